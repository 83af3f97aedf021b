namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// Marks a record that holds a player's data (the player record and its stored and cloud forms): its JSON text is
/// never written to the log, not even when it fails to parse.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class SensitiveDataAttribute : Attribute
{
}
