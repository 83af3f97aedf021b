using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// An offer's button on the home tab: its picture on a glowing face, and for a timed offer the time left on a
/// plate under it. A tap opens the offer only while the home panel takes taps.
/// </summary>
public abstract class OfferButton : Behaviour
{
    public static readonly Vector2 Size = new(170, 190);
    public const float mTimeCheckInterval = 0.5f;

    public RectTransform? rtParent { get; private set; }
    public Button? button { get; private set; }
    public GameObject? goThis { get; private set; }
    public GameObject? goParticle { get; private set; }
    public Text? txtTimer { get; private set; }
    public OfferConfig? offerConfig { get; protected set; }
    public int clickCount { get; private set; }

    protected IEventButtonInteractableListener? mInteractableListener;
    private float elapsedTime = float.NegativeInfinity;

    /// <summary>Whether the countdown may run now: a player exists and the home tab is selected.</summary>
    public static Func<bool> CanTick { get; set; } = () => MainGameController.User is not null && UiServices.MainScreen.IsMainMenuPageActive;

    protected abstract string PictureName { get; }

    protected virtual bool HasTimer => true;

    public static T Create<T>(Transform column) where T : OfferButton, new()
    {
        var container = UiStyle.Element(typeof(T).Name + "Slot", column, Vector2.Zero, Size);
        var go = UiStyle.Element(typeof(T).Name, container, Vector2.Zero, Size).gameObject;
        var b = go.AddComponent<T>();
        b.Build(container);
        return b;
    }

    private void Build(RectTransform container)
    {
        rtParent = container;
        var root = (RectTransform)transform;
        goThis = gameObject;
        var glow = UiStyle.Picture("Particle", root, GamePictures.Get("Sprites/circle"), new Vector2(0, 24), new Vector2(186, 186));
        glow.color = new Color(1f, 0.93f, 0.55f, 0.55f);
        glow.raycastTarget = false;
        goParticle = glow.gameObject;
        var face = UiStyle.Panel("Face", root, new Vector2(0, 24), new Vector2(140, 140), new Color(1f, 1f, 1f, 0.22f), 70);
        var icon = UiStyle.Picture("Icon", face.rectTransform, GamePictures.Get(GamePictures.Prefix + PictureName), Vector2.Zero, new Vector2(124, 124));
        icon.raycastTarget = false;
        button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(Tap);
        if (HasTimer)
        {
            var plate = UiStyle.Panel("Plate", root, new Vector2(0, -62), new Vector2(176, 50), UiStyle.HeaderDark, 25);
            plate.raycastTarget = false;
            txtTimer = UiStyle.Label("Timer", plate.rectTransform, "", UiStyle.FontSmall - 4, Color.white, Vector2.Zero, new Vector2(170, 46), bold: true);
        }
        goThis.SetActive(false);
    }

    public void SetInteractableListener(IEventButtonInteractableListener? listener) => mInteractableListener = listener;

    public virtual void Initialize(OfferConfig? config) => offerConfig = config;

    /// <summary>A tap: ignored while the popup queue runs or the home panel animates.</summary>
    public void Tap()
    {
        if (mInteractableListener is not { isButtonsInteractable: true }) return;
        clickCount++;
        OnClick();
    }

    public abstract void OnClick();

    protected virtual void OnUpdate() { }

    protected override void Update()
    {
        if (Time.time - elapsedTime < mTimeCheckInterval) return;
        elapsedTime = Time.time;
        if (CanTick()) OnUpdate();
    }

    protected static string TimeText(int seconds, bool twoDigits) => DateUtils.GetTimeString(Math.Max(0, seconds), true, false, twoDigits).Trim();
}
