/*
 * Shows the player's keys against the current goal, the reward, the time left and the list of
 * rungs. BuildLayout creates the fixed parts; PlayShowAnimation then calls Fill, which fetches the
 * controller, updates the progress strip and has BuildRows replace the rows. After that
 * FixedUpdate refreshes only the time text, about once a second. Rows and scroll offset both rely
 * on mKeyProgressLevels being held highest rung first.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The key challenge's ladder: keys towards the current rung with its reward, the time left, and every rung in a
/// scrolling list, highest on top, collected rungs ticked and the current rung brought into view.
/// </summary>
public sealed class KeyProgressPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(900, 1480);
    /// <summary>
    /// Used for the row's own size as well as for the spacing and scroll arithmetic in BuildRows,
    /// so these stay in step.
    /// </summary>
    public const float RowHeight = 230f;

    public Button? continueButton { get; private set; }
    public Button? closeButton { get; private set; }
    public Text? txtKeyProgressAmount { get; private set; }
    public Text? keyProgressUnlimitedValue { get; private set; }
    public Text? txtSliderTime { get; private set; }
    public EventBar? keyProgressSlider { get; private set; }
    public Image? imgTarget { get; private set; }
    public ScrollRect? scroller { get; private set; }
    public List<KeyProgressLevel> mKeyProgressLevels { get; } = new();
    public List<KeyChallengeListItemLayout> rows { get; } = new();
    public KeyChallengeEventController? eventController { get; private set; }
    private RectTransform? _content;
    /// <summary>
    /// Fixed-step seconds gathered since the time text was last refreshed by FixedUpdate.
    /// </summary>
    private float _timerElapsed;

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.KEY_CHALLANGE_TITLE, PanelSize);
        closeButton = UiStyle.CloseButton(p, PanelSize, () => HideSelf());
        var top = PanelSize.Y / 2;
        var strip = UiStyle.Panel("Progress", p, new Vector2(0, top - 220), new Vector2(800, 170), Color.white, UiStyle.RadiusSmall);
        strip.raycastTarget = false;
        Icon("Key", strip.rectTransform, "Pictures/key", "#F2B233", new Vector2(-330, 0), 120);
        keyProgressSlider = EventBar.Create(strip.rectTransform, new Vector2(-30, 18), new Vector2(440, 64), LevelFlowPopup.Gold);
        txtKeyProgressAmount = keyProgressSlider.label;
        txtSliderTime = UiStyle.Label("Time", strip.rectTransform, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(-30, -48), new Vector2(440, 50), bold: true);
        var target = UiStyle.Panel("Target", strip.rectTransform, new Vector2(310, 0), new Vector2(140, 140), UiStyle.PaperShade, 70);
        target.raycastTarget = false;
        imgTarget = UiStyle.Picture("Reward", target.rectTransform, EventButton.Sprite("Pictures/coin"), new Vector2(0, 8), new Vector2(100, 100));
        keyProgressUnlimitedValue = UiStyle.OutlinedLabel("Amount", target.rectTransform, "", 34f, UiStyle.HeaderDark, new Vector2(0, -50), new Vector2(150, 44));

        var viewport = UiStyle.Element("Viewport", p, new Vector2(0, -90), new Vector2(800, 900));
        viewport.gameObject.AddComponent<RectMask>();
        // An invisible image that gives the scroll area something to be touched on: the rows'
        // cards and badges have raycastTarget off, so drags over them would otherwise find no
        // target.
        var catcher = viewport.gameObject.AddComponent<Image>();
        catcher.color = new Color(1f, 1f, 1f, 0f);
        _content = UiStyle.Element("Content", viewport, Vector2.Zero, new Vector2(800, 900));
        // Anchors and pivot sit at the top edge, so the content grows downwards and a larger
        // positive y scrolls further down the ladder.
        _content.anchorMin = new Vector2(0.5f, 1f);
        _content.anchorMax = new Vector2(0.5f, 1f);
        _content.pivot = new Vector2(0.5f, 1f);
        _content.anchoredPosition = Vector2.Zero;
        scroller = viewport.gameObject.AddComponent<ScrollRect>();
        scroller.viewport = viewport;
        scroller.content = _content;
        scroller.horizontal = false;
        scroller.movementType = ScrollRect.MovementType.Clamped;

        continueButton = UiStyle.Button("ContinueButton", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -top + 120),
            new Vector2(480, 140), () => HideSelf());
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        Fill();
    }

    /// <summary>The ladder highest rung first, the bar at the keys, the list placed at the current rung.</summary>
    public void Fill()
    {
        // The fallback to a new controller lets the rest of Fill run without an event manager.
        eventController = EventManager.instance?.Get<KeyChallengeEventController>() ?? new KeyChallengeEventController();
        mKeyProgressLevels.Clear();
        mKeyProgressLevels.AddRange((Config.Current?.KeyProgress?.levels ?? []).Where(l => l is not null));
        // Turns the config's order round. The numbering in BuildRows counts down from the top, so
        // it matches the rungs only if the config lists them lowest first.
        mKeyProgressLevels.Reverse();
        var (keys, _, goal) = eventController.GetKeyProgress();
        if (keyProgressSlider is not null)
        {
            keyProgressSlider.SetRange(0, goal);
            // Only the bar is capped; the label prints the real count, so 12 keys for a goal of 10
            // give a full bar and "12/10".
            keyProgressSlider.SetValue(Math.Min(keys, goal));
        }
        if (txtKeyProgressAmount is not null) txtKeyProgressAmount.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", keys, goal);
        // If there is no current rung or it has no reward, the target keeps the picture and text
        // it already had.
        if (eventController.GetCurrentKeyProgressLevel()?.GetReward() is { } reward)
            reward.PlaceRewardSpriteWithDurationIfNeeded(imgTarget, keyProgressUnlimitedValue, true, true, false);
        UpdateTime();
        BuildRows();
    }

    private void BuildRows()
    {
        if (_content is null) return;
        // Rows already destroyed test false and are skipped; the list is cleared afterwards so
        // that no dead references remain.
        foreach (var r in rows) if (r) Destroy(r.gameObject);
        rows.Clear();
        var count = mKeyProgressLevels.Count;
        // The content is never shorter than the 900 high viewport: 3 rows need 690 and get 900, 10
        // rows get 2300.
        _content.sizeDelta = new Vector2(800, Math.Max(900, count * RowHeight));
        for (var i = 0; i < count; i++)
        {
            // Rows are placed by their centres, so the first is at -115 and the third at -575.
            // With 10 rungs, index 0 shows number 10 and index 9 shows 1, and only the top row
            // goes without a connecting line.
            var row = KeyChallengeListItemLayout.Create(_content, new Vector2(0, -RowHeight / 2 - i * RowHeight));
            row.FillContent(mKeyProgressLevels[i], count - i, i > 0);
            rows.Add(row);
        }
        // The current rung: the lowest not yet collected (the repeating last rung when all others are).
        var current = mKeyProgressLevels.FindLastIndex(l => !KeyChallengeListItemLayout.IsCompleted(l));
        // The offset puts the current row 9 below the viewport's top, within the scrollable range.
        // With 10 rungs and the eighth current, its index is 2, so 2 * 230 - 9 = 451; with the
        // third current, 7 * 230 - 9 = 1601 is cut to 2300 - 900 = 1400. An index of -1 means no
        // rung is left uncollected, and the list goes to its end.
        var scroll = current < 0 ? Math.Max(0, count * RowHeight - 900) : Math.Clamp(current * RowHeight - 9f, 0, Math.Max(0, count * RowHeight - 900));
        _content.anchoredPosition = new Vector2(0, scroll);
    }

    protected override void FixedUpdate()
    {
        _timerElapsed += Time.fixedDeltaTime;
        if (_timerElapsed < 1f) return;
        _timerElapsed = 0f;
        UpdateTime();
    }

    private void UpdateTime()
    {
        // FixedUpdate can come here before Fill has set the controller, hence the null check. Time
        // already run out is shown as zero rather than as a negative value.
        if (txtSliderTime is not null && eventController is not null)
            txtSliderTime.text = DateUtils.GetTimeString(Math.Max(0, eventController.GetRemainingTime()), true, false, false).Trim();
    }

    /// <summary>Opens this popup with a sample ladder (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var (user, config) = EventsGallery.Sample();
        // Config and player are prepared before the page opens because Fill reads them while it is
        // being shown.
        config.KeyProgress = EventsGallery.SampleLadder(config.KeyProgress);
        user.keyProgressLevel = 3;
        user.keys = 9;
        user.keyProgressEndTime = int.MaxValue;
        UIController.ShowPage<KeyProgressPopup>();
    }
}
