/*
 * Takes the disco event's popup through its states: the offer to join, the running board and the
 * final board. BuildLayout creates the parts once; Initialise resets them, fixes isDiscoEnded and
 * picks a path that leads, directly or through Join or a cloud read, to Init and FinishInitialize,
 * where group, rank, reward and rows are set. One button joins, claims or leaves, told apart by
 * _joining and mReward. sOfferJoin carries an offer into the next Initialise, so it is set before
 * ShowPage. _finished keeps a closing page from being closed or claimed twice.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Disco;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The board of the player's disco group: while its hour runs, the members by score, the multiplier strip and the
/// time left; after it, the final board with the player's rank and, when that rank has a reward and the player
/// scored, the gift and the claim. A player without a group joins or creates one on opening.
/// </summary>
public sealed class DiscoEventPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1560);
    public const int Rows = 5;
    /// <summary>
    /// The distance between row centres; the rows are built 12 less high, at 100, so a gap stays
    /// between them.
    /// </summary>
    public const float RowHeight = 112f;

    public Button? btnClaim { get; private set; }
    public Text? txtClaimButtonText { get; private set; }
    public GameObject? goCloseButton { get; private set; }
    public GameObject? goClaimButton { get; private set; }
    public GameObject? goRewards { get; private set; }
    public GameObject? goTimer { get; private set; }
    public GameObject? goFinishedText { get; private set; }
    public GameObject? goRewardText { get; private set; }
    public GameObject? goRewardParticle { get; private set; }
    public GameObject? goLoadingAnim { get; private set; }
    public RectTransform? rtStreakLayout { get; private set; }
    public EventStreakLayout? streakLayout { get; private set; }

    /// <summary>The multipliers a win streak reaches, in order.</summary>
    public static readonly int[] Multipliers = { DiscoEventController.Multiplier(0), DiscoEventController.Multiplier(1), DiscoEventController.Multiplier(2) };
    public RectTransform? imgReward { get; private set; }
    public Text? txtOrder { get; private set; }
    public Text? txtTime { get; private set; }
    public Text? txtDesc { get; private set; }
    public List<DiscoItemLayout> rows { get; } = new();

    public DiscoEventController? eventController { get; private set; }
    public DiscoGroup? mGroup { get; private set; }
    /// <summary>
    /// Kept when the event has ended, the rank has a reward and the player scored more than 0.
    /// Otherwise it is null, and ClaimReward just leaves the group.
    /// </summary>
    public EventReward? mReward { get; private set; }
    /// <summary>
    /// A snapshot taken in Initialise, so the page keeps one layout while it is open. FixedUpdate
    /// asks the controller itself whether the event has ended since.
    /// </summary>
    public bool isDiscoEnded { get; private set; }
    public int order { get; private set; }
    private float mElapsedTime;
    /// <summary>
    /// True once the page has begun to close; Initialise resets it for the next opening.
    /// </summary>
    private bool _finished;

    /// <summary>The popup queue's opener: when it has closed, the queue goes on.</summary>
    public static void Open() => UIController.ShowPage<DiscoEventPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    /// <summary>
    /// Sets the hooks through which the controller and the popup queue open this page. The queue's
    /// openers set onHide so that the queue goes on when the page hides; OpenPopup and OpenInfo set
    /// no onHide.
    /// </summary>
    public static void RegisterOpeners()
    {
        DiscoEventController.OpenPopup = () => UIController.ShowPage<DiscoEventPopup>();
        DiscoEventController.OpenInfo = () =>
        {
            sOfferJoin = true;
            UIController.ShowPage<DiscoEventPopup>();
        };
        DiscoEventController.OpenJoinReward = (rewards, done) =>
            RewardPopup.Open<DiscoEventPopup, LevelPlayPopup>(rewards, ScriptLocalization.DISCO_TITLE, done);
        PopupQueueOpeners.Register(PopupQueueType.DiscoEvent, _ => Open());
        PopupQueueOpeners.Register(PopupQueueType.DiscoEventResult, _ => Open());
        PopupQueueOpeners.Register(PopupQueueType.DiscoEventInfo, _ => OpenOffer());
    }

    /// <summary>The queue's offer to a player without a group: the board opens on a Join button instead of joining at once.</summary>
    public static void OpenOffer()
    {
        // Stamped like the other events' invitations, so the offer waits for its information period.
        EventManager.instance?.SetInfoShowTime(EventType.DiscoFever);
        sOfferJoin = true;
        UIController.ShowPage<DiscoEventPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());
    }

    // Taken by the next Initialise (the page's show callback runs after it).
    private static bool sOfferJoin;
    /// <summary>
    /// True while the claim button stands for Join; ClaimReward checks it before anything about
    /// rewards.
    /// </summary>
    private bool _joining;

    /// <summary>A gift box of <paramref name="kind"/>: its body and lid.</summary>
    public static void GiftIcon(Transform parent, Vector2 at, float size, GiftBoxType kind)
    {
        // A reward without a box type still gets a picture: None is drawn as the blue box, the
        // same choice ClaimReward makes when it opens the gift.
        var (top, bottom) = OpenGiftPopup.BoxKeys(kind == GiftBoxType.None ? GiftBoxType.Blue : kind);
        // Body and lid are layers of one square picture.
        UiStyle.Picture("GiftBottom", parent, EventButton.Sprite(bottom), at, new Vector2(size, size)).raycastTarget = false;
        // Added after the body, so the lid is drawn over it.
        UiStyle.Picture("GiftTop", parent, EventButton.Sprite(top), at, new Vector2(size, size)).raycastTarget = false;
    }

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.DISCO_TITLE, PanelSize);
        goCloseButton = UiStyle.CloseButton(p, PanelSize, CloseButton).gameObject;
        var top = PanelSize.Y / 2;
        DiscoArt.Ball(p, new Vector2(0, top - 200), 150);
        txtDesc = UiStyle.Label("Desc", p, ScriptLocalization.DISCO_INFO_DESC, UiStyle.FontBody - 4, UiStyle.Ink, new Vector2(0, top - 330), new Vector2(800, 100));

        // The multiplier strip: a tap tells how the multiplier grows and falls.
        rtStreakLayout = UiStyle.Element("StreakLayout", p, new Vector2(0, top - 440), new Vector2(760, 100));
        var strip = rtStreakLayout.gameObject.AddComponent<Image>();
        // The image is there to catch taps for the button; an alpha of 0.001 keeps it from being
        // seen.
        strip.color = new Color(1f, 1f, 1f, 0.001f);
        var tap = rtStreakLayout.gameObject.AddComponent<Button>();
        tap.targetGraphic = strip;
        tap.onClick.AddListener(() => MessageView.Show(rtStreakLayout, ScriptLocalization.DISCO_STREAK_DESC, isUpsideDown: true, isSide: false));
        streakLayout = EventStreakLayout.Create(rtStreakLayout, Vector2.Zero, 760, Multipliers, withMarker: false);

        var timer = UiStyle.Panel("Timer", p, new Vector2(0, top - 530), new Vector2(420, 70), UiStyle.HeaderDark, 35);
        timer.raycastTarget = false;
        goTimer = timer.gameObject;
        Icon("Clock", timer.rectTransform, "Pictures/clock", "#FFFFFF", new Vector2(-170, 0), 56);
        txtTime = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(330, 64), bold: true);

        // Centred 480 below the top, between the strip at 440 and the timer at 530, so it overlaps
        // both and they have to be hidden when it shows.
        var finished = UiStyle.Element("Finished", p, new Vector2(0, top - 480), new Vector2(800, 160));
        goFinishedText = finished.gameObject;
        var badge = UiStyle.Panel("RankBadge", finished, new Vector2(0, 10), new Vector2(150, 150), DiscoItemLayout.FirstBadge, 75);
        badge.raycastTarget = false;
        txtOrder = UiStyle.OutlinedLabel("Order", badge.rectTransform, "", 84f, LevelFlowPopup.GoldRim, new Vector2(0, 4), new Vector2(140, 130));
        goFinishedText.SetActive(false);

        var board = UiStyle.Element("Board", p, new Vector2(0, -85), new Vector2(820, Rows * RowHeight));
        for (var i = 0; i < Rows; i++)
        {
            // The rows are centred on the board: with five rows 112 apart, the offsets are 224,
            // 112, 0, -112 and -224.
            var row = DiscoItemLayout.Create(board, new Vector2(0, (Rows - 1) / 2f * RowHeight - i * RowHeight), 820, RowHeight - 12);
            row.gameObject.SetActive(false);
            rows.Add(row);
        }
        // Shares the board's centre, so it is turned off before the rows are filled.
        goLoadingAnim = UiStyle.Element("Loading", p, new Vector2(0, -85), new Vector2(140, 140)).gameObject;
        DiscoArt.Ball(goLoadingAnim.transform, Vector2.Zero, 120);

        var rewards = UiStyle.Element("Rewards", p, new Vector2(0, -480), new Vector2(820, 170));
        goRewards = rewards.gameObject;
        var particle = UiStyle.Element("RewardParticle", rewards, new Vector2(-220, 0), new Vector2(200, 170));
        goRewardParticle = particle.gameObject;
        foreach (var (pos, size) in new[] { (new Vector2(-80, 60), 40f), (new Vector2(85, 50), 34f), (new Vector2(70, -62), 28f), (new Vector2(-76, -56), 26f) })
            UiStyle.Picture("Star", particle, EventButton.Sprite("Sprites/star"), pos, new Vector2(size, size)).raycastTarget = false;
        imgReward = UiStyle.Element("Reward", rewards, new Vector2(-220, 0), new Vector2(140, 140));
        goRewardText = UiStyle.Label("RewardText", rewards, ScriptLocalization.DISCO_NO_REWARD, UiStyle.FontBody - 4, UiStyle.Ink, new Vector2(0, 0),
            new Vector2(760, 150)).gameObject;
        btnClaim = UiStyle.Button("ClaimButton", p, ScriptLocalization.GENERAL_OK, ColorType.Green, new Vector2(0, -640), new Vector2(420, 120), ClaimReward);
        goClaimButton = btnClaim.gameObject;
        txtClaimButtonText = UiStyle.LabelOf(btnClaim);
        ShowRunningLayout();
    }

    // The starting look, which the running board keeps.
    private void ShowRunningLayout()
    {
        goCloseButton?.SetActive(true);
        goTimer?.SetActive(true);
        rtStreakLayout?.gameObject.SetActive(true);
        goClaimButton?.SetActive(false);
        goRewards?.SetActive(false);
        goFinishedText?.SetActive(false);
        goRewardText?.SetActive(false);
        goRewardParticle?.SetActive(false);
        imgReward?.gameObject.SetActive(true);
        // The join offer moves this block up to the board's place and adds an Amounts child. Both
        // are undone here, or a page opened again would show old rewards or have them in the wrong
        // place.
        if (goRewards is not null) ((RectTransform)goRewards.transform).anchoredPosition = new Vector2(0, -480);
        if (goRewards?.transform.Find("Amounts") is { } amounts) Destroy(amounts.gameObject);
    }

    public override void Initialise()
    {
        base.Initialise();
        // The tests' controller comes first, then the event manager's, and the gallery's sample
        // when neither gives one.
        eventController = ControllerForTests ?? EventManager.instance?.Get<DiscoEventController>() ?? GalleryController;
        _finished = false;
        mElapsedTime = 0f;
        // The button stays dead until FinishInitialize or the offer below enables it, so nothing
        // can be claimed before the group is known.
        if (btnClaim is not null) btnClaim.interactable = false;
        ShowRunningLayout();
        foreach (var row in rows) row.gameObject.SetActive(false);
        // Without a controller the page keeps its empty starting layout and can still be closed.
        if (eventController is null) return;
        isDiscoEnded = eventController.IsDiscoEnded();
        if (isDiscoEnded)
        {
            rtStreakLayout?.gameObject.SetActive(false);
            if (txtClaimButtonText is not null) txtClaimButtonText.text = ScriptLocalization.GENERAL_OK;
            if (txtDesc is not null) txtDesc.text = ScriptLocalization.DISCO_FINISH_DESC;
        }
        else if (txtDesc is not null) txtDesc.text = ScriptLocalization.DISCO_INFO_DESC;
        goLoadingAnim?.SetActive(true);
        streakLayout?.SetStreak(eventController.GetDiscoStreak(), 0, false);
        UpdateTimer();

        var cloud = FirestoreManager.GetInstance();
        // Read and cleared together, whether or not the offer is used: left standing, it would
        // turn a later plain opening into an offer. A player who already has a group gets the
        // usual board despite the flag.
        var offer = sOfferJoin;
        sOfferJoin = false;
        _joining = false;
        // The paths in order: an offer without a group waits for the button; the gallery's sample
        // is shown with no cloud read; a missing group is joined at once; a group whose content is
        // not loaded is read first; a loaded one is shown, after a fresh read when online. The
        // path that has just read the group passes false to Init, which would otherwise fetch it
        // twice.
        if (!eventController.IsDiscoGroupFound() && offer)
        {
            // Opened by the queue: the player chooses to join.
            goLoadingAnim?.SetActive(false);
            _joining = true;
            if (txtClaimButtonText is not null) txtClaimButtonText.text = ScriptLocalization.GENERAL_JOIN;
            goClaimButton?.SetActive(true);
            // What joining earns, where the board will stand.
            if (eventController.EventConfig?.joinReward is { Count: > 0 } joinReward && goRewards is not null)
            {
                goRewards.SetActive(true);
                ((RectTransform)goRewards.transform).anchoredPosition = new Vector2(0, -85);
                // The join reward has no gift box, so the picture goes off and the amounts stand
                // centred at 0, not at 120 beside it.
                imgReward?.gameObject.SetActive(false);
                ShowRewardAmounts(joinReward, 0);
            }
            if (btnClaim is not null) btnClaim.interactable = true;
        }
        else if (ReferenceEquals(eventController, GalleryController)) Init(false);
        else if (!eventController.IsDiscoGroupFound()) Join();
        else if (eventController.IsDiscoGroupEmpty()) cloud?.GetCurrentDiscoGroup(App.user!.discoGroupId!, () => { if (this) Init(false); }, true);
        else Init(DiscoEventController.isOnline());
    }

    /// <summary>
    /// withReward is true when the player pressed Join on an offer. The automatic join on opening
    /// leaves it false and goes straight to the board.
    /// </summary>
    private void Join(bool withReward = false)
    {
        goLoadingAnim?.SetActive(true);
        DiscoEventController.JoinOrCreate(joined =>
        {
            // The answer can come after the page was destroyed; this test, repeated in the cloud
            // callbacks, drops it then.
            if (!this) return;
            if (!joined) CloseButton();
            else if (withReward && eventController?.EventConfig?.joinReward is { Count: > 0 } rewards) ShowJoinReward(rewards.ToArray());
            else Init(false);
        });
    }

    // The offered join earns the join reward: its reveal first, then this board again.
    private void ShowJoinReward(Reward[] rewards)
    {
        // The hide action is handed to the reward popup and does not run now, so a waiting popup
        // queue is not moved on by this page. _finished is set here because this way of hiding
        // does not go through CloseButton.
        var hide = onHide;
        _finished = true;
        HideSelf(() => RewardPopup.Open<DiscoEventPopup, InformationPopup>(rewards, ScriptLocalization.DISCO_TITLE, hide));
    }

    private void Init(bool fetchData)
    {
        // On a running board this takes away the Join button left by an offer; on an ended one it
        // brings the button up.
        goClaimButton?.SetActive(isDiscoEnded);
        var online = DiscoEventController.isOnline();
        // The final board needs a connection and closes with a message when there is none. A
        // running board opens offline too, with the group the controller already holds.
        if (!online && isDiscoEnded)
        {
            Snackbar.Show(ScriptLocalization.EVENT_NEED_CONNECTION.Replace("{[NAME]}", ScriptLocalization.DISCO_TITLE), 3f);
            CloseButton();
            return;
        }
        if (isDiscoEnded)
        {
            if (txtClaimButtonText is not null) txtClaimButtonText.text = ScriptLocalization.GENERAL_OK;
            // The no-reward text is the starting point; FinishInitialize swaps it for the gift
            // when the player has earned one.
            goRewardText?.SetActive(true);
            goFinishedText?.SetActive(true);
            goClaimButton?.SetActive(true);
            goRewards?.SetActive(true);
            // With the close button gone, the way out is the claim button, so closing the final
            // board also leaves the group through ClaimReward.
            goCloseButton?.SetActive(false);
            rtStreakLayout?.gameObject.SetActive(false);
            goTimer?.SetActive(false);
            if (txtDesc is not null) txtDesc.text = ScriptLocalization.DISCO_FINISH_DESC;
        }
        else if (txtDesc is not null) txtDesc.text = ScriptLocalization.DISCO_INFO_DESC;
        // A read needs the request, a group id and a cloud manager; if one is missing, the board
        // is filled at once from the controller's group.
        if (fetchData && App.user?.discoGroupId is { Length: > 0 } id && FirestoreManager.GetInstance() is { } cloud)
            cloud.GetCurrentDiscoGroup(id, () => { if (this) FinishInitialize(); }, true);
        else FinishInitialize();
    }

    private void FinishInitialize()
    {
        // Enabled before the null check, because an ended board without a group still needs this
        // button as its way out.
        if (btnClaim is not null) btnClaim.interactable = true;
        mGroup = eventController?.GetDiscoGroup();
        goLoadingAnim?.SetActive(false);
        if (mGroup is null) return;
        order = mGroup.GetUserOrder();
        mReward = null;
        if (isDiscoEnded)
        {
            mReward = eventController!.EventConfig?.GetRewardsByOrder(order);
            // The rank alone is not enough: a player ranked second with a score of 0 ends with
            // mReward null, the no-reward text and the OK button.
            if (mReward is not null && (mGroup.myUser?.discoScore ?? 0) > 0)
            {
                if (txtClaimButtonText is not null) txtClaimButtonText.text = ScriptLocalization.GENERAL_CLAIM;
                goRewardText?.SetActive(false);
                goRewardParticle?.SetActive(true);
                if (imgReward is not null)
                {
                    // The board can be filled more than once, so an earlier gift is removed first.
                    // Counting down keeps the indexes valid if a child leaves the list as it is
                    // destroyed.
                    for (var c = imgReward.childCount - 1; c >= 0; c--) Destroy(imgReward.GetChild(c).gameObject);
                    GiftIcon(imgReward, Vector2.Zero, 130, mReward.giftBoxType);
                    ShowRewardAmounts(mReward.rewards ?? new List<Reward>(), 120);
                }
            }
            else mReward = null;
            if (txtOrder is not null) txtOrder.text = order.ToString(CultureInfo.InvariantCulture);
        }
        FillRows();
    }

    // The rank reward's items beside the gift, so the claim says what it gives.
    private void ShowRewardAmounts(List<Reward> list, float x)
    {
        if (goRewards is null) return;
        // The old set is found by its name. ShowRunningLayout looks for the same name, so the
        // three places have to agree on it.
        var holder = goRewards.transform.Find("Amounts");
        if (holder is not null) Destroy(holder.gameObject);
        var amounts = UiStyle.Element("Amounts", goRewards.transform, new Vector2(x, 0), new Vector2(500, 170));
        // Shows at most three items, 170 apart and centred on the holder: one stands at 0, two at
        // -85 and 85, three at -170, 0 and 170. Further items are not drawn, but ClaimReward still
        // passes on the whole list.
        for (var i = 0; i < list.Count && i < 3; i++)
            RewardLayout.Create("Reward" + i, amounts, new Vector2((i - (Math.Min(3, list.Count) - 1) / 2f) * 170f, 0), new Vector2(140, 140)).Initialize(list[i]);
    }

    private void FillRows()
    {
        if (mGroup is null) return;
        var me = App.user?.id;
        for (var i = 0; i < rows.Count; i++)
        {
            // A row shows the member at its own position with i + 1 as the rank, so mGroup.users
            // has to be in rank order already. Rows without a member are turned off, and members
            // past the fifth are not drawn.
            var shown = i < mGroup.users.Count;
            rows[i].gameObject.SetActive(shown);
            // The null check keeps a member without an id from being marked as the player when
            // there is no user id.
            if (shown) rows[i].FillContent(mGroup.users[i], i + 1, me != null && mGroup.users[i].id == me);
        }
    }

    protected override void FixedUpdate()
    {
        // The final board shows no timer, so it needs no ticking; nor does a page that is not
        // displayed.
        if (isDiscoEnded || eventController is null || !IsPageDisplayed) return;
        mElapsedTime += Time.fixedDeltaTime;
        // Fixed steps are added up so that the end check and the timer text run about once a
        // second and not on each step.
        if (mElapsedTime < 1f) return;
        mElapsedTime = 0f;
        // When the event ends with the board open, the page closes and does not turn into the
        // final board, because isDiscoEnded and the layout were fixed at opening. The gallery's
        // sample stays open.
        if (eventController.IsDiscoEnded() && !ReferenceEquals(eventController, GalleryController))
        {
            CloseButton();
            return;
        }
        UpdateTimer();
    }

    private void UpdateTimer()
    {
        // The group's own end time comes first, then the controller's while no group is loaded,
        // then 0. The difference is held at 0 or more, so an end that has passed shows no negative
        // time.
        var end = mGroup?.endTime ?? eventController?.GetEndTime() ?? 0;
        if (txtTime is not null) txtTime.text = DateUtils.GetTimeString(Math.Max(0, end - DateUtils.GetEpocNowTimeInSeconds()), true, false, false).Trim();
    }

    public void CloseButton()
    {
        // A second tap, or the timer closing the page just after the player did, would otherwise
        // hide it again with the same onHide and could move the queue on twice.
        if (_finished) return;
        _finished = true;
        HideSelf(onHide);
    }

    /// <summary>The finished board's button: the rank's gift when there is one, and the player leaves the group either way.</summary>
    public void ClaimReward()
    {
        if (eventController is null || _finished) return;
        if (_joining)
        {
            // The flag is dropped and the button disabled before the request goes out, so a second
            // tap cannot start another join. FinishInitialize enables the button again.
            _joining = false;
            if (btnClaim is not null) btnClaim.interactable = false;
            Join(withReward: true);
            return;
        }
        if (mReward is { rewards: { Count: > 0 } rewards } && (mGroup?.myUser?.discoScore ?? 0) > 0)
        {
            if (btnClaim is not null) btnClaim.interactable = false;
            // The box type is kept in a local, like the rewards in the pattern above, because
            // mReward is cleared before the hide callback opens the gift. The gift popup is also
            // given onHide, so this page does not run it itself.
            var box = mReward.giftBoxType;
            eventController.ExitDiscoGroup();
            mReward = null;
            _finished = true;
            HideSelf(() => UIController.ShowPage<OpenGiftPopup>(g => g.Init(rewards.ToArray(), box == GiftBoxType.None ? GiftBoxType.Blue : box, Source.Disco, true, onHide)));
            return;
        }
        // Reached with no reward to give, which includes a rank reward whose list is empty.
        eventController.ExitDiscoGroup();
        CloseButton();
    }

    /// <summary>
    /// Set by ShowGallery. Initialise and FixedUpdate compare the controller with it, so the sample
    /// is shown without a cloud read and does not close when its time is up.
    /// </summary>
    private static DiscoEventController? GalleryController;

    /// <summary>The controller the popup uses in tests (no event manager runs there).</summary>
    internal static DiscoEventController? ControllerForTests { get; set; }

    /// <summary>The running board of a sample group of five, the player second (the host's --show).</summary>
    public static void ShowGalleryDemo() => ShowGallery(finished: false);

    /// <summary>The finished board of the same group, the player's rank rewarded.</summary>
    public static void ShowFinishedGalleryDemo() => ShowGallery(finished: true);

    /// <summary>The queue's offer to a player without a group.</summary>
    public static void ShowJoinGalleryDemo()
    {
        // The sample is built first without opening the page, because building it sets the group
        // id, streak and group that are cleared next. The page then finds no group and a standing
        // offer, and opens on the Join button.
        ShowGallery(finished: false, open: false);
        App.user!.discoGroupId = null;
        App.user.discoStreak = 0;
        GalleryController!.discoGroup = null;
        sOfferJoin = true;
        UIController.ShowPage<DiscoEventPopup>();
    }

    private static void ShowGallery(bool finished, bool open = true)
    {
        var (user, config) = EventsGallery.Sample();
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.Disco ??= new DiscoConfig();
        config.Disco.isActive = true;
        // The level limit can only go down here, to the sample player's level at most, and the
        // event window runs from an hour ago to a day ahead, so the event is open for this player.
        config.Disco.minLevel = Math.Min(config.Disco.minLevel, user.level);
        config.Disco.controlType = ControlType.Custom;
        config.Disco.startTime = now - 3600;
        config.Disco.endTime = now + 86_400;
        // Rewards already in the config are kept; the samples step in when the list is missing or
        // empty. The join reward below follows the same rule.
        if (config.Disco.rankRewards is not { Count: > 0 })
            config.Disco.rankRewards = new List<EventReward>
            {
                new() { startIndex = 0, endIndex = 0, giftBoxType = GiftBoxType.Yellow, rewards = new List<Reward> { new(ItemType.Token, 300) } },
                new() { startIndex = 1, endIndex = 1, giftBoxType = GiftBoxType.Green, rewards = new List<Reward> { new(ItemType.Token, 150) } },
            };
        if (config.Disco.joinReward is not { Count: > 0 }) config.Disco.joinReward = new List<Reward> { new(ItemType.Token, 50), new(ItemType.Hint, 1) };
        // The five added names make sure names[4] exists even when SampleData gives none.
        var names = Social.SampleData.Nicknames().Concat(new[] { "Mila", "Jonas", "Aria", "Noor", "Ezra" }).ToArray();
        user.username = names[4];
        // The finished board ended 60 seconds ago; the running one has 2480 seconds left, which is
        // 41 minutes and 20 seconds.
        var end = finished ? now - 60 : now + 2480;
        user.discoGroupId = "gallery";
        user.discoEndTime = end;
        user.discoStreak = finished ? 0 : 1;
        // Built from the user, so the name, group id, end time and streak are set before it. Its
        // 184 points fall between 236 and 95, which puts the player second.
        var me = new DiscoUser(user) { discoScore = 184 };
        var group = new DiscoGroup
        {
            id = "gallery", memberCount = 5, endTime = end,
            users = new List<DiscoUser>
            {
                new() { id = "a", username = names[0], teamAvatar = 3, teamName = "Night Owls", discoScore = 236 }, me,
                new() { id = "b", username = names[1], discoScore = 95 }, new() { id = "c", username = names[2], teamAvatar = 7, teamName = "Cozy Cats", discoScore = 40 },
                new() { id = "d", username = names[3], discoScore = 0 },
            },
        };
        // Called once the member list is complete and before the controller is given the group.
        group.SetUsers();
        GalleryController = new DiscoEventController { discoGroup = group };
        if (open) UIController.ShowPage<DiscoEventPopup>();
    }
}
