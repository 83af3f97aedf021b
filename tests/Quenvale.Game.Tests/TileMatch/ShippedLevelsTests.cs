using Newtonsoft.Json;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using static Quenvale.Game.Tests.TileMatch.TileMatchFixture;

namespace Quenvale.Game.Tests.TileMatch;

public sealed class ShippedLevelsTests
{
    private readonly TilesConfig _catalogue;

    public ShippedLevelsTests()
    {
        ResetScene();
        _catalogue = JsonConvert.DeserializeObject<TilesConfig>(ShippedContent.TilesSource())!;
        TileMatchLinks.Catalogue = () => _catalogue;
    }

    private static LevelDatabaseFile StoredFile() =>
        JsonConvert.DeserializeObject<LevelDatabaseFile>(File.ReadAllText(Path.Combine(ShippedContent.Repository(), "content", LevelDatabaseLoader.ResourcePath)))!;

    [Fact]
    public void Every_shipped_level_validates_against_the_default_catalogue()
    {
        var file = StoredFile();
        Assert.True(file.levels.Count >= 300);
        for (var i = 0; i < file.levels.Count; i++)
        {
            var level = LevelDatabaseLoader.Decode(file.levels[i]);
            Assert.True(LevelDataValidator.Validate(level, _catalogue, out var errors), $"level {i + 1}: {string.Join("; ", errors)}");
        }
        var db = LevelDatabaseLoader.LoadShipped(_catalogue);
        Assert.Equal(file.levels.Count, db.AmountOfLevels);
        Assert.True(db.levels.Count(l => l.useInRandomizer) >= 20);
        Assert.Equal(4, db.TileEffects.Length);
        Assert.Equal(db.backgroundData.OrderBy(b => b.availableFromLevel), db.backgroundData);
        Assert.True(db.backgroundData.Length >= 2);
    }

    [Fact]
    public void The_ramp_starts_gentle_and_grows()
    {
        var db = LevelDatabaseLoader.LoadShipped(_catalogue, createEffectTemplates: false);
        Assert.All(db.levels.Take(10), l => Assert.Equal(2, l.AmountOfLayers));
        Assert.All(db.levels.Take(10), l => Assert.True(l.elementsPerLevel <= 4));
        Assert.All(db.levels.Take(20), l => Assert.DoesNotContain(l.layers.SelectMany(x => x.rows).SelectMany(r => r.cells), c => c.Effect != TileEffectType.None));
        Assert.True(db.levels.Skip(200).Average(l => l.AmountOfLayers) > 5);
        var effects = db.levels.SelectMany(l => l.layers).SelectMany(x => x.rows).SelectMany(r => r.cells).Select(c => c.Effect).ToHashSet();
        Assert.Superset(new HashSet<TileEffectType> { TileEffectType.CrateBlocker, TileEffectType.IceBlocker, TileEffectType.GlueBlocker, TileEffectType.UnknownBlocker }, effects);
        var notes = db.levels.Select(l => l.editorNote.Split(',')[0]).ToHashSet();
        Assert.Superset(new HashSet<string> { "pyramid", "ring", "heart", "spiral", "stairs" }, notes);
        Assert.Contains(db.levels, l => l.GetAmountOfFilledCustomPropCells() > 0);
        Assert.Contains(db.levels, l => l.orderDirection == OrderDirection.Vertical);
    }

    [Fact]
    public void Every_shipped_level_deals_completely()
    {
        var db = LevelDatabaseLoader.LoadShipped(_catalogue);
        var templates = db.tileEffects.ToDictionary(t => t.EffectType);
        for (var i = 0; i < db.AmountOfLevels; i++)
        {
            var level = db.levels[i];
            var board = new LevelRepresentation(level, null) { Random = new Random(i), EffectLookup = t => templates.GetValueOrDefault(t) };
            board.Deal(db.AvailableForLevel(i, _catalogue), _catalogue);
            Assert.Equal(level.GetAmountOfFilledCells(), board.tiles.Count);
            Assert.All(board.tiles.GroupBy(t => t.TileData!.id), g => Assert.Equal(0, g.Count() % 3));
            board.Clear();
            if (i % 40 == 0) Quenvale.Engine.GameLoop.RunFrames(1);
        }
    }
}
