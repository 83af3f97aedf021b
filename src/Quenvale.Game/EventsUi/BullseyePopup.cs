using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The bullseye board: the target, what the event asks, the time left, and the group's rows best first with the
/// player's own row marked and the reward of the player's place. A player without a group joins one on opening.
/// </summary>
public sealed class BullseyePopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1320);
    public const int Rows = 5;
    private const float RowHeight = 112f;

    public Text? txtTimer { get; private set; }
    public Text? txtDesc { get; private set; }
    private RectTransform? _board;
    private RectTransform? _rewardRow;
    private BullseyeEventController? _controller;
    private float _elapsed;

    public static void Open() => UIController.ShowPage<BullseyePopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    /// <summary>A target of rings in the board's colours, drawn from plain shapes.</summary>
    public static void Target(Transform parent, Vector2 at, float size)
    {
        var rings = new[] { "#E8463A", "#FFFFFF", "#E8463A", "#FFFFFF", "#E8463A" };
        for (var i = 0; i < rings.Length; i++)
        {
            var d = size * (1f - i * 0.19f);
            UiStyle.Picture("Ring" + i, parent, EventButton.Sprite("gen:circle?s=256&c=" + rings[i]), at, new Vector2(d, d)).raycastTarget = false;
        }
    }

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.BULLSEYE_TITLE, PanelSize);
        UiStyle.CloseButton(p, PanelSize, () => HideSelf(onHide));
        var top = PanelSize.Y / 2;
        Target(p, new Vector2(0, top - 250), 190);
        txtDesc = UiStyle.Label("Desc", p, ScriptLocalization.BULLSEYE_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, top - 400), new Vector2(800, 110));
        var timer = UiStyle.Panel("Timer", p, new Vector2(0, top - 500), new Vector2(420, 70), UiStyle.HeaderDark, 35);
        timer.raycastTarget = false;
        Icon("Clock", timer.rectTransform, "Pictures/clock", "#FFFFFF", new Vector2(-170, 0), 56);
        txtTimer = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(330, 64), bold: true);
        _board = UiStyle.Element("Board", p, new Vector2(0, -175), new Vector2(800, Rows * RowHeight));
        _rewardRow = UiStyle.Element("Reward", p, new Vector2(0, -top + 110), new Vector2(800, 160));
    }

    public override void Initialise()
    {
        base.Initialise();
        _controller = EventManager.instance?.Get<BullseyeEventController>() ?? GalleryController;
        UpdateTimer();
        var cloud = FirestoreManager.GetInstance();
        if (_controller is null) return;
        if (_controller.bullseyeGroup is { users.Count: > 0 }) Fill();
        else if (!_controller.IsBullseyeGroupFound()) cloud?.JoinOrCreateBullseyeGroup(Refresh);
        else if (_controller.IsRewardAvailable()) cloud?.GetFinishedBullseyeGroup(App.user!.bullseyeGroupId!, g =>
        {
            if (g is null || !this) return;
            _controller.bullseyeGroup = g;
            Refresh();
        });
        else cloud?.GetCurrentBullseyeGroup(App.user!.bullseyeGroupId!, Refresh, true);
    }

    private void Refresh()
    {
        if (this && IsPageDisplayed) Fill();
    }

    private void Fill()
    {
        if (_board is null || _rewardRow is null || _controller?.bullseyeGroup is not { } group) return;
        foreach (var holder in new Transform[] { _board, _rewardRow })
            for (var c = holder.childCount - 1; c >= 0; c--) Destroy(holder.GetChild(c).gameObject);
        var me = App.user?.id;
        var shown = group.users.Take(Rows).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var row = shown[i];
            var mine = row.id is not null && row.id == me;
            var y = (Rows - 1) / 2f * RowHeight - i * RowHeight;
            var panel = UiStyle.Panel("Row" + i, _board, new Vector2(0, y), new Vector2(800, RowHeight - 12), mine ? Color.FromBytes(255, 214, 102) : UiStyle.PaperShade, 24);
            panel.raycastTarget = false;
            var r = panel.rectTransform;
            UiStyle.Label("Rank", r, (i + 1).ToString(CultureInfo.InvariantCulture), UiStyle.FontBody, UiStyle.Ink, new Vector2(-340, 0), new Vector2(90, 80), bold: true);
            UiStyle.Label("Name", r, row.username ?? "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(-60, 0), new Vector2(440, 80), alignment: TextAnchor.MiddleLeft);
            Target(r, new Vector2(250, 0), 64);
            UiStyle.Label("Score", r, row.bullseyeScore.ToString(CultureInfo.InvariantCulture), UiStyle.FontBody, UiStyle.Ink, new Vector2(335, 0), new Vector2(110, 80), bold: true);
        }
        var order = group.GetUserOrder();
        var band = _controller.EventConfig?.GetRewardsByOrder(Math.Max(1, order));
        var rewards = band?.rewards ?? new List<Data.Config.Reward>();
        for (var i = 0; i < rewards.Count; i++)
        {
            var x = (i - (rewards.Count - 1) / 2f) * 190f;
            RewardLayout.Create("Reward" + i, _rewardRow, new Vector2(x, 0), new Vector2(160, 160)).Initialize(rewards[i]);
        }
    }

    protected override void FixedUpdate()
    {
        _elapsed += Time.fixedDeltaTime;
        if (_elapsed < 1f) return;
        _elapsed = 0f;
        UpdateTimer();
    }

    private void UpdateTimer()
    {
        var left = (_controller?.GetEndTime() ?? 0) - DateUtils.GetEpocNowTimeInSeconds();
        if (txtTimer is not null) txtTimer.text = left > 0 ? DateUtils.GetTimeString(left, true, false, true).Trim() : ScriptLocalization.GENERAL_FINISHED;
    }

    private static BullseyeEventController? GalleryController;

    /// <summary>Opens the board of a sample group of five, the player second (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var (user, config) = EventsGallery.Sample();
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.Bullseye ??= new Data.Config.BullseyeConfig();
        config.Bullseye.isActive = true;
        config.Bullseye.controlType = Data.Config.ControlType.Custom;
        config.Bullseye.startTime = now - 3600;
        config.Bullseye.endTime = now + 2 * 86_400 + 5 * 3600;
        if (config.Bullseye.rankRewards is not { Count: > 0 })
            config.Bullseye.rankRewards = new List<Data.Config.EventReward>
            {
                new() { startIndex = 0, endIndex = 2, giftBoxType = Data.Config.GiftBoxType.Green,
                    rewards = new List<Data.Config.Reward> { new(Data.Config.ItemType.Token, 300), new(Data.Config.ItemType.Hint, 1) } },
            };
        var names = Social.SampleData.Nicknames().Concat(new[] { "Mila", "Jonas", "Aria", "Noor", "Ezra" }).ToArray();
        user.username = names[4];
        user.bullseyeGroupId = "gallery";
        user.bullseyeJoinTime = now - 600;
        user.bullseyeScore = 13;
        user.bullseyeStreak = 10;
        var group = new BullseyeGroup { id = "gallery", memberCount = 3, period = now - 3600 };
        group.users = new List<BullseyeUser>
        {
            new() { id = "a", username = names[0], bullseyeScore = 23 },
            BullseyeUser.From(user),
            new() { id = "b", username = names[1], bullseyeScore = 7 },
            new() { username = names[2], bullseyeScore = 1 },
            new() { username = names[3], bullseyeScore = 1 },
        };
        GalleryController = new BullseyeEventController { bullseyeGroup = group };
        UIController.ShowPage<BullseyePopup>();
    }
}
