namespace Quenvale.Game.Data.Remote;

/// <summary>A remote value with typed accessors; a key the service does not have reads as "", false and 0.</summary>
public interface IRemoteConfigValue
{
    bool Exists { get; }
    string StringValue { get; }
    /// <exception cref="FormatException">The value is not a boolean.</exception>
    bool BooleanValue { get; }
    /// <exception cref="FormatException">The value is not an integer.</exception>
    long LongValue { get; }
    /// <exception cref="FormatException">The value is not a number.</exception>
    double DoubleValue { get; }
}
