/*
 * Builds a speech bubble in code and anchors it to a tapped element. Show is the entry point: it
 * consults the reopen guard, builds the objects, fills in the text, picks a side from the target's
 * position and starts the grow tween; Start then schedules Hide. TapAwayOverlay handles taps
 * elsewhere, reading targetTr and rtPopupArea through the overrides and writing canShowNewPopup
 * back. Those two values are static, so bubbles share one target and one guard.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Overlays;

/// <summary>A speech bubble next to a tapped element; it closes itself after 4.5 s or on a tap elsewhere.</summary>
public sealed class MessageView : TapAwayOverlay
{
    public const float LifeTime = 4.5f;
    public const float FlipMargin = 104f;
    public static readonly Vector2 BubbleSize = new(560, 200);

    private ScheduledStep? _hide;

    public RectTransform? rtThis { get; private set; }
    public RectTransform? rtParent { get; private set; }
    public RectTransform? rtContent { get; private set; }
    public RectTransform? rtPopupArea { get; private set; }
    public RectTransform? rtText { get; private set; }
    public Text? txtMessage { get; private set; }

    /// <summary>The flip chosen when shown: x or y is -1 when the bubble opens to the left or below.</summary>
    public Vector2 FlipScale { get; private set; } = Vector2.One;

    public static RectTransform? targetTr { get; private set; }
    public static bool canShowNewPopup { get; private set; } = true;

    static MessageView()
    {
        // Static state outlives the game objects, so a reset must drop the old target and reopen
        // the guard.
        GameLoop.Resetting += () => { targetTr = null; canShowNewPopup = true; };
    }

    protected override RectTransform? InsideArea => rtPopupArea;
    protected override RectTransform? Target => targetTr;
    protected override void SetCanShowNewPopup(bool value) => canShowNewPopup = value;

    /// <summary>Shows a bubble for <paramref name="target"/>; a tap that just closed a bubble on the same element shows nothing.</summary>
    public static MessageView? Show(RectTransform target, string message, bool isUpsideDown = false, bool isSide = false)
    {
        // OnDeselect sets the guard to false when the closing tap lands on the target, and that
        // same tap may also reach Show. It is swallowed once here; a different target ignores the
        // guard.
        if (!canShowNewPopup && ReferenceEquals(target, targetTr))
        {
            canShowNewPopup = true;
            return null;
        }
        canShowNewPopup = true;
        var root = UIController.instance?.transform ?? target.root;
        var view = Build(root, isSide);
        targetTr = target;
        view.gameObject.name = "MessageView";
        view.FillContent(message);
        var at = CanvasCentre(target);
        view.rtThis!.anchoredPosition = at;
        // X flips below 456 (560 - 104), where a bubble extending left would run out of room; Y
        // flips below 200 or when the caller asks.
        var flipX = at.X < BubbleSize.X - FlipMargin ? -1f : 1f;
        var flipY = at.Y < BubbleSize.Y || isUpsideDown ? -1f : 1f;
        view.Place(flipX, flipY, isSide);
        view.rtThis.localScale = new Vector3(0.9f, 0.9f, 0f);
        view.rtThis.ScaleTo(Vector3.One, 0.45f).SetEase(TMEase.Type.ElasticOut);
        return view;
    }

    private static MessageView Build(Transform root, bool isSide)
    {
        var rt = GameObject.CreateUI("MessageView", root).rectTransform!;
        // Anchoring a zero-size root to the bottom-left corner lets the CanvasCentre result serve
        // directly as its position, and makes the scale tweens grow and shrink the bubble around
        // the target.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        var view = rt.gameObject.AddComponent<MessageView>();
        view.rtThis = rt;
        var frame = UiStyle.Element("Frame", rt, Vector2.Zero, BubbleSize);
        var arrow = UiStyle.Element("Arrow", frame, Vector2.Zero, new Vector2(56, 56)).gameObject.AddComponent<Image>();
        arrow.color = UiStyle.Paper;
        arrow.rectTransform.localAngle = 45f;
        var body = frame.gameObject.AddComponent<Image>();
        body.color = UiStyle.Paper;
        body.cornerRadius = 36;
        var border = UiStyle.Panel("Rim", frame, Vector2.Zero, BubbleSize - new Vector2(12, 12), Color.FromBytes(255, 252, 246), 30);
        border.raycastTarget = false;
        var text = UiStyle.Label("Text", frame, "", UiStyle.FontSmall + 4, UiStyle.Ink, Vector2.Zero, BubbleSize - new Vector2(48, 36));
        view.rtParent = frame;
        view.rtContent = frame;
        view.rtPopupArea = frame;
        view.rtText = text.rectTransform;
        view.txtMessage = text;
        view._arrow = arrow.rectTransform;
        view._isSide = isSide;
        return view;
    }

    private RectTransform? _arrow;
    private bool _isSide;

    /// <summary>Puts the bubble beside the target on the chosen side, the arrow pointing at it.</summary>
    private void Place(float flipX, float flipY, bool isSide)
    {
        FlipScale = new Vector2(flipX, flipY);
        var half = BubbleSize / 2f;
        // Offsets are measured from the target's centre. With flipX -1 and flipY 1, the frame goes
        // to (176, 170), up and to the right, and the arrow to (-176, -100) inside it, which
        // leaves the arrow 70 units straight above the target. The side layout keeps the same
        // 70-unit gap horizontally.
        if (isSide || _isSide)
        {
            rtParent!.anchoredPosition = new Vector2(-flipX * (half.X + 70), 0);
            _arrow!.anchoredPosition = new Vector2(flipX * half.X, 0);
        }
        else
        {
            rtParent!.anchoredPosition = new Vector2(-flipX * (half.X - FlipMargin), flipY * (half.Y + 70));
            _arrow!.anchoredPosition = new Vector2(flipX * (half.X - FlipMargin), -flipY * half.Y);
        }
    }

    public void FillContent(string message)
    {
        if (txtMessage is not null) txtMessage.text = message ?? "";
    }

    protected override void Start()
    {
        _hide?.Cancel();
        _hide = Scheduler.After(LifeTime, Hide, this);
    }

    public void Hide()
    {
        // The timer may fire after a tap has already destroyed the bubble. Killing the running
        // tween first keeps the grow and shrink animations from both driving the scale.
        if (!this || rtThis is null) return;
        Tweens.Kill(rtThis);
        rtThis.ScaleTo(Vector3.Zero, 0.45f).SetEase(TMEase.Type.ElasticOut).OnComplete(() => { if (this) Destroy(gameObject); });
    }

    protected override void OnDestroy()
    {
        // A tap elsewhere destroys the object without going through Hide, so a scale tween can
        // still be running here.
        if (rtThis is not null) Tweens.Kill(rtThis);
    }
}
