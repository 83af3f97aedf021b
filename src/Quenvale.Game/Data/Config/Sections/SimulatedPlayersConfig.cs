namespace Quenvale.Game.Data.Config;

/// <summary>
/// The simulated players the local cloud keeps so the world and country boards are never empty: how many in the
/// world and at least how many per country, their countries, and the range a month's score reaches by its end.
/// </summary>
public class SimulatedPlayersConfig : BaseEntity
{
    public int worldCount = 120;
    public int perCountry = 12;
    public string[]? countries = { "US", "GB", "DE", "FR", "NL", "TR", "PT", "IT", "ES" };
    public int minMonthScore = 40;
    public int maxMonthScore = 2400;
    public int minLevel = 12;
    public int maxLevel = 900;
    /// <summary>Players and teams a month of winners keeps.</summary>
    public int winnersPerMonth = 10;
}
