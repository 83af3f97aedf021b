namespace Quenvale.Game.Cloud.Network;

/// <summary>A listener on the wire: one document (collection and id) or a query.</summary>
public sealed record WireListen(string? Collection, string? Id, WireQuery? Query);
