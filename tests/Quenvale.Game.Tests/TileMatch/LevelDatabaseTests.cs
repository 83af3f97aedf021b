using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch;
using static Quenvale.Game.Tests.TileMatch.TileMatchFixture;

namespace Quenvale.Game.Tests.TileMatch;

public sealed class LevelDatabaseTests
{
    public LevelDatabaseTests() => ResetScene();

    private static LevelDatabase Database(int count, Func<int, bool> flagged) => new()
    {
        levels = Enumerable.Range(0, count).Select(i => new LevelData { useInRandomizer = flagged(i), layers = new[] { new Layer(), new Layer() } }).ToArray(),
        Random = new Random(5),
    };

    [Theory]
    [InlineData(36, 12)]
    [InlineData(37, 12)]
    [InlineData(2, 0)]
    public void Sets_are_whole_triples_of_filled_cells(int filled, int sets)
    {
        var rows = Enumerable.Range(0, filled).Select(_ => "X").ToArray();
        var level = Level(rows, new[] { "." });
        Assert.Equal(sets, level.SetsAmount);
    }

    [Theory]
    [InlineData(72, 8, 3.0f)]
    [InlineData(15, 8, 1.0f)]
    [InlineData(75, 8, 3.1f)]
    public void Difficulty_is_sets_per_kind_to_one_decimal(int filled, int kinds, float expected)
    {
        var level = Level(Enumerable.Range(0, filled).Select(_ => "X").ToArray(), new[] { "." });
        level.elementsPerLevel = kinds;
        Assert.Equal(expected, level.Difficulty, 3);
    }

    [Fact]
    public void Level_pick_plays_authored_levels_directly_and_random_flagged_ones_beyond()
    {
        var db = Database(200, i => i % 10 == 0);
        Assert.Equal(0, db.GetRandomLevelIndex(0, -1, false));
        Assert.Equal(199, db.GetRandomLevelIndex(199, 3, true));
        for (var n = 0; n < 200; n++)
        {
            var pick = db.GetRandomLevelIndex(200, 50, false);
            Assert.True(db.levels[pick].useInRandomizer);
            Assert.NotEqual(50, pick);
        }
        // A replay past the set plays the data index that was played, not the requested one.
        Assert.Equal(70, db.GetRandomLevelIndex(250, 70, true));
        // A replay with an index that is not a level still finds a level.
        Assert.True(db.GetLevel(db.GetRandomLevelIndex(250, 250, true)) != null);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Level_pick_ends_with_fewer_than_two_flagged_levels(int flaggedCount)
    {
        var db = Database(5, i => i < flaggedCount);
        for (var n = 0; n < 20; n++)
        {
            var pick = db.GetRandomLevelIndex(10, 0, false);
            Assert.InRange(pick, 0, 4);
            if (flaggedCount == 0) Assert.NotEqual(0, pick);
        }
    }

    [Fact]
    public void Kinds_come_from_custom_ids_in_order_skipping_unknown_ones()
    {
        var catalogue = Catalogue("a", "b", "c");
        var db = Database(1, _ => false);
        db.levels[0].customPropIds = new[] { "a", "zz", "b" };
        db.levels[0].elementsPerLevel = 8;
        Assert.Equal(new[] { "a", "b" }, db.AvailableForLevel(0, catalogue).Select(t => t.id));
    }

    [Theory]
    [InlineData(8, 12, 8)]
    [InlineData(0, 12, 0)]
    [InlineData(8, 5, 5)]
    public void Kinds_are_distinct_draws_of_the_catalogue(int elements, int catalogueSize, int expected)
    {
        var db = Database(1, _ => false);
        db.levels[0].elementsPerLevel = elements;
        var kinds = db.AvailableForLevel(db.levels[0], Catalogue(catalogueSize));
        Assert.Equal(expected, kinds.Length);
        Assert.Equal(expected, kinds.Select(k => k.id).Distinct().Count());
    }

    [Theory]
    [InlineData(48, 0)]
    [InlineData(49, 1)]
    [InlineData(118, 1)]
    [InlineData(119, 2)]
    [InlineData(500, 2)]
    public void Background_is_the_last_one_available_for_the_player(int playerLevel, int expected)
    {
        var db = new LevelDatabase
        {
            backgroundData = new[] { 1, 50, 120 }.Select(l => new BackgroundData { availableFromLevel = l }).ToArray(),
        };
        Assert.Same(db.backgroundData[expected], db.GetLastAvailableBackgroundData(playerLevel));
        Assert.Null(new LevelDatabase { backgroundData = new[] { new BackgroundData { availableFromLevel = 10 } } }.GetLastAvailableBackgroundData(1));
        Assert.Null(new LevelDatabase().GetLastAvailableBackgroundData(1));
    }

    public static TheoryData<string, string[][], string?> BrokenLevels() => new()
    {
        { "one layer", new[] { new[] { "XXX" } }, null },
        { "not triples", new[] { new[] { "XX." }, new[] { "XXXX", "XX..", "....", "...." } }, null },
        { "sizes apart by two", new[] { new[] { "XX" , "X."}, new[] { "XXXX", "....", "....", "...." } }, null },
        { "same sizes", new[] { new[] { "XXX", "...", "..." }, new[] { "...", "...", "XXX" } }, null },
        { "ragged rows", new[] { new[] { "XXX", "..", "..." }, new[] { "XXX.", "....", "....", "...." } }, null },
        { "third layer of the wrong class", new[] { new[] { "XXX", "...", "..." }, new[] { "...", "...", "..." }, new[] { "XXX.", "....", "....", "...." } }, null },
        { "fixed kind on two cells", new[] { new[] { "XXX", "...", "..." }, new[] { "....", "....", "....", "...." } }, "aab" },
        { "fixed kinds on some cells only", new[] { new[] { "XXX", "XXX", "..." }, new[] { "....", "....", "....", "...." } }, "aaa" },
        { "unknown fixed kind", new[] { new[] { "XXX", "...", "..." }, new[] { "....", "....", "....", "...." } }, "qqq" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Validator_refuses_levels_the_deal_cannot_handle(string why, string[][] layers, string? props)
    {
        var level = Level(layers);
        if (props != null)
        {
            var i = 0;
            level.WalkCells((_, c) =>
            {
                if (c.IsFilled && i < props.Length) c.PropId = props[i++].ToString();
            });
        }
        Assert.False(LevelDataValidator.Validate(level, Catalogue("a", "b", "c"), out var errors), why);
        Assert.NotEmpty(errors);
    }

    [Fact]
    public void Validator_refuses_more_kinds_than_the_catalogue_holds()
    {
        var level = Level(new[] { "XXX", "...", "..." }, new[] { "....", "....", "....", "...." });
        level.elementsPerLevel = 4;
        Assert.False(LevelDataValidator.Validate(level, Catalogue(3), out _));
        level.elementsPerLevel = 3;
        Assert.True(LevelDataValidator.Validate(level, Catalogue(3), out var errors), string.Join("; ", errors));
    }

    [Fact]
    public void Loader_skips_broken_levels_with_an_error_and_survives_bad_json()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var file = new LevelDatabaseFile
            {
                levels =
                {
                    LevelDatabaseLoader.Encode(Level(new[] { "XXX", "...", "..." }, new[] { "....", "....", "....", "...." })),
                    new LevelFile { layers = { new LayerFile { rows = { "XX" } } } },
                    new LevelFile { layers = { new LayerFile { rows = { "X?X" } }, new LayerFile { rows = { "...." } } } },
                },
            };
            file.levels[0].elementsPerLevel = 2;
            var json = Newtonsoft.Json.JsonConvert.SerializeObject(file);
            var db = LevelDatabaseLoader.FromJson(json, Catalogue(4), createEffectTemplates: false);
            Assert.Equal(1, db.AmountOfLevels);
            Assert.Contains(sink.Errors, e => e.Contains("level 2 is skipped"));
            Assert.Contains(sink.Errors, e => e.Contains("level 3 is skipped"));
            Assert.Contains(sink.Errors, e => e.Contains("randomizer"));

            var broken = LevelDatabaseLoader.FromJson("{ levels: [", Catalogue(4));
            Assert.Equal(0, broken.AmountOfLevels);
            Assert.Null(broken.GetLevel(0));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Theory]
    [InlineData("elementsPerLevel", "\"many\"")]
    [InlineData("layers", "7")]
    [InlineData("useInRandomizer", "{}")]
    [InlineData("customPropIds", "[[1]]")]
    [InlineData(null, "null")]
    public void One_entry_of_a_wrong_type_leaves_out_that_level_only(string? field, string value)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var good = LevelDatabaseLoader.Encode(Level(new[] { "XXX", "...", "..." }, new[] { "....", "....", "....", "...." }));
            good.elementsPerLevel = 2;
            var entry = Newtonsoft.Json.Linq.JObject.FromObject(good);
            var file = new Newtonsoft.Json.Linq.JObject
            {
                ["tileEffects"] = new Newtonsoft.Json.Linq.JArray(Newtonsoft.Json.Linq.JToken.Parse("{ \"type\": \"not an effect\" }")),
                ["levels"] = new Newtonsoft.Json.Linq.JArray(entry, entry.DeepClone(), entry.DeepClone()),
            };
            var bad = Newtonsoft.Json.Linq.JToken.Parse(value);
            if (field is null) file["levels"]![1] = bad;
            else file["levels"]![1]![field] = bad;

            var db = LevelDatabaseLoader.FromJson(file.ToString(), Catalogue(4), createEffectTemplates: false);

            Assert.Equal(2, db.AmountOfLevels);
            Assert.Single(sink.Errors, e => e.Contains("level 2 is skipped"));
            Assert.Single(sink.Errors, e => e.Contains("effect template 1 is skipped"));
            Assert.DoesNotContain(sink.Errors, e => e.Contains("level 1 is skipped") || e.Contains("level 3 is skipped"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Stored_form_round_trips()
    {
        var level = Level(new[] { "XCI", "UG.", "..." }, new[] { "XXXX", "....", "....", "...." });
        level.layers[0].rows[0].cells[0].PropId = "a";
        level.orderDirection = OrderDirection.Horizontal;
        level.useInRandomizer = true;
        var back = LevelDatabaseLoader.Decode(LevelDatabaseLoader.Encode(level));
        Assert.Equal(OrderDirection.Horizontal, back.orderDirection);
        Assert.True(back.useInRandomizer);
        Assert.Equal("a", back.layers[0].rows[0].cells[0].PropId);
        Assert.Equal(TileEffectType.GlueBlocker, back.layers[0].rows[1].cells[1].Effect);
        Assert.Equal(level.GetAmountOfFilledCells(), back.GetAmountOfFilledCells());
    }

    [Fact]
    public void A_loaded_level_decodes_its_stored_rows_on_first_use_and_keeps_them_while_played()
    {
        var authored = Level(new[] { "XXX", "...", "..." }, new[] { "XXX.", "....", "....", "...." });
        authored.WalkCells((_, c) => c.PropId = c.IsFilled ? "t01" : string.Empty);
        authored.elementsPerLevel = 2;
        authored.useInRandomizer = true;
        var file = new LevelDatabaseFile { levels = { LevelDatabaseLoader.Encode(authored), LevelDatabaseLoader.Encode(authored) } };
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        LevelDatabase db;
        try
        {
            db = LevelDatabaseLoader.FromJson(Newtonsoft.Json.JsonConvert.SerializeObject(file), Catalogue(4), createEffectTemplates: false);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Equal(string.Empty, string.Join("; ", sink.Errors));

        var level = db.GetLevel(0)!;
        Assert.Equal(LevelDatabaseLoader.Encode(authored).layers.SelectMany(l => l.rows), LevelDatabaseLoader.Encode(level).layers.SelectMany(l => l.rows));
        Assert.Equal("t01", level.layers[0].rows[0].cells[0].PropId);
        Assert.Equal(authored.GetAmountOfFilledCells(), level.GetAmountOfFilledCells());
        // The decoded layers are the ones the level keeps: the board's changes to them stay until the level is let go.
        Assert.Same(level.layers, level.layers);
        level.layers[1].rows[0].cells[0].IsFilled = false;
        Assert.False(level.layers[1].rows[0].cells[0].IsFilled);
        Assert.True(db.GetLevel(1)!.layers[1].rows[0].cells[0].IsFilled);
    }
}
