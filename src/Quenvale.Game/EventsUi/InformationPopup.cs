/*
 * Holds a set of blocks in one popup and reveals the one that belongs to the requested
 * InformationPopupType, with its texts and its continue action. BuildLayout creates the blocks,
 * Init picks one and stores the type in mType, and ContinueButton later branches on that stored
 * type. Init takes effect once until Initialise clears isInitialized. What should follow the popup
 * is kept in onHide, which the opener sets and the close button passes to HideSelf.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// Explains a chest or an event and offers the next step. For the two chests it shows how far the next chest is:
/// the level chest's ten levels of its tier, the star chest's twenty stars.
/// </summary>
public sealed partial class InformationPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(860, 1060);

    public Button? continueButton { get; private set; }
    public Button? closeButton { get; private set; }
    public Text? txtPopupHeader { get; private set; }
    public Text? txtPopupDesc { get; private set; }
    public GameObject? goLevelChestLayout { get; private set; }
    public GameObject? goStarChestChestLayout { get; private set; }
    public EventBar? levelChestSlider { get; private set; }
    public EventBar? starChestSlider { get; private set; }
    public Text? txtLevelAmount => levelChestSlider?.label;
    public Text? txtStarAmount => starChestSlider?.label;
    public InformationPopupType mType { get; private set; }
    public bool isInitialized { get; private set; }

    /// <summary>The information popup of an event type (the chests' button taps).</summary>
    public static void OpenFor(EventType type)
    {
        // The cast on the last arm makes the whole switch nullable, so a type without an arm gives
        // null, which is logged and opens nothing.
        var info = type switch
        {
            EventType.LevelChest => InformationPopupType.LevelChest,
            EventType.StarChest => InformationPopupType.StarChest,
            EventType.Team => InformationPopupType.TeamEvent,
            EventType.Bullseye => InformationPopupType.BullseyeEvent,
            EventType.StarChampion => InformationPopupType.StarChampionEvent,
            _ => (InformationPopupType?)null,
        };
        if (info is { } t) UIController.ShowPage<InformationPopup>(p => p.Init(t));
        else Log.Info("Information popup: nothing for " + type);
    }

    /// <summary>The popup queue's opener: the queue goes on when the popup (and what it leads to) has closed.</summary>
    public static void OpenForQueue(InformationPopupType type) =>
        UIController.ShowPage<InformationPopup>(p =>
        {
            // Without this the queue would not move on when the popup closes. It is set on the
            // page itself because the continue steps may hand it to the popup they open.
            p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup();
            p.Init(type);
        });

    protected override void BuildLayout()
    {
        var p = Frame(string.Empty, PanelSize);
        txtPopupHeader = titleText;
        // The lambda reads onHide at the tap, not while the layout is built, so a follow-up
        // assigned later is still used.
        closeButton = UiStyle.CloseButton(p, PanelSize, () => HideSelf(onHide));
        goLevelChestLayout = ChestBlock(p, Foundation.Assets.GamePictures.LevelChestKey, out var levelBar);
        levelChestSlider = levelBar;
        goStarChestChestLayout = ChestBlock(p, Foundation.Assets.GamePictures.StarChestKey, out var starBar);
        starChestSlider = starBar;
        txtPopupDesc = UiStyle.Label("Desc", p, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(0, -150), new Vector2(740, 200));
        continueButton = UiStyle.Button("ContinueButton", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -PanelSize.Y / 2 + 120),
            new Vector2(480, 140), ContinueButton);
        // These blocks have to exist before Init runs, because Init only switches them on or off
        // and skips any that are null.
        BuildRaceBlock(p);
        BuildRankGroupBlocks(p);
        BuildTeamBlocks(p);
    }

    /// <summary>The type's next step; the chests only close.</summary>
    public void ContinueButton()
    {
        switch (mType)
        {
            case InformationPopupType.RaceEvent:
                RaceContinue();
                break;
            case InformationPopupType.TeamEvent:
                TeamEventContinue();
                break;
            case InformationPopupType.JoinTeam:
                // This passes onHide directly and makes no online check, whereas the team event
                // and rank group steps take it through TakeOnHideOnline, which also clears the
                // field.
                JoinTeamContinue(onHide);
                break;
            case InformationPopupType.BullseyeEvent or InformationPopupType.StarChampionEvent:
                RankGroupContinue();
                break;
            // Reached by the two chests and by DiscoEvent, which has no step of its own.
            default:
                HideSelf(onHide);
                break;
        }
    }

    private static GameObject ChestBlock(RectTransform p, string chestKey, out EventBar bar)
    {
        // Both chest blocks use the same position and size, so they overlap and only one may be
        // active at a time; each therefore starts hidden.
        var block = UiStyle.Element("ChestBlock", p, new Vector2(0, 120), new Vector2(760, 460));
        var glow = Shell.MainScreen.HomeArt.Icon("Glow", block, "Sprites/circle", new Vector2(0, 70), 360, new Color(1f, 0.93f, 0.6f, 0.8f));
        glow.preserveAspect = false;
        UiStyle.Picture("Chest", block, EventButton.Sprite(chestKey), new Vector2(0, 70), new Vector2(300, 300));
        // The lid is a second picture drawn over the chest in the same rectangle, found by adding
        // "_close" to the chest's key, so each chest key needs both sprites.
        UiStyle.Picture("Lid", block, EventButton.Sprite(chestKey + "_close"), new Vector2(0, 70), new Vector2(300, 300));
        bar = EventBar.Create(block, new Vector2(0, -150), new Vector2(600, 80), Color.FromBytes(112, 214, 92));
        block.gameObject.SetActive(false);
        return block.gameObject;
    }

    /// <summary>Fills the popup once for its type.</summary>
    public void Init(InformationPopupType type)
    {
        // A second call is ignored, even with another type, until Initialise has run again.
        if (isInitialized) return;
        mType = type;
        var user = App.user;
        goLevelChestLayout?.SetActive(type == InformationPopupType.LevelChest);
        goStarChestChestLayout?.SetActive(type == InformationPopupType.StarChest);
        goRaceEvent?.SetActive(type == InformationPopupType.RaceEvent);
        // The default label goes first because InitTeam replaces it with the join text for its two
        // types; the other way round the default would win.
        SetContinueText(ScriptLocalization.GENERAL_CONTINUE);
        InitRankGroup(type);
        InitTeam(type);
        switch (type)
        {
            case InformationPopupType.RaceEvent:
                InitRace();
                break;
            case InformationPopupType.LevelChest:
            {
                // Levels are counted from the start of the chest's tier. With ten levels per
                // chest, tier 3 starts at 20, so level 24 gives a bar from 20 to 30 standing at 24
                // and the label "4 / 10". The lower limit of 1 keeps the start from going below
                // zero when the stored tier is 0 or there is no user.
                var tier = Math.Max(1, user?.levelChestLevel ?? 1);
                var from = (tier - 1) * LevelChestEventController.LevelsPerChest;
                var level = user?.level ?? 0;
                SetTexts(ScriptLocalization.LEVEL_CHEST_TITLE, ScriptLocalization.LEVEL_CHEST_DESC);
                Fill(levelChestSlider, from, from + LevelChestEventController.LevelsPerChest, level, level - from, LevelChestEventController.LevelsPerChest);
                break;
            }
            case InformationPopupType.StarChest:
            {
                // Stars count from zero, so the bar value and the label number are the same: with
                // twenty stars per chest, 13 stars read "13 / 20".
                var stars = user?.stars ?? 0;
                SetTexts(ScriptLocalization.STAR_CHEST_TITLE, ScriptLocalization.STAR_CHEST_DESC);
                Fill(starChestSlider, 0, StarChestEventController.StarsPerChest, stars, stars, StarChestEventController.StarsPerChest);
                break;
            }
        }
        isInitialized = true;
    }

    public override void Initialise()
    {
        base.Initialise();
        // Lets the next Init fill the page afresh; without it a page shown again would keep its
        // earlier type and texts.
        isInitialized = false;
    }

    private void SetContinueText(string text)
    {
        // Inactive children are searched too, so the label is found even while the button is
        // hidden.
        if (continueButton?.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = text;
    }

    private void SetTexts(string header, string desc)
    {
        if (txtPopupHeader is not null) txtPopupHeader.text = header;
        if (txtPopupDesc is not null) txtPopupDesc.text = desc;
    }

    /// <summary>
    /// The bar takes absolute numbers (min, max, value) while the label takes progress within the
    /// chest (shown, span). Both are capped at the top: level 37 in a tier from 20 to 30 puts the
    /// bar at 30 and the label at "10 / 10".
    /// </summary>
    private static void Fill(EventBar? bar, int min, int max, int value, int shown, int span)
    {
        if (bar is null) return;
        bar.SetRange(min, max);
        bar.SetValue(Math.Min(value, max));
        if (bar.label is not null) bar.label.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Math.Min(shown, span), span);
    }

    /// <summary>Opens the star chest's information with the gallery's player (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var (user, _) = EventsGallery.Sample();
        user.stars = 13;
        UIController.ShowPage<InformationPopup>(p => p.Init(InformationPopupType.StarChest));
    }
}
