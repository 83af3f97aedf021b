/*
 * Opens a popup or the Match3d level page at several screen sizes, lets its tutorial start, and
 * compares the card and arrow with the elements they must not cover. Open does the setup in a
 * fixed order: screen size, UI, sequencer, game state, page, and it fails if no tutorial is
 * playing. PixelBox then turns each element into a screen-pixel rectangle, so that elements under
 * different parents can be compared. The user, config and level delegates are static services, set
 * in the constructor and reset in Dispose.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Tutorials;

namespace Quenvale.Game.Tests.LevelFlow;

/// <summary>The tutorial cards of the level popups, placed by the real overlay over the real popups.</summary>
public sealed class TutorialCardLayoutTests : IDisposable
{
    private readonly User user;
    /// <summary>
    /// The user below is at level 5, which meets the magnet's minimum but not the 7 for extra time
    /// or the 900 for the win streak.
    /// </summary>
    private readonly Config config = new()
    {
        Costs = new CostsConfig { timeIsUpCosts = [100, 200, 300], emptyBoxesCosts = [150, 250, 350] },
        General = new GeneralConfig { extraTimeDuration = 20 },
        MinLevels = new MinLevelsConfig { magnetMinLevel = 5, extraTimeMinLevel = 7, winStreakMinLevel = 900 },
    };

    public TutorialCardLayoutTests()
    {
        GameLoop.Reset(new ManualClock());
        UiServices.Reset();
        user = User.CreateNew("cards");
        user.level = 5;
        user.coins = 1000;
        // The user owns magnets at exactly the magnet's minimum level, which sets the scene for
        // the LevelPlayMagnet case.
        user.AppendInventoryItem(InventoryItemType.Magnet, 2, SourceType.Gameplay, Source.None);
        UiServices.CurrentUser = () => user;
        UserServices.CurrentConfig = () => config;
        LevelFlowLevel.Stop = () => { };
        LevelFlowLevel.IsBarFull = () => false;
    }

    public void Dispose()
    {
        LevelFlowLevel.Reset();
        UserServices.Reset();
        UiServices.Reset();
        MainGameController.Reset();
    }

    /// <summary>
    /// Runs three frames after the request, so the page is laid out and its tutorial can start
    /// before anything is measured.
    /// </summary>
    private static void Show<T>() where T : UIPage
    {
        UIController.ShowPage<T>();
        GameLoop.RunFrames(3);
    }

    /// <summary>
    /// Crosses five popups with a portrait, a wide and a 4:3 screen, giving 15 rows.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var popup in new[] { "OutOfBoxes", "TimeIsUp", "LevelPlayMagnet", "Match3dMatch", "Match3dHint" })
            foreach (var (w, h) in new[] { (540, 960), (1280, 720), (800, 600) })
                data.Add(popup, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_card_keeps_inside_the_column_and_off_the_popups_title_cards_and_buttons(string popup, int width, int height)
    {
        var (ui, page) = Open(popup, width, height);
        // The overlay and its children are found by object name, so renaming them breaks these
        // lookups.
        var card = (RectTransform)ui.transform.Find("Tutorial Overlay")!.Find("Card")!;
        Assert.True(card.gameObject.activeInHierarchy);
        var scale = ui.GetComponent<Canvas>()!.scaleFactor;
        var cardBox = PixelBox(card, scale);
        var column = GameColumn.PixelRect();
        // The margin is 20 canvas units turned into pixels: at a scale of 0.5 it is 10 pixels.
        var margin = 20f * scale;
        // Sideways the card is held to the game column, but vertically to the whole screen height.
        Assert.True(cardBox.xMin >= column.xMin + margin && cardBox.xMax <= column.xMax - margin &&
                    cardBox.yMin >= margin && cardBox.yMax <= height - margin, $"{popup}: card {cardBox} in column {column}");

        // Off the popup's ribbon, its texts and cards, the button pointed at and the arrow.
        var arrow = (RectTransform)ui.transform.Find("Tutorial Overlay")!.Find("Arrow")!;
        // Passing false leaves out inactive elements, which cover nothing on screen. The arrow
        // carries no marker of its own here, so it is appended by hand.
        var clear = page.gameObject.GetComponentsInChildren<TutorialKeepClear>(false).Select(k => (RectTransform)k.transform).Append(arrow).ToList();
        // Guards the loop below: if the page had lost its markers, only the arrow would be
        // compared and the test would pass with little checked.
        Assert.Contains(clear, c => c.name == (popup.StartsWith("Match3d", StringComparison.Ordinal) ? "Buttons" : "Ribbon"));
        foreach (var element in clear)
            Assert.False(cardBox.Overlaps(PixelBox(element, scale)), $"{popup} at {width}x{height}: the card {cardBox} covers {element.name} {PixelBox(element, scale)}");
    }

    private static (UIController ui, UIPage page) Open(string popup, int width, int height)
    {
        // The size is set before the UI is created, so the canvas scale and the column are worked
        // out for this screen.
        Screen.SetSize(width, height);
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        // The sequencer needs the parent and column width before a page is shown, because showing
        // a popup can start its tutorial at once.
        TutorialSequencer.UiParent = (RectTransform)ui.transform;
        TutorialSequencer.ColumnWidth = GameColumn.Width;
        ShellTutorials.Register();
        MainGameController.PlayingGameType = popup == "TimeIsUp" ? GameType.Match3d : GameType.TileMatch;
        MainGameController.outOfBoxesCount = 1;
        MainGameController.timeIsUpCount = 1;
        UIPage page;
        switch (popup)
        {
            case "OutOfBoxes": Show<OutOfBoxesPopup>(); page = UIController.GetPage<OutOfBoxesPopup>()!; break;
            case "TimeIsUp": Show<TimeIsUpPopup>(); page = UIController.GetPage<TimeIsUpPopup>()!; break;
            case "Match3dMatch" or "Match3dHint":
                // The level screen with its tray and booster row, and a plain card of the level's own.
                MainGameController.PlayingGameType = GameType.Match3d;
                Show<Quenvale.Game.Modes.Match3d.Ui.GamePage>();
                page = UIController.GetPage<Quenvale.Game.Modes.Match3d.Ui.GamePage>()!;
                // The popups start their tutorials by being shown, but the level page's tutorial
                // is started here by name, after the page is up.
                MainGameController.StartTutorial(popup == "Match3dMatch" ? nameof(TutorialType.MatchTutorial) : nameof(TutorialType.HintTutorial));
                break;
            // Takes LevelPlayMagnet and also any name not listed above, so a mistyped case opens
            // the level-play popup.
            default: Show<LevelPlayPopup>(); page = UIController.GetPage<LevelPlayPopup>()!; break;
        }
        // Stops with the popup's name when no tutorial started, rather than failing later on an
        // absent or inactive card.
        Assert.True(TutorialSequencer.IsPlaying, popup);
        GameLoop.RunFrames(2);

        return (ui, page);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_magnet_arrow_keeps_off_the_select_boosters_text(int width, int height)
    {
        var (ui, page) = Open("LevelPlayMagnet", width, height);
        var scale = ui.GetComponent<Canvas>()!.scaleFactor;
        var arrow = (RectTransform)ui.transform.Find("Tutorial Overlay")!.Find("Arrow")!;
        Assert.True(arrow.gameObject.activeInHierarchy);
        // Measured once, before the loop, as only the arrow is expected to move.
        var title = PixelBox((RectTransform)page.transform.Find("Panel")!.Find("BoostersTitle")!, scale);
        // The whole bob, every frame of it.
        for (var i = 0; i < 40; i++)
        {
            GameLoop.RunFrames(1);
            var box = PixelBox(arrow, scale);
            Assert.False(box.Overlaps(title), $"{width}x{height}: the arrow {box} covers the title {title}");
        }
    }

    /// <summary>
    /// Takes the smallest and largest of the four corners, so their order does not matter and a
    /// rotated element gets the box around it. Corners at x 100 and 300 with a scale of 1.5 give
    /// 150 to 450.
    /// </summary>
    private static Rect PixelBox(RectTransform rt, float scale)
    {
        var c = rt.GetCanvasCorners();
        var xs = c.Select(p => p.X * scale).ToArray();
        var ys = c.Select(p => p.Y * scale).ToArray();
        return Rect.FromMinMax(xs.Min(), ys.Min(), xs.Max(), ys.Max());
    }
}
