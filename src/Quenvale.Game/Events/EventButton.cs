using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Events;

/// <summary>
/// A live event's button on the home screen: locked with its opening level, running with its time left, or
/// finished; a tap opens the event, and a won level's share flies out of it. Each event's subclass names its
/// picture and adds its own counter.
/// </summary>
public abstract class EventButton : Behaviour
{
    public static readonly Vector2 Size = new(170, 170);

    public RectTransform? rtParent { get; private set; }
    public Button? button { get; private set; }
    public GameObject? goThis { get; private set; }
    public GameObject? goParticle { get; private set; }
    public GameObject? goGreenBg { get; private set; }
    public Text? txtFinished { get; private set; }
    public Text? txtTimer { get; private set; }
    public RectTransform? rtAnimationPos { get; private set; }

    /// <summary>Where a won level's icons start on their way into the button (the home panel's level card); null: the button itself.</summary>
    public RectTransform? flySource { get; set; }
    public Image? imgIcon { get; private set; }
    public BaseEventController? eventController { get; private set; }
    protected IEventButtonInteractableListener? mInteractableListener;

    /// <summary>Whether the last tap reached the controller (for tests and logs).</summary>
    public int clickCount { get; private set; }

    /// <summary>The picture key of the button's icon.</summary>
    protected abstract string IconKey { get; }

    public abstract HeaderAnimationTargetType GetAnimationType();

    public abstract EventType GetEventType();

    /// <summary>Creates a button of type <typeparamref name="T"/> in its own container under <paramref name="column"/>.</summary>
    public static T Create<T>(Transform column, Vector2 position) where T : EventButton, new()
    {
        var container = UiStyle.Element(typeof(T).Name + "Slot", column, position, Size);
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
        var green = UiStyle.Panel("GreenBg", root, new Vector2(0, 6), Size - new Vector2(10, 10), UiStyle.ButtonColors(ColorType.Green).fill, 40);
        green.raycastTarget = false;
        goGreenBg = green.gameObject;
        goGreenBg.SetActive(false);
        var glow = Shell.MainScreen.HomeArt.Icon("Particle", root, "Sprites/circle", new Vector2(0, 20), 186, new Color(1f, 0.93f, 0.55f, 0.55f));
        glow.preserveAspect = false;
        goParticle = glow.gameObject;
        var face = UiStyle.Panel("Face", root, new Vector2(0, 20), new Vector2(140, 140), new Color(1f, 1f, 1f, 0.22f), 70);
        imgIcon = UiStyle.Picture("Icon", face.rectTransform, Sprite(IconKey), Vector2.Zero, new Vector2(124, 124));
        imgIcon.raycastTarget = false;
        rtAnimationPos = imgIcon.rectTransform;
        button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        var plate = UiStyle.Panel("Plate", root, new Vector2(0, -62), new Vector2(176, 50), UiStyle.HeaderDark, 25);
        plate.raycastTarget = false;
        txtTimer = UiStyle.Label("Timer", plate.rectTransform, "", UiStyle.FontSmall - 4, Color.white, Vector2.Zero, new Vector2(170, 46), bold: true);
        txtFinished = UiStyle.Label("Finished", plate.rectTransform, "", UiStyle.FontSmall - 6, Color.white, Vector2.Zero, new Vector2(170, 46), bold: true);
        BuildExtras(root);
        OnAwake();
    }

    /// <summary>The sprite of an asset key (a "Pictures/NAME" key or any key the catalog knows).</summary>
    public static Engine.Sprite Sprite(string key) =>
        key.StartsWith("Pictures/", StringComparison.Ordinal) ? GamePictures.Get(key)
        : GamePictures.Drawn.TryGetValue(key, out var drawn) ? GamePictures.Get(drawn)
        : GamePictures.Keys.TryGetValue(key, out var name) ? GamePictures.PictureOr(name, key)
        : GamePictures.Get(key);

    /// <summary>Room for a subclass's counter or badge on the button.</summary>
    protected virtual void BuildExtras(RectTransform root) { }

    public virtual void OnAwake() => button?.onClick.AddListener(OnClick);

    public void OnClick()
    {
        if (mInteractableListener is not { isButtonsInteractable: true } || eventController is null) return;
        clickCount++;
        eventController.OnEventButtonClick();
    }

    public void SetInteractableListener(IEventButtonInteractableListener? listener) => mInteractableListener = listener;

    public virtual void Initialize(BaseEventController controller) => eventController = controller;

    public virtual void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        if (count > 0) PlayScoreAnimation(count, onComplete);
        else onComplete?.Invoke();
    }

    /// <summary>Flies <paramref name="count"/> icons of the button's kind from its icon to their target.</summary>
    public virtual void PlayScoreAnimation(int count, Action? onComplete)
    {
        var path = new HeaderAnimationPath(GetAnimationType(), rtAnimationPos, count, null, null);
        HeaderAnimationManager.Instance.Animate(path, 0, onComplete);
    }

    public virtual void OnUpdateTime(int time)
    {
        if (txtTimer is not null) txtTimer.text = DateUtils.GetTimeString(Math.Max(0, time), true, false, true).Trim();
    }

    /// <summary>The common look of the timed events' buttons.</summary>
    public virtual void OnStateChanged(EventButtonState buttonState)
    {
        if (buttonState == EventButtonState.Disabled)
        {
            goThis?.SetActive(false);
            return;
        }
        goThis?.SetActive(true);
        goThis?.SetLockedRecursive(buttonState == EventButtonState.Locked);
        goParticle?.SetActive(buttonState != EventButtonState.Locked);
        if (txtFinished is not null)
            txtFinished.text = buttonState switch
            {
                EventButtonState.Locked => ScriptLocalization.GENERAL_UNLOCK_AT.Replace("{[PARAM]}",
                    (eventController?.GetConfig()?.minLevel ?? 0).ToString(CultureInfo.InvariantCulture)),
                EventButtonState.Finished or EventButtonState.Claimable => ScriptLocalization.GENERAL_FINISHED,
                _ => string.Empty,
            };
        if (txtTimer is not null)
        {
            if (buttonState == EventButtonState.Timer && eventController is not null) OnUpdateTime(eventController.GetRemainingTime());
            else txtTimer.text = string.Empty;
        }
    }

    public virtual void UpdateUI() { }
}
