namespace Quenvale.Game.Cloud;

/// <summary>A named local account as the account picker lists it (its secrets stay in the provider).</summary>
public sealed record LocalAccount(string Id, string Name, bool IsLinked);
