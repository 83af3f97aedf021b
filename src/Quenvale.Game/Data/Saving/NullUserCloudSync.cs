namespace Quenvale.Game.Data.Saving;

/// <summary>
/// The stand-in until the cloud backend exists: sends nothing and never calls back (no write happened, and none
/// is reported), so the player stays marked changed for the real backend.
/// </summary>
public sealed class NullUserCloudSync : IUserCloudSync
{
    public void MergeUserFields(string userId, IReadOnlyDictionary<string, object?> fields, Action<bool, string?> onComplete) { }
}
