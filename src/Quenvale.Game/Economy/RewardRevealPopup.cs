using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy;

/// <summary>
/// What the gift and chest reveals share: a box whose lid opens, up to eight rewards bursting out onto a bottom and a
/// top arc (step 1: the arcs grow; step 2: the rewards fan out), and a tap, once the reveal has ended, that hides the
/// content and flies every reward into the header; the popup closes when the last icon has landed. The opening is a
/// timeline on the tween runner; with no rewards the popup closes as soon as it shows.
/// </summary>
public abstract class RewardRevealPopup : RewardScreenPopup
{
    public static readonly Vector2 BoxSize = new(520, 520);
    public static readonly Vector2 BoxPosition = new(0, -420);
    public const float BoxPopDuration = 0.35f;
    /// <summary>When the lid opens and step 1 starts.</summary>
    public const float OpenTime = 0.45f;
    /// <summary>When step 2 starts: after step 1's growth.</summary>
    public const float FanTime = OpenTime + RewardRevealLayout.DistanceDuration;

    public RewardLayout[] topRewardLayouts { get; private set; } = [];
    public RewardLayout[] bottomRewardLayouts { get; private set; } = [];
    public RadialLayoutGroup? topRadialLayout { get; private set; }
    public RadialLayoutGroup? bottomRadialLayout { get; private set; }
    public Image? imgTop { get; private set; }
    public Image? imgBottom { get; private set; }
    public GameObject? popupInside { get; private set; }
    public Button? btnClose { get; private set; }
    public Text? txtTapToContinue { get; private set; }
    public bool canClosePopup { get; protected set; }
    public int topLayoutIndex { get; private set; }
    public int bottomLayoutIndex { get; private set; }

    /// <summary>The rewards laid out now (at most eight).</summary>
    protected List<Reward> shownRewards { get; } = new();

    protected RectTransform? box;
    private bool _filled;
    private bool _shown;
    private bool _started;
    private bool _closing;

    protected override void BuildLayout()
    {
        var inside = BuildTapLayer(CloseButton, out var tap);
        popupInside = inside.gameObject;
        btnClose = tap;
        BuildHeading(inside);
        box = UiStyle.Element("Box", inside, BoxPosition, BoxSize);
        imgBottom = BoxImage("Bottom", box);
        BuildBoxExtras(box);
        imgTop = BoxImage("Top", box);
        bottomRadialLayout = Row("BottomRow", inside);
        topRadialLayout = Row("TopRow", inside);
        bottomRewardLayouts = Widgets("Bottom", bottomRadialLayout);
        topRewardLayouts = Widgets("Top", topRadialLayout);
        txtTapToContinue = UiStyle.OutlinedLabel("TapToContinue", inside, ScriptLocalization.GENERAL_TAP_TO_CONTINUE, UiStyle.FontTitle,
            UiStyle.HeaderDark, new Vector2(0, -780), new Vector2(900, 110));
        txtTapToContinue.gameObject.SetActive(false);
    }

    /// <summary>A title above the box, where a popup has one.</summary>
    protected virtual void BuildHeading(RectTransform inside) { }

    /// <summary>More box parts between the body and the lid (a chest's open lid).</summary>
    protected virtual void BuildBoxExtras(RectTransform boxRect) { }

    protected static Image BoxImage(string name, RectTransform parent)
    {
        var image = UiStyle.Stretched(name, parent).gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    private static RadialLayoutGroup Row(string name, RectTransform parent) =>
        UiStyle.Element(name, parent, BoxPosition, Vector2.Zero).gameObject.AddComponent<RadialLayoutGroup>();

    private static RewardLayout[] Widgets(string prefix, RadialLayoutGroup row)
    {
        var list = new RewardLayout[RewardRevealLayout.RowCapacity];
        for (var i = 0; i < list.Length; i++)
        {
            list[i] = RewardLayout.Create(prefix + "Reward" + i, row.transform, Vector2.Zero);
            list[i].gameObject.SetActive(false);
        }
        return list;
    }

    public override void Initialise()
    {
        base.Initialise();
        _filled = _shown = _started = _closing = false;
        canClosePopup = false;
        shownRewards.Clear();
        popupInside?.SetActive(true);
        txtTapToContinue?.gameObject.SetActive(false);
        if (imgTop is not null)
        {
            imgTop.gameObject.SetActive(true);
            imgTop.color = Color.white;
            imgTop.rectTransform.anchoredPosition = Vector2.Zero;
            imgTop.rectTransform.localAngle = 0f;
        }
    }

    /// <summary>Loads the box's pictures by catalog key (a missing one leaves its image empty).</summary>
    protected static void LoadBoxSprite(Image? image, string key)
    {
        if (image is null) return;
        image.sprite = AddressablesManager.LoadSprite(key);
    }

    /// <summary>Lays <paramref name="rewards"/> out on the two arcs; more than eight keeps the first eight.</summary>
    protected void LayOut(IReadOnlyList<Reward>? rewards)
    {
        shownRewards.Clear();
        // A reward of nothing has no picture to show or fly.
        foreach (var r in rewards ?? [])
            if (r is not null && r.type != ItemType.None) shownRewards.Add(r);
        if (shownRewards.Count > RewardRevealLayout.MaxRewards)
        {
            Log.Warning($"{GetType().Name}: {shownRewards.Count} rewards, the reveal shows the first {RewardRevealLayout.MaxRewards}.");
            shownRewards.RemoveRange(RewardRevealLayout.MaxRewards, shownRewards.Count - RewardRevealLayout.MaxRewards);
        }
        var n = shownRewards.Count;
        topLayoutIndex = bottomLayoutIndex = 0;
        for (var i = 0; i < n; i++)
        {
            var reward = shownRewards[i];
            var layout = RewardRevealLayout.GoesToBottom(i, n) ? bottomRewardLayouts[bottomLayoutIndex++] : topRewardLayouts[topLayoutIndex++];
            layout.gameObject.SetActive(true);
            var (target, amount) = reward.type.GetHeaderAnimationTargetTypeByItemType();
            layout.SetTargetType(target, amount);
            reward.PlaceRewardSpriteWithDurationIfNeeded(layout.img, layout.count, true, false, true);
            layout.canvasGroup!.alpha = 0f;
            layout.transform.localScale = new Vector3(0.4f);
        }
        Clear(bottomRewardLayouts, bottomLayoutIndex);
        Clear(topRewardLayouts, topLayoutIndex);
        PrepareRow(bottomRadialLayout, RewardRevealLayout.BottomStartAngle(bottomLayoutIndex), RewardRevealLayout.BottomMaxAngle(bottomLayoutIndex), bottomLayoutIndex);
        PrepareRow(topRadialLayout, RewardRevealLayout.TopStartAngle(topLayoutIndex), RewardRevealLayout.TopMaxAngle(topLayoutIndex), topLayoutIndex);
        _filled = true;
        TryStart();
    }

    private static void Clear(RewardLayout[] row, int from)
    {
        for (var i = from; i < row.Length; i++)
        {
            row[i].SetTargetType(HeaderAnimationTargetType.None, 0);
            row[i].gameObject.SetActive(false);
        }
    }

    /// <summary>Before the reveal the row's rewards sit together at the box, straight above its centre.</summary>
    private static void PrepareRow(RadialLayoutGroup? row, float start, float max, int shown)
    {
        if (row is null) return;
        row.MinAngle = RewardRevealLayout.MinAngleFor(start, max, shown);
        row.MaxAngle = row.MinAngle;
        row.StartAngle = 90f;
        row.fDistance = 0f;
        row.Place();
    }

    /// <summary>Marks the content as shown later (after a tab slide) and starts the reveal once it is filled.</summary>
    protected void SetInsideVisible(bool visible) => popupInside?.SetActive(visible);

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        _shown = true;
        TryStart();
    }

    private void TryStart()
    {
        if (!_shown || !_filled || _started) return;
        _started = true;
        if (shownRewards.Count == 0)
        {
            // Nothing to reveal and nothing would fly: close at once rather than wait for a tap that cannot finish.
            _closing = true;
            Close();
            return;
        }
        if (box is not null)
        {
            box.localScale = new Vector3(0.6f);
            box.ScaleTo(1f, BoxPopDuration).SetEase(TMEase.Type.BackOut);
        }
        Scheduler.After(OpenTime, () =>
        {
            OpenBox();
            AnimateLayoutDistance();
        }, this);
        Scheduler.After(FanTime, AnimateLayouts, this);
    }

    /// <summary>The lid comes off; the gift's lid flies away, a chest swaps to its open lid.</summary>
    protected virtual void OpenBox()
    {
        AudioManager.Play(AudioManager.Sounds.openChest);
        if (imgTop is not { } top) return;
        var rt = top.rectTransform;
        rt.AnchorMoveTo(new Vector2(60, 300), 0.4f).SetEase(TMEase.Type.QuadOut);
        rt.RotateZTo(-25f, 0.4f);
        top.FadeTo(0f, 0.4f);
    }

    /// <summary>Step 1: both arcs grow from the box, the bottom to 620 (470 with five or more rewards), the top to 790.</summary>
    public void AnimateLayoutDistance()
    {
        if (bottomRadialLayout is not { } bottom || topRadialLayout is not { } top) return;
        bottom.fDistance = 0f;
        top.fDistance = 0f;
        Tweens.To(() => bottom.fDistance, v => bottom.fDistance = v, RewardRevealLayout.BottomDistance(shownRewards.Count),
            RewardRevealLayout.DistanceDuration, bottom).SetEase(TMEase.Type.SineOut);
        Tweens.To(() => top.fDistance, v => top.fDistance = v, RewardRevealLayout.TopDistance,
            RewardRevealLayout.DistanceDuration, top).SetEase(TMEase.Type.SineOut);
        foreach (var layout in bottomRewardLayouts.Concat(topRewardLayouts).Where(l => l.gameObject.activeSelf))
        {
            layout.canvasGroup!.FadeTo(1f, 0.3f);
            layout.transform.ScaleTo(1f, 0.4f).SetEase(TMEase.Type.BackOut);
        }
    }

    /// <summary>Step 2: the rewards fan out along their arcs; the popup can be closed when the top arc has settled.</summary>
    public void AnimateLayouts()
    {
        if (bottomRadialLayout is not { } bottom || topRadialLayout is not { } top) return;
        var b = bottomLayoutIndex;
        var t = topLayoutIndex;
        const float d = RewardRevealLayout.AnglesDuration;
        Tweens.To(() => bottom.StartAngle, v => bottom.StartAngle = v, RewardRevealLayout.BottomStartAngle(b), d, bottom).SetEase(TMEase.Type.SineOut);
        Tweens.To(() => bottom.MaxAngle, v => bottom.MaxAngle = v, RewardRevealLayout.BottomMaxAngle(b), d, bottom).SetEase(TMEase.Type.SineOut);
        Tweens.To(() => top.StartAngle, v => top.StartAngle = v, RewardRevealLayout.TopStartAngle(t), d, top).SetEase(TMEase.Type.SineOut);
        Tweens.To(() => top.MaxAngle, v => top.MaxAngle = v, RewardRevealLayout.TopMaxAngle(t), d, top).SetEase(TMEase.Type.SineOut)
            .OnComplete(() =>
            {
                canClosePopup = true;
                txtTapToContinue?.gameObject.SetActive(true);
                Log.Info($"{GetType().Name}: revealed {shownRewards.Count} rewards");
            });
    }

    /// <summary>The tap: ignored until the reveal has ended; then the rewards fly to the header and the popup closes.</summary>
    public void CloseButton()
    {
        if (!canClosePopup || _closing) return;
        _closing = true;
        BeforeFlight();
        var paths = bottomRewardLayouts.Concat(topRewardLayouts).Select(l => l.GetAnimationPath()).Where(p => p is not null).ToList();
        popupInside?.SetActive(false);
        HeaderAnimationManager.Instance.Animate(paths, null, Close);
    }

    /// <summary>What a popup does as the flight starts.</summary>
    protected virtual void BeforeFlight() { }

}
