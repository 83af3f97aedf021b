using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// The cloud backend's stand-in until it exists: keeps banked lives in memory, sends nothing, reports no friends,
/// and never claims that a cloud write happened (completions of writes are not called).
/// </summary>
public sealed class NullFirestoreManager : IFirestoreManager
{
    private readonly object _gate = new();
    private readonly List<LiveBank> _liveBanks = new();

    /// <summary>A copy of the banked lives added and not removed.</summary>
    public IReadOnlyList<LiveBank> LiveBanks
    {
        get { lock (_gate) return _liveBanks.ToArray(); }
    }

    public void AddLiveBank(LiveBank liveBank)
    {
        lock (_gate)
            if (_liveBanks.All(b => b.id != liveBank.id)) _liveBanks.Add(liveBank);
    }

    public void RemoveLiveBank(LiveBank liveBank)
    {
        lock (_gate) _liveBanks.RemoveAll(b => b.id == liveBank.id);
        liveBank.isDeleted = true;
    }

    public void UpdateUserData(string userId, string fieldPath, int value) { }
    public void UpdateUserData(string userId, string fieldPath, object[] value) { }
    public void RemoveArray(string userId, string fieldPath) { }
    public void ContainsFriend(string userId, Action<bool> onComplete) => onComplete(false);
    public void AcceptInvite(string referenceUser, Action onComplete) { }
    public void AcceptFriendRequest(string userId, Action onComplete) { }
    public void DeleteFriend(bool isMyList, string userId, Action onComplete) { }
    public void SyncCurrentUserIfNeeded(User user, bool directSync) { }
}
