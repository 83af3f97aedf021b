/*
 * Checks the shipped props catalogue from three sides: its own consistency (unique ids, readable
 * model addresses, distinct looks), its fit with every prop and group the level files name, and
 * the objects that come out when the early levels are built with the shipped multipliers. Look
 * turns a model address into a shape and colour, which the catalogue test compares. Collectables
 * are kept apart throughout, because a random group draws by tag and must not be able to pick one.
 */
using System.Text.RegularExpressions;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Tests.Configuration;
using Quenvale.Game.Tests.Player;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Levels;

/// <summary>
/// The shipped props catalogue against what the Match3d mode and the shipped levels need of it, and the shipped
/// multipliers against the first levels.
/// </summary>
public class ShippedPropsTests : PlayerFixture
{
    // "Models/<shape>?c=#RRGGBB[&c2=#RRGGBB...]": a generated primitive of one shape in one main colour.
    private static readonly Regex Address = new("^Models/(?<shape>[a-z0-9]+)\\?(?<query>[a-z0-9]+=[^&]+(&[a-z0-9]+=[^&]+)*)$");
    /// <summary>
    /// Exactly six hex digits: short forms such as "#FFF" and colours with an alpha part are
    /// refused.
    /// </summary>
    private static readonly Regex Hex = new("^#[0-9A-Fa-f]{6}$");

    private static T Shipped<T>(string name) where T : class =>
        JSONUtils.DeserializeFromEncryptedText<T>(ContentPaths.ReadTextResource("File/Configs/" + name))!;

    private static Prop[] Props() => Shipped<PropsConfig>("props").props!;

    private static bool IsCollectable(Prop p) => CollectableItemTypeExt.CollectablePropIds.Contains(p.id);

    /// <summary>
    /// Reduces a model address to what tells two kinds apart:
    /// "Models/cube?c=#ff8800&amp;c2=#112233" gives ("cube", "#FF8800"). The result is null for a
    /// missing or malformed address, a bad c or c2 value, or no main colour. The second colour is
    /// checked but left out, so two props that differ only in c2 count as the same look.
    /// </summary>
    private static (string Shape, string Colour)? Look(string? address)
    {
        var match = Address.Match(address ?? "");
        if (!match.Success) return null;
        // Splits at the first "=" only, so each pair has exactly two parts even if the value
        // contains another one.
        var pairs = match.Groups["query"].Value.Split('&').Select(p => p.Split('=', 2)).ToList();
        if (pairs.Any(p => p[0] is "c" or "c2" && !Hex.IsMatch(p[1]))) return null;
        var colour = pairs.FirstOrDefault(p => p[0] == "c")?[1];
        // Upper case makes "#ff8800" and "#FF8800" the same colour when looks are counted.
        return colour == null ? null : (match.Groups["shape"].Value, colour.ToUpperInvariant());
    }

    [Fact]
    public void The_catalogue_holds_forty_distinct_looking_kinds_and_the_four_collectables()
    {
        var props = Props();
        // Ids must be unique, because levels refer to props by id alone.
        Assert.Equal(props.Length, props.Select(p => p.id).Distinct().Count());
        Assert.All(props, p => Assert.True(Look(p.modelAddress) != null, p.id + ": " + p.modelAddress));

        var ordinary = props.Where(p => !IsCollectable(p)).ToList();
        Assert.True(ordinary.Count >= 40, ordinary.Count + " ordinary kinds");
        // No two kinds are the same mesh in the same colour, and the shapes and colours come from a small palette.
        Assert.Equal(ordinary.Count, ordinary.Select(p => Look(p.modelAddress)).Distinct().Count());
        // Both bounds are inclusive. The lower one keeps the board varied, the upper one keeps the
        // palette small.
        Assert.InRange(ordinary.Select(p => Look(p.modelAddress)!.Value.Shape).Distinct().Count(), 6, 10);
        Assert.InRange(ordinary.Select(p => Look(p.modelAddress)!.Value.Colour).Distinct().Count(), 5, 8);
        // The shape tag lets a random group ask for a shape, so it has to agree with the model
        // address.
        Assert.All(ordinary, p => Assert.True(p.type != null && p.IsContainsTag(Look(p.modelAddress)!.Value.Shape), p.id + " lacks its shape tag"));

        foreach (var id in CollectableItemTypeExt.CollectablePropIds)
            Assert.Single(props, p => p.id == id);
        // A random group draws by tag: a collectable must never be drawable as an ordinary object.
        var ordinaryTags = ordinary.SelectMany(p => p.tags ?? Array.Empty<string>()).ToHashSet();
        // Sharing a single tag with an ordinary prop is enough to fail, whether or not a level
        // uses that tag as a group.
        Assert.All(props.Where(IsCollectable), p => Assert.DoesNotContain(p.tags ?? Array.Empty<string>(), ordinaryTags.Contains));
    }

    [Fact]
    public void Every_prop_and_group_the_shipped_levels_use_is_in_the_catalogue()
    {
        var props = Props();
        var ids = props.Select(p => p.id).ToHashSet();
        var problems = new List<string>();
        for (var level = 1; level <= LevelNumbers.AuthoredLevelCount; level++)
        {
            var config = LevelConfigLoader.TryLoadLevelFile(level)!;
            // The easy variant is optional, so a null one is dropped; a variant that exists must
            // have both goals and a board.
            foreach (var info in new[] { config.normalLevel, config.easyLevel }.Where(i => i != null))
                foreach (var line in info!.goals!.Concat(info.board!))
                {
                    if (!line.id!.StartsWith(MatchableObjectInfo.RandomGroupPrefix, StringComparison.Ordinal))
                    {
                        // An unknown id and a collectable are separate faults: the second is in
                        // the catalogue, but a level may not place it itself.
                        if (!ids.Contains(line.id)) problems.Add($"{level}: {line.id} is not a prop");
                        else if (CollectableItemTypeExt.CollectablePropIds.Contains(line.id)) problems.Add($"{level}: collectable {line.id} placed by the level");
                        continue;
                    }
                    // Cuts off one character, "!fruit" to "fruit", so this depends on the group
                    // prefix being one character long.
                    var tag = line.id[1..];
                    if (props.Any(p => IsCollectable(p) && p.IsContainsTag(tag))) problems.Add($"{level}: group {line.id} could draw a collectable");
                    // Only ordinary props count here, so a tag carried by collectables alone is
                    // reported as both drawable and empty.
                    if (!props.Any(p => !IsCollectable(p) && p.IsContainsTag(tag))) problems.Add($"{level}: group {line.id} has no prop");
                }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void With_the_shipped_multipliers_level_one_plays_nine_objects_of_three_kinds_in_comfortable_time()
    {
        var player = new FakePlayer { level = 1 };
        // The hook returns this same player object, so changing player.level in the loop below
        // takes effect without binding it again.
        ConfigBindings.Player = () => player;
        var config = new GameConfig { Multipliers = Shipped<MultipliersConfig>("multipliers"), KeyProgress = Shipped<KeyProgressConfig>("keyProgress") };
        UserServices.CurrentConfig = () => config;
        LevelServices.Props = Props;
        LevelServices.Random = new Random(3);
        // No fails keeps the easy variant and the super-ease factor out of the results.
        LevelServices.FailCount = () => 0;

        var first = LevelConfigLoader.TryLoadLevelFile(1)!;
        var objects = first.GetMatchableObjects();
        // Nine objects of three kinds is also what the level 1 file holds, so the shipped
        // multipliers must leave it as it is.
        Assert.Equal((3, 9), (objects.Count, objects.Sum(o => o.Amount)));
        Assert.All(objects, o => Assert.Equal((3, CollectableItemType.Object), (o.Amount, o.Type)));
        Assert.True(first.GetTime() >= 60, first.GetTime() + " s for level 1");

        // Over the early ramp the multipliers never take a whole goal kind away nor shrink a level below level 1.
        var problems = new List<string>();
        // Runs to 120 so that it also covers levels past 100, where the shipped multipliers start
        // to add objects.
        for (var level = 2; level <= 120; level++)
        {
            // Set before the objects are built, so that the multipliers are looked up for this
            // level and not the previous one.
            player.level = level;
            var c = LevelConfigLoader.TryLoadLevelFile(level)!;
            var built = c.GetMatchableObjects().Where(o => o.Type == CollectableItemType.Object).ToList();
            // Each goal line must still yield one target kind. A count below the number of lines
            // means scaling took a kind down to zero.
            if (built.Count(o => o.IsTarget) != c.normalLevel!.goals!.Length) problems.Add(level + ": a goal kind was scaled away");
            if (built.Sum(o => o.Amount) < 9) problems.Add(level + ": fewer than nine objects");
            if (built.Any(o => o.Amount % 3 != 0)) problems.Add(level + ": not whole triples");
        }
        Assert.Empty(problems);
    }
}
