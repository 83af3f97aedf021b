using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Modes.TileMatch.Layouts.Widget;

/// <summary>
/// The level-complete popups' strip of the featured blocker: its icon, a short description and a bar of the
/// player's way through the blocker's level range ("7/30"). Hidden in Match3d, and in tile levels that no active
/// blocker range holds.
/// </summary>
public sealed class TileEffectActivityProgressLayout : Behaviour
{
    public static readonly Vector2 Size = new(760, 250);
    public const float AnimationDuration = 1f;

    public GameObject? thisObject { get; set; }
    public GameObject? goDescText { get; set; }
    public Slider? progressBar { get; set; }
    public Image? imageTileEffectIcon { get; set; }
    public Text? textProgressValue { get; set; }
    public RectTransform? rtIcon { get; set; }

    public BlockerActivityConfig? mActivityConfig { get; private set; }
    /// <summary>The value the bar runs to.</summary>
    public int progressValue { get; private set; }

    /// <summary>The configured activities; the game's configuration unless a test gives its own.</summary>
    public static Func<IReadOnlyList<BlockerActivityConfig>?> Activities { get; set; } = DefaultActivities;

    static TileEffectActivityProgressLayout()
    {
        GameLoop.Resetting += () =>
        {
            Activities = DefaultActivities;
            CalendarDayProgress = () => null;
            CalendarIcon = () => null;
        };
    }

    private static IReadOnlyList<BlockerActivityConfig>? DefaultActivities() => UserServices.CurrentConfig()?.BlockerActivityConfigs;

    /// <summary>Builds the widget under <paramref name="parent"/>, hidden until filled.</summary>
    public static TileEffectActivityProgressLayout Create(Transform parent, Vector2 position)
    {
        var strip = UiStyle.Panel("TileEffectProgress", parent, position, Size, Color.white, UiStyle.RadiusSmall);
        strip.raycastTarget = false;
        var rt = strip.rectTransform;
        var layout = strip.gameObject.AddComponent<TileEffectActivityProgressLayout>();
        layout.thisObject = strip.gameObject;

        var iconRoot = UiStyle.Element("Icon", rt, new Vector2(-Size.X / 2 + 105, 0), new Vector2(150, 150));
        layout.rtIcon = iconRoot;
        var icon = iconRoot.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        layout.imageTileEffectIcon = icon;

        float left = -Size.X / 2 + 200, right = Size.X / 2 - 40;
        var desc = UiStyle.Label("Description", rt, ScriptLocalization.TILE_EFFECT_PROGRESS_DESC, UiStyle.FontSmall, UiStyle.Ink,
            new Vector2((left + right) / 2, 55), new Vector2(right - left, 100), bold: true);
        layout.goDescText = desc.gameObject;

        var bar = UiStyle.Panel("ProgressBar", rt, new Vector2((left + right) / 2, -50), new Vector2(right - left, 64), UiStyle.PaperShade, 32);
        bar.raycastTarget = false;
        var fillArea = UiStyle.Stretched("FillArea", bar.rectTransform);
        var fill = UiStyle.Stretched("Fill", fillArea).gameObject.AddComponent<Image>();
        fill.color = Color.FromBytes(88, 196, 92);
        fill.cornerRadius = 32;
        fill.raycastTarget = false;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.interactable = false;
        layout.progressBar = slider;
        layout.textProgressValue = UiStyle.OutlinedLabel("Value", bar.rectTransform, "", UiStyle.FontSmall, UiStyle.HeaderDark,
            Vector2.Zero, new Vector2(right - left, 60));

        strip.gameObject.SetActive(false);
        return layout;
    }

    /// <summary>Shows the featured blocker's progress for the game being played; animated, the bar runs up to it.</summary>
    public void FillContent(bool animate)
    {
        Tweens.Kill(this);
        mActivityConfig = null;
        switch (MainGameController.PlayingGameType)
        {
            case GameType.TileMatch:
                break;
            case GameType.PuzzleCalendar:
                FillCalendarDay(animate);
                return;
            default:
                SetShown(false);
                return;
        }
        SetActive(goDescText, true);
        mActivityConfig = Activities()?.FirstOrDefault(c => c is not null && c.IsActiveInLevel());
        if (mActivityConfig is null)
        {
            SetShown(false);
            return;
        }
        SetShown(true);
        var (min, max, current) = mActivityConfig.GetProgress();
        if (progressBar is not null)
        {
            progressBar.interactable = false;
            progressBar.minValue = min;
            progressBar.maxValue = max;
            progressBar.value = current - 1;
        }
        SetText(current, max);
        mActivityConfig.EffectType().LoadIconSprite(imageTileEffectIcon!);
        progressValue = current;
        if (animate) AnimateLayout(null);
    }

    /// <summary>The played calendar day's wins (after this one) and the wins its month needs; null when no day is played.</summary>
    public static Func<(int playCount, int needed)?> CalendarDayProgress { get; set; } = () => null;

    /// <summary>The picture of a calendar level's strip; the calendar puts its puzzle piece here.</summary>
    public static Func<Sprite?> CalendarIcon { get; set; } = () => null;

    // A calendar level: no description, the bar from 0 to the day's needed wins, showing the count before this win.
    private void FillCalendarDay(bool animate)
    {
        if (CalendarDayProgress() is not var (played, needed))
        {
            SetShown(false);
            return;
        }
        SetShown(true);
        SetActive(goDescText, false);
        if (progressBar is not null)
        {
            progressBar.interactable = false;
            progressBar.minValue = 0;
            progressBar.maxValue = Math.Max(1, needed);
            progressBar.value = played - 1;
        }
        SetText(played - 1, needed);
        if (imageTileEffectIcon is not null && CalendarIcon() is { } icon) imageTileEffectIcon.sprite = icon;
        progressValue = played;
        if (animate) AnimateLayout(null);
    }

    /// <summary>Runs the bar up to <see cref="progressValue"/> in a second, the count following, then <paramref name="onComplete"/>.</summary>
    public void AnimateLayout(Action? onComplete)
    {
        if (progressBar is not { } bar)
        {
            onComplete?.Invoke();
            return;
        }
        Tweens.Kill(this);
        var max = (int)bar.maxValue;
        Tweens.To(() => bar.value, v =>
            {
                bar.value = v;
                SetText((int)(bar.value + 0.5f), max);
            }, progressValue, AnimationDuration, this)
            .SetUnscaled()
            .OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>"current/max", as the bar's count reads.</summary>
    public static string ProgressText(int current, int max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, max);

    private void SetText(int current, int max)
    {
        if (textProgressValue is not null) textProgressValue.text = ProgressText(current, max);
    }

    private void SetShown(bool shown)
    {
        var go = thisObject ?? gameObject;
        if (go.activeSelf != shown) go.SetActive(shown);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go && go.activeSelf != active) go.SetActive(active);
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}
