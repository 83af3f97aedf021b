using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Tests.TileMatch;

namespace Quenvale.Game.Tests.Foundation;

/// <summary>The picture table against the shipped atlas, and what happens when a picture or the atlas is missing.</summary>
public sealed class GamePicturesTests : FoundationFixture
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "qv-pictures-" + Guid.NewGuid().ToString("N"));

    public GamePicturesTests() => GamePictures.Reset();

    public override void Dispose()
    {
        ContentPaths.SetRoot(null);
        GamePictures.Reset();
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
        base.Dispose();
    }

    [Fact]
    public void Everything_the_game_shows_has_a_picture_in_the_shipped_atlas()
    {
        var atlas = GamePictures.Atlas;
        Assert.NotNull(atlas);
        var named = GamePictures.TileKinds.Values.Concat(GamePictures.Items.Values).Concat(GamePictures.Keys.Values)
            .Concat(GamePictures.Currencies.Values).Concat(GamePictures.Events.Values)
            .Concat([GamePictures.Clock, GamePictures.Hourglass, GamePictures.Padlock, GamePictures.Crate, GamePictures.Ice,
                GamePictures.Link, GamePictures.Mystery, "ui_pause", "ui_settings", "ui_close", "ui_plus"]);
        Assert.Empty(named.Where(n => !atlas!.Contains(n)).Distinct());

        // Every shipped tile kind, every item and every reward icon key is in the table.
        var catalogue = Newtonsoft.Json.JsonConvert.DeserializeObject<TilesConfig>(ShippedContent.TilesSource())!;
        Assert.All(catalogue.tiles!, t => Assert.NotNull(GamePictures.ForTile(t.sprite!)));
        Assert.All(Enum.GetValues<InventoryItemType>().Where(t => t != InventoryItemType.None), t => Assert.NotNull(GamePictures.NameOf(t)));
        foreach (var type in Enum.GetValues<ItemType>().Where(t => t != ItemType.None))
        foreach (var outline in new[] { false, true })
            Assert.True(GamePictures.Keys.ContainsKey(new Reward(type, 1).GetIconPath(outline)), $"{type} outline={outline}");
        // Boosters look the same everywhere: the level-play and unlock popups use the in-game button's picture.
        Assert.Same(GamePictures.ForItem(InventoryItemType.Shuffle), Shell.BoosterUnlockedPopup.BoosterIcon(InventoryItemType.Shuffle));
        // Only the pictures' own complaints: a worker of an earlier test may still log into this sink.
        Assert.DoesNotContain(LogSink.Lines, l => l.Level != LogLevel.Info
                                                  && (l.Message.Contains("picture", StringComparison.OrdinalIgnoreCase)
                                                      || l.Message.Contains("atlas", StringComparison.OrdinalIgnoreCase)
                                                      || l.Message.Contains("sprite", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void The_catalog_serves_table_keys_as_pictures_and_keeps_generated_art_for_the_rest()
    {
        var catalog = AssetCatalog.CreateDefault();
        GamePictures.Register(catalog);
        var coins = catalog.Load<Sprite>("Textures/Icons/icon_coins")!;
        Assert.Same(GamePictures.Picture("coin"), coins);
        Assert.Same(GamePictures.Picture("magnet"), catalog.Load<Sprite>("Textures/Icons/icon_magnet_outline"));
        Assert.Same(GamePictures.Picture("clock"), catalog.Load<Sprite>("Pictures/clock"));
        Assert.Equal("gen:heart?c=#FF4D6D", catalog.Load<Sprite>("Sprites/heart")!.Key);

        // A name the atlas lacks: logged once, and the generated art of the same name stands in.
        Assert.Null(GamePictures.Picture("no_such_picture"));
        Assert.Null(GamePictures.Picture("no_such_picture"));
        Assert.Equal("gen:star?c=#FFC83D", GamePictures.Get("Pictures/star_missing_star").Key);
        Assert.Single(LogSink.Lines, l => l.Message.Contains("\"no_such_picture\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a png")]
    public void A_missing_or_broken_atlas_is_logged_once_and_generated_art_stands_in(string? atlasText)
    {
        Directory.CreateDirectory(Path.Combine(_temp, GamePictures.AtlasFolder));
        if (atlasText is not null)
        {
            File.WriteAllText(Path.Combine(_temp, GamePictures.AtlasFolder, GamePictures.AtlasFile), atlasText);
            File.WriteAllText(Path.Combine(_temp, GamePictures.AtlasFolder, GamePictures.IndexFile), "coin 0 0 4 4\n");
        }
        ContentPaths.SetRoot(_temp);
        GamePictures.Reset();

        var heart = GamePictures.ForItem(InventoryItemType.Heart);
        Assert.StartsWith("gen:", heart.Key);
        Assert.StartsWith("gen:", GamePictures.ForItem(InventoryItemType.Magnet).Key);
        Assert.Null(GamePictures.ForTile("Tiles/apple"));
        Assert.Single(LogSink.Errors, e => e.Contains("picture atlas", StringComparison.Ordinal));
    }
}
