/*
 * Counts a level down in FixedUpdate and mirrors the time to the clock, slider and overlay that
 * BindDisplay was given. SetDuration loads the seconds and StartTimer lets them run; separate
 * flags then hold the count while it is paused, frozen or being topped up. At zero, TimeUp pauses
 * the count and waits for the slot bar before OnTimeEnded fires. The shown values are also kept in
 * private fields, so the timer runs without a screen and can hand its state to a later one.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Slots;

namespace Quenvale.Game.Modes.Match3d.Timing;

/// <summary>
/// The level countdown: counts on the fixed step, shows a digital clock and a slider, flashes its warning as time
/// runs short, holds while a popup, a tutorial or a count-up runs, can be frozen and given more seconds, and at
/// zero waits for the slot bar to be idle before it reports the time-up. Its share of time left gives the stars.
/// </summary>
public sealed class Timer : Behaviour
{
    public static Timer? sInstance { get; set; }

    public event Action? OnTimeEnded;

    public Text? timeText { get; set; }
    public Slider? timeSlider { get; set; }
    public Graphic? imgAlertBg { get; set; }

    private bool mIsTimerActive;
    private float mTime;
    /// <summary>
    /// The level's own seconds, which added time leaves alone; mTotalDuration grows with each
    /// addition. A 120 second level given 10 more has 120 here and 130 there.
    /// </summary>
    private float mDuration;
    private float mTotalDuration;
    /// <summary>
    /// Time.time at the last periodic redraw, not a running total; FixedUpdate uses it to redraw
    /// about twice a second.
    /// </summary>
    private float mElapsedTime;
    private bool mIsTimerPaused;
    private bool mIsTimerFreezed;
    private bool mIsExtraTimePause;
    /// <summary>
    /// The whole second that Warnings handled last. It starts at -1, which the clamped time cannot
    /// give, so the first check goes through.
    /// </summary>
    private int lastTime = -1;
    private Tweener? freezeTimeTween;
    private ScheduledStep? _timeUpWait;
    private float _sliderMax;
    private float _sliderValue;
    private string _clock = "00:00";
    private float _alertAlpha;

    static Timer()
    {
        GameLoop.Resetting += () => sInstance = null;
    }

    protected override void Awake() => sInstance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    /// <summary>The clock text shown now.</summary>
    public string ClockText => _clock;
    public float SliderValue => _sliderValue;
    public float SliderMax => _sliderMax;
    public float AlertAlpha => _alertAlpha;
    public float TimeLeft => mTime;

    /// <summary>Points the countdown at a screen's clock, slider and warning overlay and shows the current time on them.</summary>
    public void BindDisplay(Text? text, Slider? slider, Graphic? alert)
    {
        timeText = text;
        timeSlider = slider;
        imgAlertBg = alert;
        SetSliderMax(_sliderMax);
        RefreshDisplay();
        SetAlert(_alertAlpha, 0f);
    }

    public void SetDuration(float seconds)
    {
        SetAlert(0f, 0f);
        mDuration = mTotalDuration = mTime = seconds;
        SetSliderMax(seconds);
        RefreshDisplay();
    }

    /// <summary>
    /// Clears the holds of an earlier run, including mIsTimerFreezed, which StopTimer leaves as it
    /// is.
    /// </summary>
    public void StartTimer()
    {
        SetAlert(0f, 0f);
        mIsTimerPaused = false;
        mIsTimerFreezed = false;
        mIsExtraTimePause = false;
        mIsTimerActive = true;
    }

    public void PauseTimer() => mIsTimerPaused = true;
    public void PlayTimer() => mIsTimerPaused = false;

    public void StopTimer()
    {
        // The clock shows the seconds the level ends with, the same the level-complete popup shows.
        if (mIsTimerActive) RefreshDisplay();
        mIsTimerActive = false;
        freezeTimeTween?.Kill(false);
        freezeTimeTween = null;
        FreezeEffect.instance?.Release();
        SetAlert(0f, 0f);
        _timeUpWait?.Cancel();
        _timeUpWait = null;
    }

    public bool IsTimerActive() => mIsTimerActive;
    public bool IsTimerPaused() => mIsTimerPaused;
    public bool IsFrozen() => mIsTimerFreezed;
    /// <summary>
    /// Agrees with the clock, which cuts fractions off: 0.8 seconds left already show as zero.
    /// </summary>
    public bool IsTimeOver() => mTime < 1f;

    public int GetLevelFinishTime() => (int)mTime;
    public string GetLevelFinishTimeString() => DateUtils.GetTimeDigitalString((int)mTime, true);
    /// <summary>
    /// Gives the seconds used up, not those left: a total of 130 with 45 left returns 85.
    /// </summary>
    public int GetRemainingTime() => (int)(mTotalDuration - mTime);
    public float TotalDuration => mTotalDuration;

    /// <summary>1, 2 or 3 stars from the share of the level's own time that is left.</summary>
    public int GetEarnedStarCount()
    {
        // Measured against mDuration, so added seconds raise the share, even past 100. Of 120
        // seconds, 39 left is 32.5 and one star, 60 left is 50 and two, 90 left is 75 and three.
        // Zero divided by zero gives NaN, hence the check below.
        var p = mTime / mDuration * 100f;
        if (float.IsNaN(p)) return 1;
        if (p <= 33f) return 1;
        return p <= 66f ? 2 : 3;
    }

    protected override void FixedUpdate()
    {
        if (!mIsTimerActive || mIsTimerPaused) return;
        var held = UIController.activePopups > 0 || MainGameController.IsTutorialActive;
        if (mIsTimerFreezed)
        {
            // The freeze has its own delay, which must stand still while a popup or tutorial holds
            // the level, or its seconds would run out behind it.
            if (freezeTimeTween is not null)
            {
                if (!held && freezeTimeTween.IsPaused) freezeTimeTween.Resume();
                else if (held && !freezeTimeTween.IsPaused) freezeTimeTween.Pause();
            }
            return;
        }
        if (mIsExtraTimePause || held) return;

        if (mTime > 0f) mTime -= Time.fixedDeltaTime;
        else mTime = 0f;
        if (mTime < 0f) mTime = 0f;
        Warnings();
        if (mTime <= 0f) TimeUp();

        if (Time.time - mElapsedTime >= 0.5f)
        {
            mElapsedTime = Time.time;
            RefreshDisplay();
        }
    }

    private void Warnings()
    {
        var s = (int)mTime;
        if (s == lastTime) return;
        lastTime = s;
        if (s is 30 or 20)
        {
            SetAlert(1f, 0.1f, () => SetAlert(0f, 1f));
        }
        else if (s <= 10)
        {
            // Even seconds light the overlay and odd ones darken it, so the end blinks: 10 on, 9
            // off, 8 on.
            SetAlert(s % 2 == 0 ? 1f : 0f, 0.1f);
        }
        else
        {
            SetAlert(0f, 0f);
        }
    }

    private void TimeUp()
    {
        // Keeps FixedUpdate from coming back here on the next step. Adding time does not lift this
        // pause; PlayTimer or StartTimer does.
        mIsTimerPaused = true;
        _timeUpWait?.Cancel();
        // The report waits until the bar is neither animating nor matching; a missing bar counts
        // as idle.
        _timeUpWait = Scheduler.When(() =>
        {
            var bar = QuenvaleSlotsController.instance;
            return bar is null || !bar || (!bar.isAnimating && !bar.isMatchAnimating);
        }, () =>
        {
            _timeUpWait = null;
            RefreshDisplay();
            OnTimeEnded?.Invoke();
        }, this);
    }

    /// <summary>
    /// mTime takes the seconds at once and only the display climbs, while mIsExtraTimePause holds
    /// the count. With 20 left and 10 added, TimeLeft already says 30 while the clock starts from
    /// 20.
    /// </summary>
    public void AddTimeToTimer(float seconds, float duration)
    {
        mIsExtraTimePause = true;
        SetSliderMax(_sliderMax + seconds);
        var shown = mTime;
        mTime += seconds;
        mTotalDuration += seconds;
        var target = mTime;
        Tweens.Value(shown, target, duration, v => shown = v, this);
        Tweens.Value(_sliderValue, target, duration, v =>
        {
            SetSliderValue(v);
            SetClock((int)shown);
        }, this).OnComplete(() =>
        {
            mIsExtraTimePause = false;
            RefreshDisplay();
        });
    }

    /// <summary>
    /// Keeps the same books as AddTimeToTimer, but fills the slider at once and lets only the clock
    /// climb; the closing RefreshDisplay puts the slider on the real time.
    /// </summary>
    public void AppendExtraTime(float seconds)
    {
        mIsExtraTimePause = true;
        SetSliderMax(_sliderMax + seconds);
        var shown = mTime;
        mTime += seconds;
        mTotalDuration += seconds;
        SetSliderValue(_sliderMax);
        Tweens.Value(shown, mTime, 1f, v => SetClock((int)v), this).OnComplete(() =>
        {
            mIsExtraTimePause = false;
            RefreshDisplay();
        });
    }

    /// <summary>
    /// When a freeze starts, onFinished waits for its delay; when the timer is inactive or already
    /// frozen, it runs at once and the running freeze is not prolonged.
    /// </summary>
    public void FreezeTime(float duration, Action? onFinished)
    {
        if (mIsTimerActive && !mIsTimerFreezed)
        {
            FreezeEffect.instance?.Freeze();
            mIsTimerFreezed = true;
            freezeTimeTween?.Kill(false);
            freezeTimeTween = Tweens.DelayedCall(duration, () =>
            {
                mIsTimerFreezed = false;
                FreezeEffect.instance?.UnFreeze();
                freezeTimeTween = null;
                onFinished?.Invoke();
            }, target: this);
            return;
        }
        onFinished?.Invoke();
    }

    private void RefreshDisplay()
    {
        SetClock((int)mTime);
        SetSliderValue(mTime);
    }

    private void SetClock(int seconds)
    {
        _clock = DateUtils.GetTimeDigitalString(Math.Max(0, seconds), true);
        if (timeText is not null) timeText.text = _clock;
    }

    private void SetSliderMax(float max)
    {
        _sliderMax = max;
        if (timeSlider is not null) timeSlider.maxValue = max;
    }

    private void SetSliderValue(float v)
    {
        _sliderValue = v;
        if (timeSlider is not null) timeSlider.value = v;
    }

    /// <summary>
    /// Fades have AlertTarget as their own tween target, so killing the last one leaves the time
    /// tweens on this object running. A duration of zero sets the alpha and calls then immediately.
    /// </summary>
    private void SetAlert(float alpha, float duration, Action? then = null)
    {
        Tweens.Kill(AlertTarget);
        if (duration <= 0f)
        {
            _alertAlpha = alpha;
            if (imgAlertBg is not null) imgAlertBg.alpha = alpha;
            then?.Invoke();
            return;
        }
        var tween = Tweens.To(() => _alertAlpha, v =>
        {
            _alertAlpha = v;
            if (imgAlertBg is not null) imgAlertBg.alpha = v;
        }, alpha, duration, AlertTarget);
        if (then is not null) tween.OnComplete(then);
    }

    private readonly object AlertTarget = new();
}
