using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Ui.Overlays;

/// <summary>The toast: a short message that rises and fades near the bottom of the screen; a new one replaces the old.</summary>
public sealed class Snackbar : Behaviour
{
    public const float DURATION_SHORT = 1f;
    public const float DURATION_NORMAL = 3f;
    public const float DURATION_LONG = 5f;
    public const float DURATION_INFINITE = float.MaxValue;
    public const float ANIM_DURATION = 0.22f;
    public const float Rise = 60f;

    private ScheduledStep? _hide;
    private ScheduledStep? _destroy;
    private Action? _action;

    public GameObject? goContent { get; private set; }
    public RectTransform? rtContent { get; private set; }
    public Button? btnAction { get; private set; }
    public Text? txtMessage { get; private set; }
    public float mDuration { get; private set; } = 1f;
    public string mMessage { get; private set; } = "";
    public Canvas? currentCanvas { get; private set; }

    /// <summary>Shows a toast, replacing the one on screen.</summary>
    public static Snackbar Show(string message, float duration)
    {
        App.snackbars ??= new List<Snackbar>();
        foreach (var s in App.snackbars.ToArray()) s.Destroy();
        var bar = Create();
        bar.SetMessage(message);
        bar.mDuration = duration;
        bar.PlayShow();
        App.snackbars.Add(bar);
        return bar;
    }

    /// <summary>The snackbar's layout: an overlay canvas (800 x 600 reference) with a dark pill and the message.</summary>
    private static Snackbar Create()
    {
        var canvas = Canvas.Create("Snackbar");
        var bar = canvas.gameObject.AddComponent<Snackbar>();
        bar.currentCanvas = canvas;
        bar.FitToWindow();
        var content = GameObject.CreateUI("Content", canvas.transform).rectTransform!;
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 0f);
        content.pivot = new Vector2(0.5f, 0.5f);
        content.anchoredPosition = new Vector2(0, 150);
        content.sizeDelta = new Vector2(640, 86);
        var pill = content.gameObject.AddComponent<Image>();
        pill.color = new Color(0.13f, 0.10f, 0.22f, 0.92f);
        pill.cornerRadius = 43;
        pill.raycastTarget = false;
        var text = GameObject.CreateUI("Message", content).rectTransform!;
        text.Stretch(28, 8, 28, 8);
        var label = text.gameObject.AddComponent<Text>();
        label.fontSize = 30;
        label.bold = true;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        label.bestFit = true;
        label.minFontSize = UiStyle.MinReadableFont;
        label.raycastTarget = false;
        var action = UiStyle.Button("Action", content, "", ColorType.Yellow, new Vector2(250, 0), new Vector2(150, 64), null);
        action.gameObject.SetActive(false);
        bar.goContent = content.gameObject;
        bar.rtContent = content;
        bar.txtMessage = label;
        bar.btnAction = action;
        action.onClick.AddListener(bar.OnAction);
        return bar;
    }

    public Snackbar SetMessage(string message)
    {
        mMessage = message ?? "";
        if (txtMessage is not null) txtMessage.text = mMessage;
        return this;
    }

    public Snackbar SetDuration(float duration)
    {
        mDuration = duration;
        return this;
    }

    /// <summary>Shows the action button; a tap hides the snackbar and then runs the action.</summary>
    public Snackbar SetAction(string text, Action? action)
    {
        _action = action;
        if (btnAction is not null)
        {
            btnAction.gameObject.SetActive(true);
            UiStyle.LabelOf(btnAction).text = text;
        }
        return this;
    }

    public Snackbar BringToFront()
    {
        if (currentCanvas is not null) currentCanvas.sortingOrder = 10000 + (App.snackbars?.Count ?? 0);
        return this;
    }

    private void OnAction()
    {
        Hide();
        _action?.Invoke();
    }

    private void PlayShow()
    {
        var text = txtMessage!;
        var content = rtContent!;
        Tweens.Value(3.5f, 0f, mDuration, v => { if (text) text.alpha = Math.Clamp(v, 0f, 1f); }, target: content);
        var y = content.anchoredPosition.Y;
        content.AnchorMoveYTo(y + Rise, mDuration);
        _destroy?.Cancel();
        content.SetAsLastSibling();
        transform.SetAsLastSibling();
        BringToFront();
        _hide?.Cancel();
        if (mDuration < DURATION_INFINITE) _hide = Scheduler.After(mDuration, Hide, this);
    }

    /// <summary>Slides the toast off to the left and destroys it shortly after; may be called from any thread.</summary>
    public void Hide() => GameUtils.MainThreadAction(() =>
    {
        if (!this || rtContent is null) return;
        _hide?.Cancel();
        var canvasWidth = currentCanvas is { } c ? c.canvasSize.X : 800f;
        rtContent.AnchorMoveXTo(15f - canvasWidth / 2f, ANIM_DURATION);
        _destroy?.Cancel();
        _destroy = Scheduler.After(ANIM_DURATION, Destroy, this);
    });

    public void Destroy()
    {
        App.snackbars?.RemoveAll(s => ReferenceEquals(s, this) || !s);
        if (rtContent is not null) Tweens.Kill(rtContent);
        EngineObject.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (rtContent is not null) Tweens.Kill(rtContent);
    }

    protected override void OnEnable() => transform.SetAsLastSibling();

    protected override void Update() => FitToWindow();

    /// <summary>
    /// Scales from 800 x 600 by the window's width. A landscape window shows the game as a portrait column, and a toast
    /// as wide as the window would cover a third of it: there the toast scales as the column's width does.
    /// </summary>
    private void FitToWindow()
    {
        if (currentCanvas is null) return;
        var landscape = Screen.width > Screen.height;
        currentCanvas.referenceResolution = landscape ? new Vector2(800, 800 * 16f / 9f) : new Vector2(800, 600);
        currentCanvas.matchWidthOrHeight = landscape ? 1f : 0f;
    }
}
