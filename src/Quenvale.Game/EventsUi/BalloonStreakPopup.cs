/*
 * Shows the balloon tower and runs its bar from the score last shown to the player's current
 * score. Initialise reads the controller and sorts the checkpoints; showing the popup then calls
 * InitializeSlider, which rebuilds the rows at the old score, and AnimateSlider, which sets up a
 * run that Update carries out frame by frame. GetSliderValueWithStreak turns a score into a bar
 * value and PlaceSlider turns that into a height, so the two must keep the same spacing as
 * BuildRows. The last shown score is held both in lastStreak and in the preferences. A separate
 * one-second timer in FixedUpdate switches the popup to its finished look when the time runs out.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The balloon streak's tower: a platform with a chest per checkpoint, top first, and beside it a bar with a badge
/// per checkpoint and the score on its handle. Opening runs the bar from the score shown last time to the current
/// one, marking the checkpoints passed; a reached checkpoint's chest is claimed from its badge.
/// </summary>
public sealed class BalloonStreakPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1560);
    public const float SliderHeight = 1020f;
    public const float AnimationDuration = 1f;
    public const float MinAnimationDuration = 1f;
    /// <summary>
    /// With the minimum equal to the maximum, the clamp in AnimateSlider gives 1 s for a run of any
    /// length.
    /// </summary>
    public const float MaxAnimationDuration = 1f;

    public Text? txtTime { get; private set; }
    public GameObject? goTimer { get; private set; }
    public GameObject? goFinishedText { get; private set; }
    public Text? txtSliderHandle { get; private set; }
    public List<BalloonStreakItemLayout> rows { get; } = new();
    /// <summary>
    /// The score the rows and bar start from. It keeps the old score during a run and takes the new
    /// one at its end, because Update uses it to tell which checkpoints are newly passed.
    /// </summary>
    public int lastStreak { get; private set; }
    public BalloonEventController? balloonController { get; private set; }
    public bool IsRunning => _running;

    private RectTransform? _tower;
    private RectTransform? _rewardLayer;
    private RectTransform? _fill;
    private RectTransform? _handle;
    private List<BalloonStreakReward> mRewards = new();
    private bool _running;
    private float _runFrom, _runTo, _runTime, _runElapsed;
    private int _risingTone;
    private float _timerElapsed;
    private bool isTimerActive;

    /// <summary>Makes the popup the balloon's opener and the queue's opener of its type.</summary>
    public static void RegisterOpeners()
    {
        // The hook's caller supplies what happens on hiding, whereas the queue's opener goes
        // through Open, which moves on to the next queued popup.
        EventsUiHooks.OpenBalloon = done => UIController.ShowPage<BalloonStreakPopup>(p => p.onHide = done);
        PopupQueueOpeners.Register(PopupQueueType.BalloonStreak, _ => Open());
    }

    public static void Open() => UIController.ShowPage<BalloonStreakPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.BALLOON_EVENT_TITLE, PanelSize);
        // The lambda reads onHide when the button is pressed, so a callback assigned after the
        // layout was built is still used.
        UiStyle.CloseButton(p, PanelSize, () => HideSelf(onHide));
        var top = PanelSize.Y / 2;
        var timer = UiStyle.Panel("Timer", p, new Vector2(0, top - 150), new Vector2(420, 70), UiStyle.HeaderDark, 35);
        timer.raycastTarget = false;
        goTimer = timer.gameObject;
        Icon("Clock", timer.rectTransform, "Pictures/clock", "#FFFFFF", new Vector2(-170, 0), 56);
        txtTime = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(330, 64), bold: true);
        var finished = UiStyle.Label("Finished", p, ScriptLocalization.GENERAL_FINISHED, UiStyle.FontBody, UiStyle.Header, new Vector2(0, top - 150),
            new Vector2(600, 70), bold: true);
        goFinishedText = finished.gameObject;

        var sky = UiStyle.Panel("Sky", p, new Vector2(70, -70), new Vector2(700, SliderHeight + 120), Color.FromBytes(170, 220, 255), UiStyle.RadiusSmall);
        sky.raycastTarget = false;
        _tower = UiStyle.Element("Tower", sky.rectTransform, Vector2.Zero, new Vector2(700, SliderHeight));

        var track = UiStyle.Panel("Slider", p, new Vector2(-350, -70), new Vector2(56, SliderHeight), new Color(0.16f, 0.10f, 0.36f, 0.85f), 28);
        track.raycastTarget = false;
        var fill = UiStyle.Panel("Fill", track.rectTransform, Vector2.Zero, new Vector2(44, 0), Color.FromBytes(255, 92, 120), 22);
        fill.raycastTarget = false;
        _fill = fill.rectTransform;
        // Anchor and pivot sit at the bottom of the track, so a larger height makes the fill grow
        // upwards only.
        _fill.anchorMin = _fill.anchorMax = new Vector2(0.5f, 0f);
        _fill.pivot = new Vector2(0.5f, 0f);
        _fill.anchoredPosition = new Vector2(0, 6);
        var handle = UiStyle.Panel("Handle", track.rectTransform, Vector2.Zero, new Vector2(96, 96), Color.white, 48);
        handle.raycastTarget = false;
        _handle = handle.rectTransform;
        _handle.anchorMin = _handle.anchorMax = new Vector2(0.5f, 0f);
        Icon("Balloon", _handle, "Pictures/balloon", "#FF5C78", new Vector2(0, 4), 84).color = new Color(1f, 1f, 1f, 0.35f);
        txtSliderHandle = UiStyle.OutlinedLabel("Score", _handle, "0", 46f, UiStyle.HeaderDark, new Vector2(0, 2), new Vector2(96, 80));
    }

    public override void Initialise()
    {
        base.Initialise();
        balloonController = EventManager.instance?.Get<BalloonEventController>() ?? new BalloonEventController();
        // The ascending order is a precondition for the rest of the class, which takes the first
        // entry as the lowest target and the last as the top.
        mRewards = balloonController.EventConfig?.targetStreaks?.Where(t => t is not null).OrderBy(t => t.targetStreak).ToList() ?? [];
        var config = balloonController.EventConfig;
        // A missing configuration, a closed time range or a maxed score each give the finished
        // text instead of the timer.
        var running = config is not null && config.IsActiveForTimeRange() && !balloonController.IsMaxed(Score);
        isTimerActive = running;
        goTimer?.SetActive(running);
        goFinishedText?.SetActive(!running);
        UpdateTimer();
    }

    private static int Score => App.user?.balloonEventScore ?? 0;

    public override void PlayShowAnimation(Action? callback)
    {
        // The rows and bar are set on each showing, so Initialise must have filled mRewards and
        // balloonController by then. The order of the next two calls matters too: the run starts
        // from the lastStreak that InitializeSlider sets.
        base.PlayShowAnimation(callback);
        InitializeSlider();
        AnimateSlider();
    }

    public override void PlayHideAnimation(Action? callback)
    {
        base.PlayHideAnimation(callback);
    }

    /// <summary>The bar at the score shown last time; a score reset below a checkpoint it had passed shows the score at once.</summary>
    public void InitializeSlider()
    {
        lastStreak = PreferenceHelper.GetBalloonLastStreak();
        var score = Score;
        // With targets 5 and 10, a fall from 7 to 3 crosses 5 and jumps straight to 3, while a
        // fall from 7 to 6 crosses nothing and is left for AnimateSlider to run down. A fall to 0
        // jumps in either case. After a jump the two scores are equal, so no run follows.
        if (mRewards.Any(r => r.targetStreak <= lastStreak && r.targetStreak > score) || lastStreak > score && score == 0)
        {
            lastStreak = score;
            PreferenceHelper.SetBalloonLastStreak(score);
        }
        BuildRows();
        PlaceSlider(GetSliderValueWithStreak(mRewards, lastStreak), lastStreak);
    }

    private void BuildRows()
    {
        if (_tower is null) return;
        foreach (var r in rows) if (r) Destroy(r.gameObject);
        rows.Clear();
        // The old layer goes with the old rows, since it holds their reward widgets.
        if (_rewardLayer) Destroy(_rewardLayer!.gameObject);
        // Drawn after the rows, so the rewards rising from a chest pass over the rows above it.
        _rewardLayer = UiStyle.Element("RisingRewards", _tower, Vector2.Zero, new Vector2(700, SliderHeight));
        var n = Math.Max(1, mRewards.Count);
        var slice = SliderHeight / n;
        for (var i = 0; i < mRewards.Count; i++)
        {
            var reward = mRewards[i];
            // The middle of slice i, counted from the bottom of the tower. With four checkpoints a
            // slice is 255 high, so the lowest target sits at -382.5 and the highest at 382.5.
            var y = -SliderHeight / 2 + (i + 1) * slice - slice / 2;
            var row = BalloonStreakItemLayout.Create(_tower, new Vector2(0, y), slice, _rewardLayer!);
            // Passing the old score leaves checkpoints reached since then unmarked, so that the
            // bar can mark them as it passes.
            row.FillContent(reward, lastStreak, balloonController!);
            rows.Add(row);
        }
        // The rows were added after the layer, so it has to be moved in front of them again.
        _rewardLayer.SetAsLastSibling();
    }

    /// <summary>
    /// The bar's value of a score: each segment between checkpoints has the same height, checkpoint i sitting at
    /// (i + 1) × top / n; the top when no checkpoint lies above the score.
    /// </summary>
    public static float GetSliderValueWithStreak(IReadOnlyList<BalloonStreakReward> rewards, int streak)
    {
        var n = rewards.Count;
        if (n == 0) return 0f;
        // With targets 2, 5 and 10, top is 10 and each segment is worth 3.33. A score of 1 gives
        // 1.67, 3 gives 3.33 + 3.33 × 1/3 = 4.44, and 5 gives 6.67.
        var top = rewards[^1].targetStreak;
        var share = top / (float)n;
        if (streak >= top) return top;
        if (streak < rewards[0].targetStreak) return rewards[0].targetStreak <= 0 ? 0f : share * streak / rewards[0].targetStreak;
        // The last checkpoint reached. The two returns above ensure that k is at least 0 and k + 1
        // exists; since the count includes equal targets, the next target is strictly higher and
        // the divisor is not zero.
        var k = rewards.Count(r => r.targetStreak <= streak) - 1;
        return share * (k + 1) + share * (streak - rewards[k].targetStreak) / (rewards[k + 1].targetStreak - rewards[k].targetStreak);
    }

    private void PlaceSlider(float value, int shownScore)
    {
        var top = mRewards.Count > 0 ? mRewards[^1].targetStreak : 1;
        // A top of zero or less would make the division meaningless, so the bar stays empty.
        var t = top <= 0 ? 0f : Math.Clamp(value / top, 0f, 1f);
        // A checkpoint's value meets the middle of its row, each row one slice of the bar.
        var slice = (SliderHeight - 12) / Math.Max(1, mRewards.Count);
        // The 12 leaves 6 free at each end of the track. With three checkpoints a slice is 336, so
        // the first one, at a third of the scale, gives 336 - 168 = 168, the middle of its row.
        // Values under half a slice stop at 0, and a full bar ends at 840.
        var h = Math.Max(0f, (SliderHeight - 12) * t - slice / 2f);
        if (_fill is not null)
        {
            _fill.sizeDelta = new Vector2(44, h);
            _fill.gameObject.SetActive(h > 1f);
        }
        if (_handle is not null) _handle.anchoredPosition = new Vector2(0, 6 + h);
        if (txtSliderHandle is not null) txtSliderHandle.text = shownScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Runs the bar from the score shown last time to the current one; nothing when they are equal.</summary>
    public void AnimateSlider()
    {
        var score = Score;
        if (score == lastStreak || mRewards.Count == 0) return;
        var up = lastStreak < score;
        // Duration measures each score in segments from the bottom, so the difference is the
        // length of the way, whichever direction the bar runs.
        var duration = Math.Clamp(Math.Abs(Duration(score) - Duration(lastStreak)), MinAnimationDuration, MaxAnimationDuration);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Duration : {0}", duration));
        var sound = up ? AudioManager.Sounds.balloonStreakSlider : AudioManager.Sounds.balloonStreakSliderReverse;
        AudioManager.sInstance?.PlaySound(sound, 0f, 1f, duration);
        // Stored as the run begins, so a popup closed midway does not play the same run again next
        // time.
        PreferenceHelper.SetBalloonLastStreak(score);
        _runFrom = lastStreak;
        _runTo = score;
        _runTime = duration;
        _runElapsed = 0f;
        _running = true;
    }

    private float Duration(int s)
    {
        if (balloonController is null || mRewards.Count == 0) return 0f;
        if (balloonController.IsMaxed(s)) return AnimationDuration * mRewards.Count;
        if (s < mRewards[0].targetStreak) return AnimationDuration * s / Math.Max(1, mRewards[0].targetStreak);
        var (progress, length, _, _) = balloonController.GetButtonSliderInfo(s);
        // Whole checkpoints reached plus the share of the current segment; Math.Max guards against
        // a segment of length zero.
        return AnimationDuration * (mRewards.Count(r => r.targetStreak <= s) + progress / (float)Math.Max(1, length));
    }

    protected override void Update()
    {
        if (!_running) return;
        _runElapsed += Time.deltaTime;
        var k = _runTime <= 0 ? 1f : Math.Clamp(_runElapsed / _runTime, 0f, 1f);
        // A cosine ease that starts and ends slowly: a quarter of the time covers about 0.15 of
        // the way, half the time exactly half.
        var eased = -(MathF.Cos(MathF.PI * k) - 1f) / 2f;
        // The score moves in whole steps along the way, each step placed on the tower's scale.
        var score = _runFrom + (_runTo - _runFrom) * eased;
        // Rounding towards the starting score keeps the handle from showing a number before the
        // bar gets there: 4.5 reads as 4 on the way up and 5 on the way down.
        var whole = _runTo > _runFrom ? (int)MathF.Floor(score) : (int)MathF.Ceiling(score);
        var lower = (int)MathF.Floor(score);
        // The scale function takes whole scores, so a fractional one is placed between its two
        // neighbours. At 4.5 the bar stands halfway between the values of 4 and 5.
        var value = GetSliderValueWithStreak(mRewards, lower)
            + (GetSliderValueWithStreak(mRewards, lower + 1) - GetSliderValueWithStreak(mRewards, lower)) * (score - lower);
        PlaceSlider(value, whole);
        // Checkpoints are marked on the way up only. SetCompleted marks the row, so each plays one
        // tone, and _risingTone moves through the tones in turn, starting over after the last.
        if (_runTo > _runFrom)
            foreach (var row in rows)
                if (!row.isMarked && row.mReward is { } r && r.targetStreak <= whole && r.targetStreak > lastStreak
                    && balloonController!.IsCollectableBalloonEventIndex(r.rewardIndex))
                {
                    row.SetCompleted();
                    var tones = AudioManager.Sounds.risingTones;
                    if (tones.Length > 0) AudioManager.Play(tones[_risingTone++ % tones.Length]);
                }
        // Tested after the marking, so the final frame can still complete a checkpoint that lies
        // exactly on the target score.
        if (k < 1f) return;
        _running = false;
        lastStreak = (int)_runTo;
        PlaceSlider(GetSliderValueWithStreak(mRewards, lastStreak), lastStreak);
    }

    protected override void FixedUpdate()
    {
        if (!isTimerActive) return;
        // Adds up fixed steps so that the text is rewritten about once a second instead of on each
        // physics step.
        _timerElapsed += Time.fixedDeltaTime;
        if (_timerElapsed < 1f) return;
        _timerElapsed = 0f;
        UpdateTimer();
    }

    private void UpdateTimer()
    {
        if (!isTimerActive || balloonController is null) return;
        var left = balloonController.GetRemainingTime();
        // Clearing isTimerActive ends the ticking for good, until Initialise runs again.
        if (left <= 0)
        {
            isTimerActive = false;
            goTimer?.SetActive(false);
            goFinishedText?.SetActive(true);
            return;
        }
        if (txtTime is not null) txtTime.text = DateUtils.GetTimeString(left, true, false, false).Trim();
    }

    /// <summary>Opens the tower with the gallery's player half-way up (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var (user, config) = EventsGallery.Sample();
        config.BalloonEvent = EventsGallery.SampleTower(config.BalloonEvent);
        // Set before the page opens because the showing reads these values: with 2 as the last
        // score and 7 as the current one, the bar runs upwards.
        user.balloonEventScore = 7;
        user.balloonEventCollectedRewardIndexes = [0];
        PreferenceHelper.SetBalloonLastStreak(2);
        UIController.ShowPage<BalloonStreakPopup>();
    }
}
