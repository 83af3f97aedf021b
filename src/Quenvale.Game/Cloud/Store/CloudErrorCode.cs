namespace Quenvale.Game.Cloud.Store;

/// <summary>The document database's numbered error codes (the numbers callers and logs rely on).</summary>
public enum CloudErrorCode
{
    Ok = 0,
    Cancelled = 1,
    Unknown = 2,
    InvalidArgument = 3,
    NotFound = 5,
    AlreadyExists = 6,
    PermissionDenied = 7,
    FailedPrecondition = 9,
    Aborted = 10,
    Unavailable = 14,
}
