using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>
/// The home tab: hearts with their refill clock, coins, the level, the play buttons of both modes, and the slots
/// of the event and offer buttons. Each show refreshes it and runs the progress checks that fill the popup queue;
/// only then is it idle, and while busy the tab bar ignores taps and a play tap only speeds animations up.
/// </summary>
public sealed class MainMenuPanel : UIPanel
{
    public enum HeartState { None = -1, Normal = 0, Full = 1, Unlimited = 2 }

    private static MainMenuPanel? _instance;

    public static MainMenuPanel? instance => _instance is { } p && p ? p : null;

    public bool isAnimating { get; private set; } = true;
    public bool isFirstShow { get; private set; } = true;
    public HeartState heartState { get; private set; } = HeartState.None;

    public Text? txtHeartsAmount { get; private set; }
    public Text? txtHeartsTimer { get; private set; }
    public Text? coinsAmount { get; private set; }
    public Text? txtLevel { get; private set; }
    public Button? playButton { get; private set; }
    public Button? playTileMatchButton { get; private set; }
    public RectTransform? eventButtonSlots { get; private set; }
    public RectTransform? offerButtonSlots { get; private set; }

    private float _elapsed;
    private bool mIsHeartUpdated;
    private (int X, int Y) _reported = (-1, -1);

    static MainMenuPanel()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    public bool IsButtonsActive => PopupQueueManager.sInstance?.popupQueueState != PopupQueueState.ACTIVE && !isAnimating;

    public void Build()
    {
        _instance = this;
        var root = (RectTransform)transform;
        var header = UiStyle.Panel("Header", root, new Vector2(0, 0), new Vector2(1020, 150), UiStyle.Paper, UiStyle.RadiusSmall);
        var h = header.rectTransform;
        h.anchorMin = h.anchorMax = new Vector2(0.5f, 1f);
        h.anchoredPosition = new Vector2(0, -110);
        var heart = UiStyle.Panel("Hearts", h, new Vector2(-330, 0), new Vector2(320, 120), Color.FromBytes(232, 72, 96), UiStyle.RadiusSmall);
        txtHeartsAmount = UiStyle.Label("Amount", heart.rectTransform, "5", UiStyle.FontTitle, Color.white, new Vector2(-100, 0), new Vector2(110, 110));
        txtHeartsTimer = UiStyle.Label("Timer", heart.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(50, 0), new Vector2(210, 110));
        var coin = UiStyle.Panel("Coins", h, new Vector2(330, 0), new Vector2(320, 120), Color.FromBytes(240, 180, 40), UiStyle.RadiusSmall);
        coinsAmount = UiStyle.Label("Amount", coin.rectTransform, "0", UiStyle.FontTitle, Color.white, Vector2.Zero, new Vector2(300, 110));
        UiStyle.Label("Name", h, "Quenvale", UiStyle.FontBody, UiStyle.Header, Vector2.Zero, new Vector2(300, 110));

        eventButtonSlots = UiStyle.Element("EventButtons", root, new Vector2(-400, 300), new Vector2(200, 900));
        offerButtonSlots = UiStyle.Element("OfferButtons", root, new Vector2(400, 300), new Vector2(200, 900));

        var levelCard = UiStyle.Panel("LevelCard", root, new Vector2(0, 160), new Vector2(600, 420), UiStyle.Paper);
        UiStyle.Label("Caption", levelCard.rectTransform, "Level", UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, 120), new Vector2(560, 80));
        txtLevel = UiStyle.Label("Level", levelCard.rectTransform, "1", 170f, UiStyle.Header, new Vector2(0, -40), new Vector2(560, 220));

        playButton = UiStyle.Button("PlayButton", root, "Play", ColorType.Green, new Vector2(0, -280), new Vector2(620, 190), () => OnClick(true));
        playTileMatchButton = UiStyle.Button("PlayTileMatchButton", root, "Tile Match", ColorType.Blue, new Vector2(0, -520), new Vector2(620, 170),
            () => OnClick(false));
        _elapsed = Time.time;
        if (App.instance is { } app)
        {
            app.onRestart -= OnRestart;
            app.onRestart += OnRestart;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (App.instance is { } app) app.onRestart -= OnRestart;
    }

    public override void Initialise()
    {
        base.Initialise();
        isFirstShow = true;
        if (App.user is { } user)
        {
            user.SetHeartListener(UpdateHeart);
            user.SetCoinListener(UpdateCoin);
        }
        Config.onRemoteConfigReady -= CheckForForceUpdate;
        Config.onRemoteConfigReady += CheckForForceUpdate;
    }

    public override void ReloadPanelData()
    {
        isAnimating = true;
        if (App.user is { } user)
        {
            user.SetHeartListener(UpdateHeart);
            user.SetCoinListener(UpdateCoin);
        }
        UpdateHeart();
        UpdateCoin();
        CheckProgresses();
        SetLevelText();
        isFirstShow = false;
    }

    /// <summary>Fills the popup queue (nothing to queue until the economy, events and social screens exist), then becomes idle.</summary>
    private void CheckProgresses()
    {
        MainGameController.lastLevelProgressValues = new LevelProgressValues();
        isAnimating = false;
        PopupQueueManager.sInstance?.StartQueue();
        Time.timeScale = 1f;
    }

    public void OnPanelSelected()
    {
        App.instance?.WaitForProcessFinished(() => !isAnimating, () =>
        {
            var queue = PopupQueueManager.sInstance;
            if (queue is null) return;
            if (queue.popupQueueState == PopupQueueState.WAITING) queue.StartQueue();
            else queue.ResumeQueue();
        });
    }

    private void OnClick(bool match3d)
    {
        if (!IsButtonsActive)
        {
            SpeedUpAnimation();
            return;
        }
        MainGameController.PlayingGameType = match3d ? GameType.Match3d : GameType.TileMatch;
        PlayButton();
    }

    public void PlayButton()
    {
        var user = App.user;
        if (user is null) return;
        var max = Config.Current?.GetMaxLevel() ?? 999_999;
        if (MainGameController.PlayingGameType == GameType.PuzzleCalendar) return;
        if (user.level > max)
        {
            Snackbar.Show(LocalizationManager.GetTranslation("LEVEL_IS_COMING_SOON_MESSAGE"), 5f);
            return;
        }
        if (MainGameController.PlayingGameType == GameType.Match3d)
        {
            UIController.ShowPage<LevelPlayPopup>();
            return;
        }
        if (user.GetCurrentHearts() > 0 || user.IsUnlimitedHeartActive())
        {
            PreferenceHelper.IncrementLevelPlayCount();
            MainGameController.Play(null);
            return;
        }
        Snackbar.Show("No hearts left: wait for a heart to refill.", 2f);
    }

    private void SpeedUpAnimation()
    {
        Time.timeScale = 1.5f;
        App.instance?.WaitForSeconds(2f * 1.5f, () => Time.timeScale = 1f);
    }

    // ---- hearts and coins ----

    public void UpdateHeart()
    {
        var user = App.user;
        if (user is null) return;
        var state = user.IsUnlimitedHeartActive() ? HeartState.Unlimited : user.IsHeartsFull() ? HeartState.Full : HeartState.Normal;
        heartState = state;
        if (txtHeartsAmount is not null)
            txtHeartsAmount.text = state switch
            {
                HeartState.Unlimited => string.Empty,
                HeartState.Full => "5",
                _ => user.GetCurrentHearts().ToString(CultureInfo.InvariantCulture),
            };
        UpdateHeartTimerText();
    }

    private void UpdateHeartTimerText()
    {
        var user = App.user;
        if (user is null || txtHeartsTimer is null) return;
        txtHeartsTimer.text = heartState switch
        {
            HeartState.Unlimited => DateUtils.GetTimeDigitalString(user.GetUnlimitedHeartRemainingTime(), true),
            HeartState.Full => LocalizationManager.GetTranslation("HEART_AMOUNT_TEXT"),
            _ => DateUtils.GetTimeDigitalString(user.GetRemainingTimeForNewHearts(), true),
        };
    }

    public void UpdateCoin()
    {
        if (coinsAmount is not null && App.user is { } user) coinsAmount.text = user.coins.ToString(CultureInfo.InvariantCulture);
    }

    private void SetLevelText()
    {
        if (txtLevel is not null && App.user is { } user) txtLevel.text = user.level.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (Time.time - _elapsed < 1f) return;
        _elapsed = Time.time;
        if (App.user is not { } user || TabBar.sInstance is { } bar && !bar.IsMainMenuPageActive()) return;
        UpdateHeartTimerText();
        if (user.IsSingleHeartFilled())
        {
            if (!mIsHeartUpdated)
            {
                mIsHeartUpdated = true;
                UpdateHeart();
            }
        }
        else mIsHeartUpdated = false;
    }

    protected override void LateUpdate()
    {
        // Tells where the tile play button is in window pixels, so a driver (the window test, a script) can click it.
        if (playTileMatchButton is null || !gameObject.activeInHierarchy || isAnimating) return;
        var canvas = playTileMatchButton.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var c = ((RectTransform)playTileMatchButton.transform).GetCanvasCorners();
        var centre = (c[0] + c[2]) / 2f * canvas.scaleFactor;
        var at = ((int)MathF.Round(centre.X), (int)MathF.Round(Screen.height - centre.Y));
        if (at == _reported) return;
        _reported = at;
        Log.Info($"Home play button at {at.Item1},{at.Item2}");
    }

    // ---- purchase animation and forced update ----

    /// <summary>Shows the bought rewards over the home tab; with nothing to animate it ends at once (the panel never stays busy).</summary>
    public void FillIapAnimationLayout(StoreRewardItemConfig[]? rewards, Action? onCompleted)
    {
        void Run()
        {
            isAnimating = true;
            // No reward layouts yet: the header animations come with the economy. The panel is freed either way.
            isAnimating = false;
            onCompleted?.Invoke();
        }
        _ = rewards;
        if (TabBar.sInstance is { } bar && !bar.IsMainMenuPageActive()) bar.Switch((int)TabBarButtonType.Main, Run, null);
        else Run();
    }

    public void ActivateButtons()
    {
        isAnimating = false;
        Time.timeScale = 1f;
        Log.Error("EndAnimation");
    }

    private void CheckForForceUpdate()
    {
        if (!Startup.SplashController.IsForceUpdateEnabled()) return;
        App.instance?.WaitForProcessFinished(() => MainPage.instance is { IsMainPageShowing: true }, () =>
        {
            Startup.SplashController.ShowForceUpdateDialog();
            Time.timeScale = 0f;
        });
    }

    private void OnRestart() => isAnimating = true;
}
