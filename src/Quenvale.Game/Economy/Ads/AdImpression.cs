namespace Quenvale.Game.Economy;

/// <summary>What the mediation service reports about one ad: its unit, format, network, placement and revenue (USD).</summary>
public sealed record AdImpression(string AdUnitId, AdFormat Format, string NetworkName, string Placement, double Revenue);
