using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Economy;

/// <summary>
/// The reward preview bubble of a tapped gift or chest icon: up to nine rewards in three rows next to the icon,
/// turned to stay on screen. It closes itself 2.5 s after it opened, or on a tap elsewhere; a tap on its own icon
/// closes it without opening it again.
/// </summary>
public sealed class RewardView : TapAwayOverlay
{
    public const float LifeTime = 2.5f;
    public const float FlipMargin = 104f;
    public const int RowLength = 3;
    public static readonly Vector2 CellSize = new(170, 195);
    public static readonly Vector2 Padding = new(60, 50);
    public const float Gap = 70f;

    public RectTransform? rtThis { get; private set; }
    public RectTransform? rtParent { get; private set; }
    public RectTransform? rtContent { get; private set; }
    public RectTransform? rtPopupArea { get; private set; }
    public RewardLayout[] topLayouts { get; private set; } = [];
    public RewardLayout[] centerLayouts { get; private set; } = [];
    public RewardLayout[] bottomLayouts { get; private set; } = [];
    public List<Reward> rewards { get; } = new();

    /// <summary>x or y is −1 where the bubble opened to the right of or above its icon.</summary>
    public Vector2 FlipScale { get; private set; } = Vector2.One;

    public static RectTransform? targetTr { get; private set; }
    public static bool canShowNewPopup { get; private set; } = true;

    private ScheduledStep? _hide;

    static RewardView()
    {
        GameLoop.Resetting += () => { targetTr = null; canShowNewPopup = true; };
    }

    protected override RectTransform? InsideArea => rtPopupArea;
    protected override RectTransform? Target => targetTr;
    protected override void SetCanShowNewPopup(bool value) => canShowNewPopup = value;

    /// <summary>The icons of the top, centre and bottom rows, and the rows of the grid, for a number of rewards.</summary>
    public static (int top, int center, int bottom, int rows) RowCounts(int count) => count switch
    {
        <= 0 => (0, 0, 0, 1),
        1 => (1, 0, 0, 1),
        2 => (2, 0, 0, 1),
        3 => (3, 0, 0, 1),
        4 => (2, 2, 0, 2),
        5 => (3, 2, 0, 2),
        6 => (3, 3, 0, 2),
        7 => (3, 3, 1, 3),
        8 => (3, 3, 2, 3),
        _ => (3, 3, 3, 3),
    };

    public static RewardView? Show(Component target, IReadOnlyList<Reward>? rewards) =>
        target.transform is RectTransform rt ? Show(rt, rewards, false) : null;

    public static RewardView? Show(GameObject target, IReadOnlyList<Reward>? rewards) =>
        target.transform is RectTransform rt ? Show(rt, rewards, false) : null;

    /// <summary>Opens a bubble for <paramref name="rewards"/> next to <paramref name="target"/>; none for no rewards, or for the tap that just closed one.</summary>
    public static RewardView? Show(RectTransform target, IReadOnlyList<Reward>? rewards, bool isUpsideDown)
    {
        if (!canShowNewPopup && ReferenceEquals(target, targetTr))
        {
            canShowNewPopup = true;
            return null;
        }
        canShowNewPopup = true;
        var list = (rewards ?? []).Where(r => r is not null).ToList();
        if (list.Count == 0) return null;
        var root = UIController.instance?.transform ?? target.root;
        var view = Build(root);
        targetTr = target;
        view.rewards.AddRange(list);
        view.Fill();
        var at = CanvasCentre(target);
        view.rtThis!.anchoredPosition = at;
        var size = view.rtContent!.sizeDelta;
        var flipX = at.X < size.X - FlipMargin ? -1f : 1f;
        var flipY = at.Y < size.Y || isUpsideDown ? -1f : 1f;
        view.Place(flipX, flipY);
        view.rtThis.localScale = new Vector3(0.9f, 0.9f, 1f);
        view.rtThis.ScaleTo(Vector3.One, 0.45f).SetEase(TMEase.Type.ElasticOut);
        return view;
    }

    private static RewardView Build(Transform root)
    {
        var rt = GameObject.CreateUI("RewardView", root).rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        var view = rt.gameObject.AddComponent<RewardView>();
        view.rtThis = rt;
        var frame = UiStyle.Element("Frame", rt, Vector2.Zero, new Vector2(300, 300));
        view._arrow = UiStyle.Element("Arrow", frame, Vector2.Zero, new Vector2(56, 56)).gameObject.AddComponent<Image>();
        view._arrow.color = UiStyle.Paper;
        view._arrow.rectTransform.localAngle = 45f;
        var body = frame.gameObject.AddComponent<Image>();
        body.color = UiStyle.Paper;
        body.cornerRadius = 36;
        view.rtParent = frame;
        view.rtContent = frame;
        view.rtPopupArea = frame;
        RewardLayout[] Row(string name) => Enumerable.Range(0, RowLength).Select(i =>
        {
            var cell = RewardLayout.Create(name + i, frame, Vector2.Zero, CellSize);
            cell.gameObject.SetActive(false);
            return cell;
        }).ToArray();
        view.topLayouts = Row("Top");
        view.centerLayouts = Row("Center");
        view.bottomLayouts = Row("Bottom");
        return view;
    }

    private Image? _arrow;

    /// <summary>Fills the rows in order (top, centre, bottom) and sizes the frame around them; past nine rewards the rest are left out.</summary>
    private void Fill()
    {
        var (top, center, bottom, rows) = RowCounts(rewards.Count);
        var counts = new[] { top, center, bottom };
        var widest = counts.Max();
        var size = new Vector2(widest * CellSize.X, rows * CellSize.Y) + Padding;
        rtContent!.sizeDelta = size;
        var next = 0;
        var rowsOf = new[] { topLayouts, centerLayouts, bottomLayouts };
        for (var r = 0; r < 3; r++)
        for (var i = 0; i < counts[r]; i++)
        {
            var cell = rowsOf[r][i];
            cell.gameObject.SetActive(true);
            cell.FillContent(rewards[next++]);
            ((RectTransform)cell.transform).anchoredPosition = new Vector2(
                (i - (counts[r] - 1) / 2f) * CellSize.X, ((rows - 1) / 2f - r) * CellSize.Y);
        }
    }

    /// <summary>
    /// Hangs the frame below the icon and to its left, the arrow pointing up at it; turned over (above) near the
    /// bottom or when asked, and to the right near the left edge.
    /// </summary>
    private void Place(float flipX, float flipY)
    {
        FlipScale = new Vector2(flipX, flipY);
        var half = rtContent!.sizeDelta / 2f;
        rtParent!.anchoredPosition = new Vector2(-flipX * (half.X - FlipMargin), -flipY * (half.Y + Gap));
        if (_arrow is not null) _arrow.rectTransform.anchoredPosition = new Vector2(flipX * (half.X - FlipMargin), flipY * half.Y);
    }

    protected override void Start()
    {
        _hide?.Cancel();
        _hide = Scheduler.After(LifeTime, Hide, this);
    }

    public void Hide()
    {
        if (!this || rtThis is null) return;
        Tweens.Kill(rtThis);
        rtThis.ScaleTo(Vector3.Zero, 0.45f).SetEase(TMEase.Type.ElasticOut).OnComplete(() => { if (this) Destroy(gameObject); });
    }

    protected override void OnDestroy()
    {
        if (rtThis is not null) Tweens.Kill(rtThis);
    }
}
