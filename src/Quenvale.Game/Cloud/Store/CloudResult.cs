namespace Quenvale.Game.Cloud.Store;

/// <summary>The end of one database call: an error, or success with a value.</summary>
public readonly struct CloudResult<T>
{
    public CloudException? Error { get; }
    public T? Value { get; }

    private CloudResult(CloudException? error, T? value)
    {
        Error = error;
        Value = value;
    }

    public bool IsSuccess => Error is null;

    public static CloudResult<T> Success(T value) => new(null, value);
    public static CloudResult<T> Failure(CloudException error) => new(error, default);

    public override string ToString() => Error?.ToString() ?? "Success";
}

/// <summary>A call's end without a value.</summary>
public readonly struct Unit
{
    public static readonly Unit Value = default;
}
