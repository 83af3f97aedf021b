using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>The two cards that introduce things show pictures of what they introduce.</summary>
public sealed class IntroPicturesTests : Match3dFixture
{
    public IntroPicturesTests()
    {
        Match3dFlow.Reset();
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        MainGameController.PlayingGameType = GameType.Match3d;
    }

    private static T? Shown<T>() where T : UIPage => UIController.GetPage<T>() is { IsPageDisplayed: true } p ? p : null;

    [Theory]
    [InlineData("a=3", "b=3 c=3", "abc")]                          // goals first, then the room's other kinds
    [InlineData("d=3 a=3", "a=3 b=3 c=3 e=3 f=3 g=3", "daebc")] // one picture per kind, five at most
    public void The_new_objects_popup_of_level_four_pictures_the_levels_objects(string goals, string board, string pictured)
    {
        Load(LevelOf(4, goals, board));
        var popup = Shown<ObjectTutorialPopup>();
        Assert.NotNull(popup);
        // The pictures' copies are made one a frame, the level's goals first.
        for (var frame = 0; frame < 30 && popup.objectIcons.Any(i => i.transform.parent!.gameObject.activeSelf && i.sprite is null); frame++)
            GameLoop.RunFrames(1);
        var ids = string.Concat(popup.shownObjects.Select(k => k.Info.id));
        Assert.Equal(pictured.Length, ids.Length);
        Assert.Equal(pictured.OrderBy(c => c), ids.OrderBy(c => c));
        Assert.True(popup.shownObjects.TakeWhile(k => k.IsTarget).Count() == goals.Split(' ').Length, ids);
        var visible = popup.objectIcons.Where(i => i.transform.parent!.gameObject.activeSelf).ToList();
        Assert.Equal(pictured.Length, visible.Count);
        Assert.All(visible, i => Assert.NotNull(i.sprite));
        // Side by side without overlapping, centred on the popup.
        var xs = visible.Select(i => ((RectTransform)i.transform.parent!).anchoredPosition.X).ToList();
        Assert.Equal(0f, xs.Sum(), 2);
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second - p.First >= 136f));
    }

    [Fact]
    public void The_special_tiles_card_shows_each_tile_effects_own_picture_from_the_catalog()
    {
        UIController.ShowPage<TileMatchObjectTutorialPopup>();
        GameLoop.RunFrames(3);
        var card = Shown<TileMatchObjectTutorialPopup>()!;
        Assert.Equal(TileMatchObjectTutorialPopup.ShownEffects.Length, card.effectIcons.Length);
        for (var i = 0; i < card.effectIcons.Length; i++)
        {
            var key = TileMatchObjectTutorialPopup.ShownEffects[i].IconKey()!;
            Assert.NotNull(card.effectIcons[i].sprite);
            Assert.Same(AssetCatalog.Main.Load<Sprite>(key), card.effectIcons[i].sprite);
        }
    }
}
