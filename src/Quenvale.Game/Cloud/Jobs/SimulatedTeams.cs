using System.Security.Cryptography;
using System.Text;
using Quenvale.Game.Social;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>One of the cloud's own teams, fixed by its number: the same id, size, country and members on every run.</summary>
public sealed record SimulatedTeamPlan(int Seed, string Name, string Country, int Size, int Avatar, int RequiredLevel, int[] MemberSeeds, int NameOffset)
{
    public string Id => SimulatedPlayersJob.SimulatedId(Seed);

    public string MemberId(int m) => SimulatedPlayersJob.SimulatedId(MemberSeeds[m]);

    public string MemberName(string[] nicknames, int m) => nicknames.Length == 0 ? "Player" : nicknames[(NameOffset + m) % nicknames.Length];
}

/// <summary>
/// The roster of the cloud's own teams: the world's teams (<see cref="TeamsJob.TeamSizes"/>, spread over a few
/// countries as before) and <see cref="TeamsPerCountry"/> local teams in every country a player plays from. Both
/// the teams job (which makes and runs them) and the month's winners (which seed past months) read it.
/// </summary>
public static class SimulatedTeams
{
    /// <summary>Simulated teams a country's local board holds at least.</summary>
    public const int TeamsPerCountry = 4;

    /// <summary>The sizes of a country's own teams.</summary>
    public static readonly int[] LocalSizes = { 17, 12, 8, 5 };

    // The world teams' countries, kept as they were so the teams of an existing store keep theirs.
    private static readonly string[] WorldCountries = { "DE", "TR", "FR", "NL", "BR", "IT", "ES", "US", "GB" };

    /// <summary>The world teams that <paramref name="teamNames"/> can name.</summary>
    public static IEnumerable<SimulatedTeamPlan> World(string[] teamNames)
    {
        for (var i = 0; i < Math.Min(TeamsJob.TeamSizes.Length, teamNames.Length); i++)
        {
            var size = TeamsJob.TeamSizes[i];
            yield return new SimulatedTeamPlan(SimulatedPlayersJob.Seed(10_000 + i), teamNames[i],
                WorldCountries[i % WorldCountries.Length], size, i % Team.AvatarCount + 1, i % 4 == 3 ? 10 : 1,
                Enumerable.Range(0, size).Select(m => SimulatedPlayersJob.Seed(20_000 + i * 100 + m)).ToArray(), i * 7);
        }
    }

    /// <summary>
    /// The local teams of <paramref name="country"/> (none for a text that is not a two-letter code). Their names
    /// come after the world teams' in the list, so a country's teams do not share names with the world's.
    /// </summary>
    public static IEnumerable<SimulatedTeamPlan> Local(string country, string[] teamNames)
    {
        if (CountryNumber(country) is not { } number || teamNames.Length == 0) yield break;
        var worldNames = Math.Min(TeamsJob.TeamSizes.Length, teamNames.Length);
        var spare = teamNames.Length - worldNames;
        for (var j = 0; j < TeamsPerCountry; j++)
        {
            var name = spare > 0 ? teamNames[worldNames + (number * TeamsPerCountry + j) % spare] : teamNames[j % teamNames.Length];
            var size = LocalSizes[j % LocalSizes.Length];
            yield return new SimulatedTeamPlan(SimulatedPlayersJob.Seed(50_000 + number * 8 + j), name, country, size,
                (number + j * 5) % Team.AvatarCount + 1, 1,
                Enumerable.Range(0, size).Select(m => SimulatedPlayersJob.Seed(60_000 + number * 100 + j * 25 + m)).ToArray(), number * 3 + j * 7);
        }
    }

    /// <summary>Whether <paramref name="country"/> is a two-letter code (what a player's document may claim is not trusted).</summary>
    public static bool IsCountryCode(string? country) => CountryNumber(country) is not null;

    private static int? CountryNumber(string? country) =>
        country is { Length: 2 } && char.IsAsciiLetterUpper(country[0]) && char.IsAsciiLetterUpper(country[1])
            ? (country[0] - 'A') * 26 + (country[1] - 'A')
            : null;

    /// <summary>A seed made from a text, the same in every process (unlike <see cref="string.GetHashCode()"/>).</summary>
    public static int StableSeed(string text) => BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0) & 0x7FFFFFFF;

    /// <summary>A document id of the players' own form (a GUID) made from a text, so a run that repeats writes the same record.</summary>
    public static string IdFrom(string text) => new Guid(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 16)).ToString("D");
}
