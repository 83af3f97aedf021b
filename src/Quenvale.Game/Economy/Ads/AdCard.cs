/*
 * Draws an ad card on its own canvas and runs its countdown, telling the opener through callbacks
 * when the reward is earned, the card closes or the ad is clicked. Open stores the callbacks, has
 * Build create the controls and has Refresh fill them in for the first time. From then on Update
 * lowers _remaining each frame, and Refresh derives the texts and the choice between ring and
 * close button from that one number. The close button and the back key both end in Close, which
 * reports at most once.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy;

/// <summary>
/// The local ad service's full-screen ad: a card over everything with a countdown; when it ends a rewarded ad has
/// earned its reward and the close button appears. The back key closes it at any time (before the end: no reward).
/// </summary>
public sealed class AdCard : Behaviour
{
    public const int SortingOrder = 6000;

    private Action? _onRewarded;
    private Action? _onClosed;
    private Action? _onClicked;
    /// <summary>
    /// Seconds left, never negative between frames; whether the card is done is read from this
    /// value and not stored apart.
    /// </summary>
    private float _remaining;
    private bool _closed;

    public AdFormat format { get; private set; }
    /// <summary>
    /// Becomes true only on a rewarded card whose countdown has run out in Update, just before the
    /// reward callback runs.
    /// </summary>
    public bool isRewarded { get; private set; }
    public bool isCountdownDone => _remaining <= 0f;
    public Text? txtCountdown { get; private set; }
    public Text? txtStatus { get; private set; }
    public Button? btnClose { get; private set; }
    public Button? btnAd { get; private set; }
    /// <summary>
    /// Kept so that the endless pulse started in Build can be stopped when the card goes.
    /// </summary>
    public RectTransform? rtPicture { get; private set; }

    /// <summary>Opens a card for <paramref name="seconds"/> of countdown.</summary>
    public static AdCard Open(AdFormat format, float seconds, Action? onRewarded, Action? onClosed, Action? onClicked)
    {
        var canvas = Canvas.Create("AdCard", SortingOrder);
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(UIController.ReferenceWidth, UIController.ReferenceHeight);
        scaler.matchWidthOrHeight = 1f;
        var card = canvas.gameObject.AddComponent<AdCard>();
        card.format = format;
        // A negative length counts as 0, so the card opens with its countdown already done and the
        // close button showing.
        card._remaining = Math.Max(0f, seconds);
        card._onRewarded = onRewarded;
        card._onClosed = onClosed;
        card._onClicked = onClicked;
        // The format must be set before this, since Build picks the picture by it, and Refresh
        // must come after, since it writes into the texts made here.
        card.Build((RectTransform)canvas.transform);
        card.Refresh();
        return card;
    }

    private void Build(RectTransform root)
    {
        var back = UiStyle.Stretched("Backdrop", root).gameObject.AddComponent<Image>();
        back.color = Color.FromBytes(20, 17, 42);
        // The poster: a picture, a title and a line, all inside the 1080-unit column.
        var poster = UiStyle.Panel("Poster", root, new Vector2(0, 60), new Vector2(900, 1180), Color.FromBytes(108, 79, 216), UiStyle.RadiusPanel);
        poster.raycastTarget = false;
        UiStyle.Panel("Glow", poster.rectTransform, new Vector2(0, 220), new Vector2(620, 620), new Color(1f, 1f, 1f, 0.12f), 310).raycastTarget = false;
        var picture = UiStyle.Picture("Picture", poster.rectTransform, GamePictures.PictureOr(format == AdFormat.Rewarded ? "gift" : "star", "gen:star?s=256&c=#FFC53D"),
            new Vector2(0, 220), new Vector2(420, 420));
        rtPicture = picture.rectTransform;
        // A loop count of -1 never ends by itself, so Close and OnDestroy have to kill this tween.
        rtPicture.ScaleTo(new Vector3(1.08f, 1.08f, 1f), 0.8f).SetLoops(-1, LoopType.Yoyo);
        UiStyle.OutlinedLabel("Title", poster.rectTransform, ScriptLocalization.AD_CARD_TITLE, UiStyle.FontTitle + 10, UiStyle.HeaderDark,
            new Vector2(0, -170), new Vector2(820, 130));
        UiStyle.Label("Desc", poster.rectTransform, ScriptLocalization.AD_CARD_DESC, UiStyle.FontBody, Color.white,
            new Vector2(0, -320), new Vector2(800, 160));
        // The handler reads _onClicked at the moment of the click, and without a callback the
        // button does nothing.
        btnAd = UiStyle.Button("LearnMore", poster.rectTransform, ScriptLocalization.AD_CARD_LEARN_MORE, ColorType.Yellow,
            new Vector2(0, -480), new Vector2(560, 130), () => _onClicked?.Invoke());
        txtStatus = UiStyle.Label("Status", root, "", UiStyle.FontBody, Color.white, new Vector2(0, -700), new Vector2(900, 110), bold: true);
        // Top right: the seconds left, then the close button in the same place.
        var corner = UiStyle.Element("Corner", root, Vector2.Zero, new Vector2(120, 120));
        corner.anchorMin = corner.anchorMax = new Vector2(0.5f, 1f);
        // Measured from the top centre, so the corner keeps to the game column and not to the
        // screen's edge: with a column 1080 wide it sits 540 - 100 = 440 to the right and 110
        // down.
        corner.anchoredPosition = new Vector2(GameColumn.Width / 2 - 100, -110);
        var ring = UiStyle.Panel("Ring", corner, Vector2.Zero, new Vector2(110, 110), new Color(1f, 1f, 1f, 0.2f), 55);
        ring.raycastTarget = false;
        txtCountdown = UiStyle.Label("Countdown", ring.rectTransform, "", UiStyle.FontButton, Color.white, Vector2.Zero, new Vector2(100, 100), bold: true);
        btnClose = UiStyle.CloseButton(corner, Vector2.Zero, Close);
        ((RectTransform)btnClose.transform).anchoredPosition = Vector2.Zero;
    }

    protected override void Update()
    {
        if (_closed) return;
        // Tested before the countdown moves, so a back press in the very frame that would have
        // ended the countdown still closes without the reward.
        if (Input.backPressed)
        {
            Close();
            return;
        }
        if (_remaining <= 0f) return;
        // Unscaled time keeps the countdown going while the game's time scale is slowed or
        // stopped.
        _remaining -= Time.unscaledDeltaTime;
        if (_remaining <= 0f)
        {
            // The last step usually overshoots, for example 0.010 - 0.016 = -0.006; setting it to
            // 0 keeps the shown seconds from going below zero.
            _remaining = 0f;
            if (format == AdFormat.Rewarded && !isRewarded)
            {
                // Set before the callback, so code run by the callback already sees the reward as
                // earned.
                isRewarded = true;
                _onRewarded?.Invoke();
            }
        }
        Refresh();
    }

    private void Refresh()
    {
        var done = _remaining <= 0f;
        // Rounded up, so 29.2 shows 30 and 0.1 still shows 1; 0 is reached only when the countdown
        // is done.
        var seconds = (int)Math.Ceiling(_remaining);
        if (txtCountdown is not null)
        {
            txtCountdown.text = seconds.ToString(CultureInfo.InvariantCulture);
            // The text's parent is the ring, so hiding it takes the circle and the number away
            // together and leaves the corner to the close button.
            txtCountdown.transform.parent!.gameObject.SetActive(!done);
        }
        btnClose?.gameObject.SetActive(done);
        if (txtStatus is not null)
            txtStatus.text = format == AdFormat.Rewarded
                ? done ? ScriptLocalization.AD_CARD_REWARD_EARNED : ScriptLocalization.AD_CARD_REWARD_IN.Replace(LocalParam.PARAM, seconds.ToString(CultureInfo.InvariantCulture))
                : done ? "" : ScriptLocalization.AD_CARD_CLOSE_IN.Replace(LocalParam.PARAM, seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Closes the card (the close button, the back key); reports once.</summary>
    public void Close()
    {
        if (_closed) return;
        // Set first, so a second Close does nothing and Update stops counting even if the object
        // lives on for the rest of the frame.
        _closed = true;
        if (rtPicture is { } p) Tweens.Kill(p);
        // The callback is taken out and run last, after the card is marked closed and given up for
        // destruction, so the opener may open another ad from inside it.
        var closed = _onClosed;
        _onClosed = null;
        Destroy(gameObject);
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Covers a card destroyed without Close; the tween is stopped, but the closed callback
        // does not run on this path.
        if (rtPicture is { } p) Tweens.Kill(p);
    }

    /// <summary>
    /// The host's --show AdCard: a rewarded card counting down. --show AdCardRewarded plays one through the ad manager
    /// to its reward (logged "Ad watched to its reward").
    /// </summary>
    public static void ShowGalleryDemo(bool playToReward)
    {
        if (!playToReward)
        {
            Open(AdFormat.Rewarded, 30f, null, null, null);
            return;
        }
        var manager = AdManager.Instance;
        // Replaces the connection check on the run's own manager, and the replacement stays in
        // force there after the demo.
        manager.IsOnline = () => true;
        manager.PrepareApplovinIfNeeded(() =>
            manager.ShowRewardedAd((revenue, network) => Log.Info(FormattableString.Invariant($"Ad watched to its reward: {revenue} USD from {network}")),
                failed => Log.Info("Ad ended without its reward (error: " + failed + ")"), Shell.Analytics.LocationType.MoreLivesPopup));
    }
}
