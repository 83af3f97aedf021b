using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;
using static Quenvale.Game.Tests.TileMatchPlay.TileMatchPlayFixture;

namespace Quenvale.Game.Tests.TileMatchPlay;

/// <summary>The tile-match page with its power-up bar, and the special-tiles card.</summary>
public sealed class GamePageTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new(playerLevel: 5);
    private readonly TileMatchGameController _game;

    public GamePageTests()
    {
        var config = new Config { MinLevels = new MinLevelsConfig { hintMinLevel = 4, revertMinLevel = 6, shuffleMinLevel = 4, extraSlotMinLevel = 4 } };
        UserServices.CurrentConfig = () => config;
        _game = _f.Game(Level(8, Grid(6, 4)));
        UIController.ShowPage<TileMatchGamePage>();
        GameLoop.RunFrames(2);
        Assert.NotNull(TileMatchGamePage.instance);
    }

    public void Dispose() => _f.Dispose();

    private static PUUIBehavior Panel(InventoryItemType type) => TileMatchGamePage.instance!.PowerUpsUIController!.GetPanel(type)!;

    [Fact]
    public void Buttons_below_their_unlock_level_are_locked_and_the_label_shows_the_level()
    {
        LoadAndWait(_game, 5);
        Assert.False(Panel(InventoryItemType.Revert).IsActive);
        Assert.True(Panel(InventoryItemType.Hint).IsActive);
        Assert.Contains("5", TileMatchGamePage.instance!.txtLevelNumber!.text);

        TileMatchLevelController.UnloadLevel();
        MainGameController.PlayingGameType = GameType.PuzzleCalendar;
        LoadAndWait(_game, 1);
        Assert.All(TileMatchGamePage.instance.PowerUpsUIController!.UIBehaviors, b => Assert.False(b.IsActive));
        Assert.False(TileMatchGamePage.instance.goLevelText!.activeSelf);
        Assert.Contains("1", TileMatchGamePage.instance.txtLevelNumber.text);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_pause_button_sits_inside_the_game_column_with_a_margin(int width, int height)
    {
        Screen.SetSize(width, height);
        LoadAndWait(_game, 5);
        GameLoop.RunFrames(2);
        var pause = (RectTransform)TileMatchGamePage.instance!.pauseButton!.transform;
        var scale = pause.GetComponentInParent<Quenvale.Engine.UI.Canvas>()!.scaleFactor;
        var corners = pause.GetCanvasCorners();
        var column = GameColumn.PixelRect();
        Assert.True(column.width < width == width > height, $"column {column} in {width}x{height}");
        Assert.True(corners[0].X * scale > column.xMin + 10f && corners[2].X * scale < column.xMax - 10f,
            $"pause {corners[0].X * scale:0}..{corners[2].X * scale:0} px, column {column.xMin:0}..{column.xMax:0} px");
    }

    [Fact]
    public void A_touch_on_a_tile_drawn_by_the_board_view_finds_that_tile()
    {
        LoadAndWait(_game, 5);
        var view = TileMatchGamePage.instance!.boardView!;
        var tile = BoardTiles().First(t => t.IsClickable);
        var screen = view.WorldToCanvas(tile.transform.position) * view.canvas!.scaleFactor;
        var world = view.ScreenToWorld(screen)!.Value;
        Assert.Same(tile, RaycastController.FindTile(world));
    }

    [Fact]
    public void A_tutorial_popup_going_away_leaves_locked_buttons_locked()
    {
        LoadAndWait(_game, 5);
        var undo = Panel(InventoryItemType.Revert);
        TileMatchGamePage.instance!.PowerUpsUIController!.SetPanelsInteractable(InventoryItemType.None, true);
        Assert.False(undo.button!.interactable);
        Assert.True(Panel(InventoryItemType.Hint).button!.interactable);
    }

    [Fact]
    public void A_tap_pays_only_for_a_use_that_took_effect_and_without_items_opens_the_shop()
    {
        LoadAndWait(_game, 6);
        var undo = Panel(InventoryItemType.Revert);
        var before = _f.user.GetInventoryItemCount(InventoryItemType.Revert);
        Assert.True(before > 0);
        var events = 0;
        undo.onTutorialTapEvent.AddListener(() => events++);
        undo.OnButtonClicked(); // empty dock: the undo refuses
        Assert.Equal(before, _f.user.GetInventoryItemCount(InventoryItemType.Revert));
        Assert.Equal(0, events);

        var hint = Panel(InventoryItemType.Hint);
        var hints = _f.user.GetInventoryItemCount(InventoryItemType.Hint);
        hint.OnButtonClicked();
        Assert.Equal(hints - 1, _f.user.GetInventoryItemCount(InventoryItemType.Hint));
        hint.OnButtonClicked(); // still busy: nothing spent
        Assert.Equal(hints - 1, _f.user.GetInventoryItemCount(InventoryItemType.Hint));

        _f.user.SpendInventoryItem(InventoryItemType.Shuffle, 99, Data.Player.SourceType.Gameplay, Data.Player.Source.None);
        Panel(InventoryItemType.Shuffle).OnButtonClicked();
        GameLoop.RunFrames(2);
        Assert.True(UIController.GetPage<Quenvale.Game.Economy.Store.BuyHelpItemPopup>() is { IsPageDisplayed: true, itemType: InventoryItemType.Shuffle });
        Assert.False(PUController.GetPowerUpBehavior(InventoryItemType.Shuffle)!.IsBusy);
    }

    [Fact]
    public void The_special_tiles_card_locks_its_button_and_the_board_while_shown()
    {
        LoadAndWait(_game, 5);
        UIController.ShowPage<TileMatchObjectTutorialPopup>();
        GameLoop.RunFrames(2);
        var card = UIController.GetPage<TileMatchObjectTutorialPopup>()!;
        Assert.True(card.IsContinueLocked);
        Assert.False(RaycastController.isActive);
        GameLoop.RunSeconds(4.3f);
        Assert.False(card.IsContinueLocked);
        card.CloseButton();
        GameLoop.RunFrames(1);
        Assert.True(RaycastController.isActive);
    }
}
