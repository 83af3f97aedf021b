namespace Quenvale.Game.Cloud.Store;

/// <summary>The database's own error: a numbered code and a message. Handed to callbacks, never thrown at callers.</summary>
public sealed class CloudException : Exception
{
    public CloudErrorCode Code { get; }

    public CloudException(CloudErrorCode code, string message) : base(message) => Code = code;

    public override string ToString() => $"{Code} ({(int)Code}): {Message}";
}
