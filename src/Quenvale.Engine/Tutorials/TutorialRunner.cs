using System.Numerics;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;

namespace Quenvale.Engine.Tutorials;

/// <summary>
/// The sequencer's scene object: reads taps for tap stages and draws the current stage (dim, highlight frame,
/// bouncing arrow, text card) under <see cref="TutorialSequencer.UiParent"/>, following its targets every frame.
/// </summary>
public sealed class TutorialRunner : Behaviour
{
    private RectTransform? _root;
    private Image? _dim;
    private Image? _highlight;
    private RectTransform? _arrow;
    private RectTransform? _card;
    private Text? _cardText;
    private Text? _cardTitle;
    private Text? _cardButton;
    private TutorialPopupModule? _bound;
    private float _phase;

    protected internal override void Update() => TutorialSequencer.PollTap();

    protected internal override void LateUpdate()
    {
        _phase += Time.unscaledDeltaTime;
        Layout();
    }

    protected internal override void OnDestroy()
    {
        Bind(null);
        Lower();
        if (_root) Destroy(_root!.gameObject);
    }

    internal void Refresh()
    {
        EnsureBuilt();
        Layout();
    }

    private void EnsureBuilt()
    {
        var parent = TutorialSequencer.UiParent;
        if (parent is null || !parent) return;
        if (_root is not null && _root && ReferenceEquals(_root.parent, parent)) return;
        if (_root) Destroy(_root!.gameObject);
        _root = GameObject.CreateUI("Tutorial Overlay", parent).rectTransform!;
        _root.Stretch();
        // The overlay draws in a batch of its own, so a stage's targets can be lifted above its dim.
        Layer(_root, DimSortingOrder);
        _dim = _root.gameObject.AddComponent<Image>();
        _dim.color = new Color(0f, 0f, 0f, 0.45f);

        var hl = GameObject.CreateUI("Highlight", _root).rectTransform!;
        // A glow behind a lifted target (it draws under the target); over a scene object it frames the object.
        _highlight = hl.gameObject.AddComponent<Image>();
        _highlight.color = new Color(1f, 0.93f, 0.35f, 0.35f);
        _highlight.cornerRadius = 28f;
        _highlight.raycastTarget = false;

        _arrow = GameObject.CreateUI("Arrow", _root).rectTransform!;
        _arrow.sizeDelta = new Vector2(140f, 140f);
        // A drawn arrow, not a font's triangle: the game's face has none.
        var arrowImage = _arrow.gameObject.AddComponent<Image>();
        arrowImage.sprite = Assets.GeneratedSprites.Get("gen:arrow?s=160&c=#FFD933&d=down");
        arrowImage.preserveAspect = true;
        arrowImage.raycastTarget = false;
        Layer(_arrow, ArrowSortingOrder);

        _card = GameObject.CreateUI("Card", _root).rectTransform!;
        _card.sizeDelta = new Vector2(860f, 220f);
        var cardImage = _card.gameObject.AddComponent<Image>();
        cardImage.color = new Color(1f, 0.97f, 0.92f, 0.97f);
        cardImage.cornerRadius = 40f;
        cardImage.raycastTarget = false;
        Layer(_card, CardSortingOrder);
        var textRt = GameObject.CreateUI("Text", _card).rectTransform!;
        textRt.Stretch(36f, 24f, 36f, 24f);
        _cardText = textRt.gameObject.AddComponent<Text>();
        _cardText.fontSize = 52f;
        _cardText.color = new Color(0.23f, 0.18f, 0.35f, 1f);
        _cardText.alignment = TextAnchor.MiddleCenter;
        _cardText.raycastTarget = false;
        _cardTitle = CardLabel("Title", 56f, true);
        _cardButton = CardLabel("Button", 40f, false);
        _bound = null;
    }

    private static void Layer(RectTransform rt, int order)
    {
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
    }

    // ---- lifting a stage's targets above the dim ----

    /// <summary>The dim and the highlight frame; the lifted targets, the arrow and the card draw above it.</summary>
    public const int DimSortingOrder = 898;
    public const int HighlightTargetSortingOrder = 899;
    public const int ArrowTargetSortingOrder = 900;
    public const int ArrowSortingOrder = 901;
    public const int CardSortingOrder = 902;

    private sealed record Lift(Canvas Canvas, bool Added, bool OverrideWas, int OrderWas);

    private readonly List<Lift> _lifts = new();
    private TutorialStage? _liftedStage;

    /// <summary>The stage whose targets are lifted now (tests read it).</summary>
    internal TutorialStage? LiftedStage => _liftedStage;

    /// <summary>
    /// The UI targets a stage lifts above the dim: those of its highlight modules and of its arrows marked to
    /// highlight. A scene object (a tile, a room object) cannot be drawn above the canvas, so it is not among them.
    /// </summary>
    public static IEnumerable<(RectTransform Target, int Order)> LiftedTargets(TutorialStage stage)
    {
        foreach (var arrow in stage.arrowModules)
            if (arrow.highlight && arrow.target is RectTransform rt && rt) yield return (rt, ArrowTargetSortingOrder);
        foreach (var highlight in stage.highlightModules)
            if (highlight.target is RectTransform rt && rt) yield return (rt, HighlightTargetSortingOrder);
    }

    /// <summary>The dim shows wherever the stage lifts a target, or where it asks for one itself.</summary>
    public static bool Dims(TutorialStage stage) => stage.dimBackground || LiftedTargets(stage).Any();

    private void LiftFor(TutorialStage? stage)
    {
        if (ReferenceEquals(stage, _liftedStage)) return;
        Lower();
        _liftedStage = stage;
        if (stage is null) return;
        foreach (var (target, order) in LiftedTargets(stage))
        {
            var existing = target.gameObject.GetComponent<Canvas>();
            if (existing is not null && _lifts.Any(l => ReferenceEquals(l.Canvas, existing)))
            {
                existing.sortingOrder = order; // the same target as an arrow's and a highlight's: the last one wins
                continue;
            }
            if (existing is not null)
            {
                _lifts.Add(new Lift(existing, false, existing.overrideSorting, existing.sortingOrder));
            }
            else
            {
                existing = target.gameObject.AddComponent<Canvas>();
                _lifts.Add(new Lift(existing, true, false, 0));
            }
            existing.overrideSorting = true;
            existing.sortingOrder = order;
        }
    }

    /// <summary>Puts every lifted target back: added canvases go, a target's own canvas gets its sorting back.</summary>
    private void Lower()
    {
        foreach (var lift in _lifts)
        {
            if (!lift.Canvas) continue;
            if (lift.Added)
            {
                lift.Canvas.enabled = false;
                Destroy(lift.Canvas);
            }
            else
            {
                lift.Canvas.overrideSorting = lift.OverrideWas;
                lift.Canvas.sortingOrder = lift.OrderWas;
            }
        }
        _lifts.Clear();
        _liftedStage = null;
    }

    private Text CardLabel(string name, float size, bool bold)
    {
        var rt = GameObject.CreateUI(name, _card).rectTransform!;
        var label = rt.gameObject.AddComponent<Text>();
        label.fontSize = size;
        label.bold = bold;
        label.color = new Color(0.42f, 0.3f, 0.85f, 1f);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return label;
    }

    /// <summary>Hands the card's labels to the module shown and lets it put its texts on them.</summary>
    private void Bind(TutorialPopupModule? popup)
    {
        if (ReferenceEquals(popup, _bound)) return;
        if (_bound is not null)
        {
            _bound.TitleText = null;
            _bound.MessageBodyText = null;
            _bound.ButtonLabelText = null;
        }
        _bound = popup;
        if (popup is null || _cardText is null || _cardTitle is null || _cardButton is null || _card is null) return;
        _cardText.text = _cardTitle.text = _cardButton.text = string.Empty;
        popup.TitleText = _cardTitle;
        popup.MessageBodyText = _cardText;
        popup.ButtonLabelText = _cardButton;
        popup.SetTitle(popup.title);
        popup.SetMessage(popup.MessageFor(TutorialSequencer.LanguageIndex));
        popup.SetButtonLabel(popup.buttonLabel);

        // The card grows a band above the message for a title and one below for a button label.
        var hasTitle = _cardTitle.text.Length > 0;
        var hasButton = _cardButton.text.Length > 0;
        _cardTitle.gameObject.SetActive(hasTitle);
        _cardButton.gameObject.SetActive(hasButton);
        var top = hasTitle ? 80f : 0f;
        var bottom = hasButton ? 64f : 0f;
        _card.sizeDelta = new Vector2(CardWidth, 220f + top + bottom);
        _cardText.rectTransform.Stretch(36f, 24f + bottom, 36f, 24f + top);
        Band(_cardTitle.rectTransform, top: true);
        Band(_cardButton.rectTransform, top: false);
    }

    private static void Band(RectTransform rt, bool top)
    {
        rt.anchorMin = new Vector2(0f, top ? 1f : 0f);
        rt.anchorMax = new Vector2(1f, top ? 1f : 0f);
        rt.pivot = new Vector2(0.5f, top ? 1f : 0f);
        rt.sizeDelta = new Vector2(-72f, top ? 80f : 64f);
        rt.anchoredPosition = new Vector2(0f, top ? -20f : 16f);
    }

    private void Layout()
    {
        if (_root is null || !_root) return;
        var stage = TutorialSequencer.ActiveTutorial?.currentStage;
        _root.gameObject.SetActive(stage is not null);
        LiftFor(stage);
        if (stage is null)
        {
            Bind(null);
            return;
        }
        _root.SetAsLastSibling();
        var size = _root.rect.size;
        var centre = Vector2.Transform(_root.rect.center, _root.LocalToCanvas);
        var toLocal = (Vector2 canvas) => _root.CanvasToLocal(canvas);

        // Tap stages take the tap (and dim); others let the screen underneath take it.
        var tapStage = stage.trigger.kind == TutorialTriggerKind.Tap;
        _dim!.raycastTarget = tapStage && !stage.tapReachesScreen;
        _dim.color = new Color(0f, 0f, 0f, Dims(stage) ? 0.45f : 0f);

        Vector2? focus = null;
        var hl = stage.highlightModules.FirstOrDefault();
        var hlPoint = hl is null || hl.target is null ? null : TutorialSequencer.TargetPoint(hl, centre);
        _highlight!.gameObject.SetActive(hlPoint is not null);
        if (hlPoint is { } hp)
        {
            var frame = hl!.referenceRect is { } rr && rr ? rr.rect.size + new Vector2(30f, 30f) : hl.size;
            Place(_highlight.rectTransform, toLocal(hp), frame);
            focus = hp;
        }

        var arrow = stage.arrowModules.FirstOrDefault();
        var arrowPoint = arrow is null || arrow.target is null ? null : TutorialSequencer.TargetPoint(arrow, centre);
        _arrow!.gameObject.SetActive(arrowPoint is not null);
        if (arrowPoint is { } ap)
        {
            var bob = MathF.Sin(_phase * 6f) * ArrowBob;
            var target = toLocal(ap);
            Vector2 At(bool above, float lift)
            {
                var at = target + new Vector2(0f, (above ? 1f : -1f) * (ArrowDistance + lift));
                return arrow!.keepInsideCanvas ? Clamp(at, _arrow.sizeDelta, size) : at;
            }
            // The arrow keeps off the screen's marked texts: it comes from the other side when its own is taken.
            var fromAbove = arrow!.fromAbove;
            if (CoversMarked(At(fromAbove, 0f), target) && !CoversMarked(At(!fromAbove, 0f), target)) fromAbove = !fromAbove;
            Place(_arrow, At(fromAbove, bob), _arrow.sizeDelta);
            _arrow.localAngle = fromAbove ? 0f : 180f;
            focus ??= ap;
        }

        var popup = stage.popupModules.FirstOrDefault();
        Bind(popup);
        var hasText = popup is not null && (_cardText!.text.Length > 0 || _cardTitle!.text.Length > 0);
        _card!.gameObject.SetActive(hasText);
        if (popup is not null)
        {
            Vector2 local;
            Vector2? pointed = popup.target is not null ? TutorialSequencer.TargetPoint(popup, centre) : null;
            if (pointed is { } pp) local = toLocal(pp) + new Vector2(0f, 420f);
            // Without a target of its own the card keeps to the top band, clear of the board and the bottom bar.
            else if (focus is not null) local = new Vector2(0f, size.Y / 2f - 330f);
            else local = popup.offset;
            var column = Column(size);
            var cardSize = new Vector2(MathF.Min(CardWidth, column.width - 2f * TutorialCardPlacement.Margin), _card.sizeDelta.Y);
            if (popup.keepInsideCanvas)
                local = TutorialCardPlacement.Place(local, cardSize, column, KeepClear(popup, hlPoint is null ? null : _highlight.rectTransform,
                    arrowPoint is null ? null : _arrow));
            Place(_card, local, cardSize);
        }
    }

    private const float CardWidth = 860f;

    /// <summary>How far the arrow's centre stands from its target's, before its bob.</summary>
    public const float ArrowDistance = 150f;

    /// <summary>The bob's reach either way.</summary>
    public const float ArrowBob = 16f;

    // Whether the arrow at a place, over the whole of its bob, touches a marked element other than the one it points at.
    private bool CoversMarked(Vector2 at, Vector2 target)
    {
        var s = _arrow!.sizeDelta;
        var box = new Rect(at.X - s.X / 2f, at.Y - s.Y / 2f - ArrowBob, s.X, s.Y + 2f * ArrowBob);
        foreach (var element in TutorialKeepClear.Elements)
        {
            if (element.IsChildOf(_root!)) continue;
            var r = LocalBox(element);
            if (r.Contains(target)) continue;
            if (box.Overlaps(r)) return true;
        }
        return false;
    }

    /// <summary>The game's column in the overlay's space (centred, full height).</summary>
    private static Rect Column(Vector2 size)
    {
        var w = MathF.Min(size.X, TutorialSequencer.ColumnWidth);
        return new Rect(-w / 2f, -size.Y / 2f, w, size.Y);
    }

    /// <summary>What the card must leave clear: the highlight, the arrow, what it points at and the marked elements shown.</summary>
    private List<Rect> KeepClear(TutorialPopupModule popup, RectTransform? highlight, RectTransform? arrow)
    {
        _keepClear.Clear();
        if (highlight is not null) _keepClear.Add(LocalBox(highlight));
        if (arrow is not null) _keepClear.Add(LocalBox(arrow));
        if (popup.target is RectTransform pointed && pointed) _keepClear.Add(LocalBox(pointed));
        foreach (var element in TutorialKeepClear.Elements)
            if (!element.IsChildOf(_root!)) _keepClear.Add(LocalBox(element));
        return _keepClear;
    }

    private readonly List<Rect> _keepClear = new();

    /// <summary>An element's box in the overlay's space (pivot-centred, y up).</summary>
    private Rect LocalBox(RectTransform rt)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in rt.GetCanvasCorners())
        {
            var p = _root!.CanvasToLocal(c);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.FromMinMax(x0, y0, x1, y1);
    }

    private static void Place(RectTransform rt, Vector2 localInRoot, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = localInRoot;
    }

    private static Vector2 Clamp(Vector2 p, Vector2 itemSize, Vector2 area)
    {
        var hx = Math.Max(0f, area.X / 2f - itemSize.X / 2f);
        var hy = Math.Max(0f, area.Y / 2f - itemSize.Y / 2f);
        return new Vector2(Math.Clamp(p.X, -hx, hx), Math.Clamp(p.Y, -hy, hy));
    }
}
