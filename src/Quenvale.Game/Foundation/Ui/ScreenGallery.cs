/*
 * Turns a screen name into an open screen filled with sample data. Show first offers the name to
 * the galleries of other areas, then to its own switch of demos, and last to the page catalog,
 * where a page can supply its own demo through reflection. EnsureUi makes the audio, assets and UI
 * controller that the demos stand on, and reuses a live controller on later calls. The private
 * demo methods build widgets that are not pages straight under the controller's parent. Show does
 * not consult the Demos list, so a new demo needs a route through Show as well as a name there.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Widgets;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// Opens any page, popup or widget demo by class name with sample data, over a plain backdrop, so each screen can
/// be looked at alone (the desktop host's --show option).
/// </summary>
public static class ScreenGallery
{
    /// <summary>Names with a prepared demo; any other concrete page class name opens the page as it is.</summary>
    public static readonly string[] Demos =
    [
        "AreYouSurePopup", "AreYouSurePopupOffer", "ResultPopup", "ResultPopupIap", "LoadingPopup", "ProgressPopup",
        "Snackbar", "MessageView", "PopupMenuView", "StepperView", "SelectableBehaviour",
        "StreakIncrementLayout", "CurveTitle", "FPSDisplay", "AspectRatioLayoutElement", "LevelCompletePopupTile",
        "MoreLivesPopupFull", "AdCard", "AdCardRewarded", "DailyRewardPopupDay7",
        "RewardView", "PurchaseConfirmCard", "SingleOfferPopupOneTime",
        "LeaderboardPanel", "LeaderboardPanelLocal", "LeaderboardPanelTeams", "LeaderboardPanelTeamsLocal", "LeaderboardPanelMasters",
        "LeaderboardPanelTeamsMasters", "LeaderboardPanelFriends", "PuzzleCalendarWalk", "BullseyePopupFinished", "StarChampionPopupFinished",
        "InformationPopupBullseye", "InformationPopupStarChampion", "DiscoEventPopupFinished", "DiscoEventPopupJoin",
        "InformationPopupJoinTeam", "InformationPopupTeamEvent", "ConfirmationPopup",
        .. EventsUi.RaceGallery.Names,
        .. EventsUi.DiscoGallery.Names,
    ];

    /// <summary>
    /// Returns false for a blank name or one that nothing here recognises. True means a route was
    /// found and called, not that the screen is already visible. The first match wins, so a name
    /// claimed by one of the galleries below never reaches the switch.
    /// </summary>
    public static bool Show(string className)
    {
        if (string.IsNullOrWhiteSpace(className)) return false;
        // This gallery and the store's are called without EnsureUi, unlike the disco and race ones
        // further down.
        if (Social.TeamsGallery.Names.Contains(className))
        {
            Social.TeamsGallery.Show(className);
            return true;
        }
        if (Economy.Store.StoreGallery.Names.Contains(className))
        {
            Economy.Store.StoreGallery.Show(className);
            return true;
        }
        if (Economy.Offers.OfferGallery.Names.Contains(className))
        {
            // The UI is made only when Opens answers true for the name; Show on the offer gallery
            // runs either way.
            if (Economy.Offers.OfferGallery.Opens(className)) EnsureUi();
            Economy.Offers.OfferGallery.Show(className);
            return true;
        }
        if (EventsUi.DiscoGallery.Names.Contains(className))
        {
            EnsureUi();
            EventsUi.DiscoGallery.Show(className);
            return true;
        }
        if (EventsUi.RaceGallery.Names.Contains(className))
        {
            EnsureUi();
            EventsUi.RaceGallery.Show(className);
            return true;
        }
        // Handled ahead of EnsureUi, so this method makes no UI before the walk opens.
        if (className == "PuzzleCalendarWalk")
        {
            EventsUi.PuzzleCalendarWalk.Open();
            return true;
        }
        // From here on the UI exists, both for the cases that use the controller and for those
        // that go through the static UIController calls.
        var controller = EnsureUi();
        switch (className)
        {
            case "AreYouSurePopup":
                UIController.ShowPage<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.AccountDeletion));
                return true;
            case "AreYouSurePopupOffer":
                UIController.ShowPage<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.OneTimeOffer, new OfferConfig { discount = 40 }, null, null));
                return true;
            case "ResultPopup":
                UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.FacebookLogin, true, null));
                return true;
            case "ResultPopupIap":
                // Shows the failed purchase, which needs no rewards; the success layout would
                // differ in icon, title and text.
                UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, false, null));
                return true;
            case "Snackbar":
                Snackbar.Show(Localization.ScriptLocalization.NEED_CONNECTION, Snackbar.DURATION_LONG);
                return true;
            case "MessageView":
            {
                var target = DemoTarget(controller, "Tap me", new Vector2(0, -200));
                MessageView.Show(target, "Collect stars in levels to open the chest!");
                return true;
            }
            case "PopupMenuView":
            {
                var target = DemoTarget(controller, "Member", new Vector2(0, 420));
                PopupMenuView.Show(target, new List<PopupMenuItem>
                {
                    new("View profile", null, ColorType.Blue),
                    new("Promote", null, ColorType.Green),
                    new("Kick out", null, ColorType.Red),
                });
                return true;
            }
            case "StepperView":
                StepperDemo(controller);
                return true;
            case "SelectableBehaviour":
                // The button itself is the demo, so the returned rectangle is not needed.
                DemoTarget(controller, "Press me", Vector2.Zero);
                return true;
            case "StreakIncrementLayout":
                StreakDemo(controller);
                return true;
            case "CurveTitle":
                CurveTitleDemo(controller);
                return true;
            case "FPSDisplay":
                FpsDemo(controller);
                return true;
            case "AspectRatioLayoutElement":
                AspectRatioDemo(controller);
                return true;
            case "RewardView":
                Economy.EconomyGallery.ShowRewardView((RectTransform)controller.parent!);
                return true;
            case "BullseyePopupFinished":
                EventsUi.BullseyePopup.ShowFinishedGalleryDemo();
                return true;
            case "StarChampionPopupFinished":
                EventsUi.StarChampionPopup.ShowFinishedGalleryDemo();
                return true;
            case "InformationPopupBullseye":
                UIController.ShowPage<EventsUi.InformationPopup>(p => p.Init(EventsUi.InformationPopupType.BullseyeEvent));
                return true;
            case "InformationPopupJoinTeam":
                EventsUi.InformationPopup.ShowJoinTeamGalleryDemo();
                return true;
            case "InformationPopupTeamEvent":
                EventsUi.InformationPopup.ShowTeamEventGalleryDemo();
                return true;
            case "ConfirmationPopup":
                Social.ConfirmationPopup.ShowGalleryDemo();
                return true;
            case "InformationPopupStarChampion":
            {
                var (_, sample) = EventsUi.EventsGallery.Sample();
                // Fills only what the sample lacks, so existing event data is kept. It is done
                // before the popup opens, with 30 tokens as the join reward if there is none.
                sample.StarChampion ??= new Data.Config.StarChampionConfig();
                sample.StarChampion.joinReward ??= new List<Data.Config.Reward> { new(Data.Config.ItemType.Token, 30) };
            }
                UIController.ShowPage<EventsUi.InformationPopup>(p => p.Init(EventsUi.InformationPopupType.StarChampionEvent));
                return true;
            case "LevelCompletePopupTile":
                Shell.LevelCompletePopup.ShowTileGalleryDemo();
                return true;
            case "NotificationWindow":
                Shell.Notifications.NotificationWindow.ShowGalleryDemo();
                return true;
            case "MoreLivesPopupFull":
                Economy.MoreLivesPopup.ShowFullGalleryDemo();
                return true;
            case "AdCard":
                Economy.AdCard.ShowGalleryDemo(playToReward: false);
                return true;
            case "AdCardRewarded":
                Economy.AdCard.ShowGalleryDemo(playToReward: true);
                return true;
            case "DailyRewardPopupDay7":
                Economy.DailyRewardPopup.ShowGalleryDemo(7);
                return true;
            case "DiscoEventPopupFinished":
                EventsUi.DiscoEventPopup.ShowFinishedGalleryDemo();
                return true;
            case "DiscoEventPopupJoin":
                EventsUi.DiscoEventPopup.ShowJoinGalleryDemo();
                return true;
            case "PurchaseConfirmCard":
                Economy.Purchasing.PurchaseConfirmCard.ShowGalleryDemo();
                return true;
            // These seven names share one panel and differ only in the board type. The last arm of
            // the inner switch is reached just by plain "LeaderboardPanel", which shows the world
            // players.
            case "LeaderboardPanel" or "LeaderboardPanelLocal" or "LeaderboardPanelTeams" or "LeaderboardPanelTeamsLocal"
                or "LeaderboardPanelMasters" or "LeaderboardPanelTeamsMasters" or "LeaderboardPanelFriends":
                Social.SampleData.ShowLeaderboard(controller, className switch
                {
                    "LeaderboardPanelLocal" => Data.Database.LeaderboardType.PlayersLocal,
                    "LeaderboardPanelTeams" => Data.Database.LeaderboardType.TeamsWorld,
                    "LeaderboardPanelTeamsLocal" => Data.Database.LeaderboardType.TeamsLocal,
                    "LeaderboardPanelMasters" => Data.Database.LeaderboardType.PlayersMasters,
                    "LeaderboardPanelTeamsMasters" => Data.Database.LeaderboardType.TeamsMasters,
                    "LeaderboardPanelFriends" => Data.Database.LeaderboardType.Friends,
                    _ => Data.Database.LeaderboardType.PlayersWorld,
                });
                return true;

        }
        // Names without a case above end here, which lets a page be opened without adding anything
        // to the switch.
        var type = PageCatalog.FindPageType(className);
        if (type is null) return false;
        // A page may bring its own sample data: a public static ShowGalleryDemo() opens it filled in.
        if (type.GetMethod("ShowGalleryDemo", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, Type.EmptyTypes) is { } demo)
        {
            // Both arguments are null because the method is static and takes nothing. An exception
            // thrown inside it arrives wrapped in a TargetInvocationException.
            demo.Invoke(null, null);
            return true;
        }
        // The page opens with no sample data from here, just as its own layout leaves it.
        UIController.ShowPage(type, null, null);
        return true;
    }

    /// <summary>The UI root and the services screens use, made when the game has not made them yet.</summary>
    internal static UIController EnsureUi()
    {
        // The audio and asset managers are asked for on every call, even when the UI already
        // exists, while the asset set-up runs only if it has not been done.
        AudioManager.Create();
        var assets = AddressablesManager.Create();
        if (!assets.mIsInitialized) assets.Initialize((Action?)null);
        // The pattern rules out null and the second test rules out a destroyed controller, in
        // which case a new one is built. A live one is returned as it is, with no second backdrop
        // or page set-up.
        if (UIController.instance is { } existing && existing) return existing;
        var controller = UIController.Create();
        var backdrop = UiStyle.Stretched("Backdrop", controller.parent!);
        // Siblings are drawn in order, so the backdrop must come first or it would cover the
        // screens.
        backdrop.SetAsFirstSibling();
        var sky = backdrop.gameObject.AddComponent<Image>();
        sky.color = Color.FromBytes(120, 170, 230);
        // The radius of 450 is half the height of 900, which rounds the ends fully, and the low
        // position leaves only the top of the shape as a hill.
        var hill = UiStyle.Panel("Hill", backdrop, new Vector2(0, -900), new Vector2(1600, 900), Color.FromBytes(110, 196, 120), 450);
        hill.raycastTarget = false;
        // The controller is set up before its pages, and both steps are finished before any caller
        // receives it.
        controller.Initialise();
        controller.InitialisePages();
        return controller;
    }

    /// <summary>
    /// Makes a button with no click action, for the message and the menu to attach to. Callers get
    /// its rectangle, since that is what those views take as their target.
    /// </summary>
    private static RectTransform DemoTarget(UIController controller, string label, Vector2 position)
    {
        var button = UiStyle.Button("DemoTarget", controller.parent!, label, ColorType.Purple, position, new Vector2(420, 150), null);
        return (RectTransform)button.transform;
    }

    /// <summary>
    /// Shows the stepper on a paper panel at 3, a value between the 1 and 5 given to Create.
    /// ReloadData comes last, after the value is set.
    /// </summary>
    private static void StepperDemo(UIController controller)
    {
        var panel = UiStyle.Panel("StepperDemo", controller.parent!, Vector2.Zero, new Vector2(760, 420), UiStyle.Paper);
        UiStyle.Label("Title", panel.rectTransform, "Boosters to buy", UiStyle.FontTitle - 10, UiStyle.Ink, new Vector2(0, 120),
            new Vector2(680, 100), bold: true);
        var stepper = StepperView.Create(panel.rectTransform, new Vector2(0, -50), 1, 5);
        stepper.SetCurrentValue(3);
        stepper.ReloadData();
    }

    /// <summary>An event button with its streak badge counting up from 2 to 3.</summary>
    private static void StreakDemo(UIController controller)
    {
        // The button sits 120 left of the middle to leave room for the badge that slides out on
        // its right.
        var button = UiStyle.Button("EventButton", controller.parent!, "Race", ColorType.Blue, new Vector2(-120, 0), new Vector2(300, 300), null);
        // The badge rides along the button's top edge and slides out to its right.
        var rail = UiStyle.Element("StreakRail", button.transform, new Vector2(60, 110), Vector2.Zero);
        var streak = StreakIncrementLayout.Create(rail);
        streak.Show(2, 3);
    }

    /// <summary>A ribbon whose title arcs upwards, with its darker shadow text behind.</summary>
    private static void CurveTitleDemo(UIController controller)
    {
        var (fill, rim) = UiStyle.ButtonColors(ColorType.Yellow);
        var ribbon = UiStyle.Panel("Ribbon", controller.parent!, Vector2.Zero, new Vector2(900, 260), rim, UiStyle.RadiusPanel);
        // The face is 16 narrower and 24 lower than the ribbon and sits 8 higher, so the rim shows
        // 8 at each side, 4 above and 20 below, like a thick lower edge. The radius is 4 smaller
        // to follow the outer corners.
        UiStyle.Panel("Face", ribbon.rectTransform, new Vector2(0, 8), new Vector2(884, 236), fill, UiStyle.RadiusPanel - 4).raycastTarget = false;
        // Made before the front label so that it is drawn behind it, and placed 6 lower so that it
        // shows as a shadow.
        var back = UiStyle.Label("TitleBack", ribbon.rectTransform, "", UiStyle.FontTitle + 20, rim, new Vector2(0, -10), new Vector2(860, 200), bold: true);
        var front = UiStyle.OutlinedLabel("Title", ribbon.rectTransform, "", UiStyle.FontTitle + 20, rim, new Vector2(0, -4), new Vector2(860, 200));
        var title = ribbon.gameObject.AddComponent<CurveTitle>();
        // Both labels start empty. They and the curve scale are handed over before Init, which is
        // given the title for the pair.
        title.titleText = front;
        title.titleBackGroundText = back;
        title.CurveScale = 5f;
        title.Init("Weekly Champions");
    }

    /// <summary>The frames-per-second readout, switched on for this run only.</summary>
    private static void FpsDemo(UIController controller)
    {
        // Replaces the settings with a copy that differs only in this flag. It is done before
        // Create so that the display finds the flag already on.
        Shell.ProjectSettings.Current = Shell.ProjectSettings.Current with { IsFpsEnabled = true };
        FPSDisplay.Create();
        var panel = UiStyle.Panel("FpsDemo", controller.parent!, Vector2.Zero, new Vector2(760, 260), UiStyle.Paper);
        UiStyle.Label("Note", panel.rectTransform, "The readout at the top right counts frames each second.", UiStyle.FontBody,
            UiStyle.Ink, Vector2.Zero, new Vector2(680, 200));
    }

    /// <summary>Boxes in a column that keep 2:1 and 4:1 shapes at whatever width the column has.</summary>
    private static void AspectRatioDemo(UIController controller)
    {
        // The heights follow from the column width of 700: 700 / 2 = 350, 700 / 4 = 175 and 700 /
        // 3.5 = 200. With two gaps of 30 that makes 785, which fits the column height of 800;
        // another box or a wider column would need more height.
        var panel = UiStyle.Panel("AspectDemo", controller.parent!, Vector2.Zero, new Vector2(800, 900), UiStyle.Paper);
        var column = UiStyle.Element("Column", panel.rectTransform, Vector2.Zero, new Vector2(700, 800));
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 30;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        // Without this the group would share the spare height among the boxes and spoil their
        // shapes.
        layout.childForceExpandHeight = false;
        foreach (var (ratio, color) in new[] { (2f, ColorType.Blue), (4f, ColorType.Green), (3.5f, ColorType.Purple) })
        {
            // The size is left at zero because the layout group and the aspect element decide it.
            var box = UiStyle.Panel("Ratio" + ratio, column, Vector2.Zero, Vector2.Zero, UiStyle.ButtonColors(color).fill, UiStyle.RadiusSmall);
            var element = box.gameObject.AddComponent<AspectRatioLayoutElement>();
            element.m_AspectMode = AspectMode.WidthControlsHeight;
            element.m_AspectRatio = ratio;
            // The format drops a needless decimal, giving "2 : 1" but "3.5 : 1", and the invariant
            // culture keeps the point from becoming a comma on some systems.
            UiStyle.OutlinedLabel("Label", box.rectTransform, ratio.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " : 1",
                UiStyle.FontButton, UiStyle.ButtonColors(color).rim, Vector2.Zero, new Vector2(400, 90));
        }
    }
}
