using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy;

/// <summary>
/// Announces received rewards under a curved title: they are granted as the popup fills (silently; the counters
/// follow the icons), pop in one after another, and a tap anywhere flies them into the header and closes the popup.
/// <see cref="Open{TShowType,THideType}"/> chains it between the popup that was on screen and the event popup that
/// follows. With no rewards it closes as soon as it shows.
/// </summary>
public sealed class RewardPopup : RewardScreenPopup
{
    public const int WidgetCount = 8;
    public const int Columns = 4;
    public const float EntranceWait = 0.3f;
    public const float EntranceStagger = 0.1f;
    public const float EntranceMove = 0.5f;
    /// <summary>Where every widget starts its entrance, in the grid's own space.</summary>
    public static readonly Vector2 EntranceStart = new(562.4f, -344f);
    public static readonly Vector2 GridSize = new(1000, 540);

    public GameObject? goInside { get; private set; }
    public Button? btnThis { get; private set; }
    public CurveTitle? curveTitle { get; private set; }
    public GridLayoutGroup? gridLayout { get; private set; }
    public RewardLayout[] rewardLayouts { get; private set; } = [];
    public RectTransform? rtLayout { get; private set; }
    public bool canClosePopup { get; private set; }
    public string title { get; private set; } = "";
    public Text? txtTapToContinue { get; private set; }

    private readonly List<Reward> _rewards = new();
    private bool _closing;

    /// <summary>
    /// Shows the reward popup; as it shows, hides the <typeparamref name="THideType"/> page and runs
    /// <paramref name="onAnimationCompleted"/>; once it has closed, opens <typeparamref name="TShowType"/>, which gets
    /// <paramref name="onHide"/> so the caller hears when the follow-up popup closes. The home panel stays busy in between.
    /// </summary>
    public static void Open<TShowType, THideType>(Reward[]? rewards, string title, Action? onHide, Action? onAnimationCompleted = null)
        where TShowType : UIPopup where THideType : UIPage
    {
        UIController.ShowPage<RewardPopup>(p => p.Init(rewards, title, () =>
        {
            MainMenuPanel.instance?.SetAnimating(true);
            UIController.ShowPage<TShowType>(next =>
            {
                MainMenuPanel.instance?.SetAnimating(false);
                next.onHide = onHide;
            });
        }), () =>
        {
            UIController.HidePage<THideType>();
            onAnimationCompleted?.Invoke();
        });
    }

    protected override void BuildLayout()
    {
        var inside = BuildTapLayer(ClaimButton, out var tap);
        goInside = inside.gameObject;
        btnThis = tap;

        var (fill, rim) = UiStyle.ButtonColors(ColorType.Yellow);
        var ribbon = UiStyle.Panel("Ribbon", inside, new Vector2(0, 470), new Vector2(900, 240), rim, UiStyle.RadiusPanel);
        ribbon.raycastTarget = false;
        UiStyle.Panel("Face", ribbon.rectTransform, new Vector2(0, 8), new Vector2(884, 216), fill, UiStyle.RadiusPanel - 4).raycastTarget = false;
        var back = UiStyle.Label("TitleBack", ribbon.rectTransform, "", UiStyle.FontTitle + 10, rim, new Vector2(0, -10), new Vector2(840, 190), bold: true);
        var front = UiStyle.OutlinedLabel("Title", ribbon.rectTransform, "", UiStyle.FontTitle + 10, rim, new Vector2(0, -4), new Vector2(840, 190));
        curveTitle = ribbon.gameObject.AddComponent<CurveTitle>();
        curveTitle.titleText = front;
        curveTitle.titleBackGroundText = back;
        curveTitle.CurveScale = 4f;

        rtLayout = UiStyle.Element("Grid", inside, new Vector2(0, 20), GridSize);
        gridLayout = rtLayout.gameObject.AddComponent<GridLayoutGroup>();
        gridLayout.cellSize = RewardLayout.DefaultSize;
        gridLayout.spacing = new Vector2(40, 50);
        gridLayout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        gridLayout.constraintCount = Columns;
        gridLayout.childAlignment = TextAnchor.MiddleCenter;
        rewardLayouts = Enumerable.Range(0, WidgetCount).Select(i =>
        {
            var layout = RewardLayout.Create("Reward" + i, rtLayout, Vector2.Zero);
            layout.gameObject.SetActive(false);
            return layout;
        }).ToArray();
        txtTapToContinue = UiStyle.OutlinedLabel("TapToContinue", inside, ScriptLocalization.GENERAL_TAP_TO_CONTINUE, UiStyle.FontTitle,
            UiStyle.HeaderDark, new Vector2(0, -520), new Vector2(900, 110));
    }

    public override void Initialise()
    {
        base.Initialise();
        canClosePopup = _closing = false;
        goInside?.SetActive(true);
        txtTapToContinue?.gameObject.SetActive(false);
    }

    /// <summary>Fills the widgets, grants every reward silently and starts the entrance 0.3 s later.</summary>
    public void Init(Reward[]? rewards, string title, Action? onHide)
    {
        this.onHide = onHide;
        _rewards.Clear();
        // A reward of nothing has no picture to show or fly.
        _rewards.AddRange((rewards ?? []).Where(r => r is not null && r.type != ItemType.None));
        if (_rewards.Count > rewardLayouts.Length)
            Log.Warning($"RewardPopup: {_rewards.Count} rewards, it shows the first {rewardLayouts.Length}; all are granted.");
        for (var i = 0; i < rewardLayouts.Length; i++)
        {
            var layout = rewardLayouts[i];
            if (i < _rewards.Count)
            {
                layout.gameObject.SetActive(true);
                layout.Initialize(_rewards[i]);
                layout.canvasGroup!.alpha = 0f;
                layout.transform.localScale = Vector3.One;
            }
            else layout.ResetLayout();
        }
        if (gridLayout is not null && rtLayout is not null)
        {
            gridLayout.enabled = true;
            gridLayout.constraintCount = Math.Clamp(Math.Min(_rewards.Count, rewardLayouts.Length), 1, Columns);
            LayoutRebuilder.ForceRebuildLayoutImmediate(rtLayout);
        }
        this.title = title;
        MainGameController.User?.GiveChestRewardNotUpdateUI(_rewards.ToArray(), Source.None);
        if (_rewards.Count > 0) Scheduler.After(EntranceWait, Entrance, this);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        curveTitle?.Init(title);
        // Nothing to fly would leave a tap with nothing to finish: close at once.
        if (_rewards.Count == 0)
        {
            _closing = true;
            Close();
        }
    }

    private void Entrance()
    {
        var shown = Math.Min(_rewards.Count, rewardLayouts.Length);
        if (gridLayout is not null && rtLayout is not null && gridLayout.enabled)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rtLayout);
            // The widgets keep the places the grid gave them while they are tweened.
            gridLayout.enabled = false;
        }
        for (var i = 0; i < shown; i++)
        {
            var rt = (RectTransform)rewardLayouts[i].transform;
            var place = rt.anchoredPosition;
            rt.anchoredPosition = EntranceStart;
            rewardLayouts[i].canvasGroup!.alpha = 1f;
            rt.ScaleTo(1.3f, 0.3f).OnComplete(() => { if (rt) rt.ScaleTo(1.2f, 0.15f); });
            var last = i == shown - 1;
            var move = rt.AnchorMoveTo(place, EntranceMove).SetEase(TMEase.Type.BackOut).SetDelay(i * EntranceStagger);
            if (last) move.OnComplete(() =>
            {
                canClosePopup = true;
                txtTapToContinue?.gameObject.SetActive(true);
            });
        }
    }

    /// <summary>The tap: ignored during the entrance; then the rewards fly to the header and the popup closes when they land.</summary>
    public void ClaimButton()
    {
        if (!canClosePopup || _closing) return;
        _closing = true;
        var paths = rewardLayouts.Select(l => l.GetAnimationPath()).Where(p => p is not null).ToList();
        goInside?.SetActive(false);
        HeaderAnimationManager.Instance.Animate(paths, null, Close);
    }

    /// <summary>Opens this popup with sample data (the host's --show): a join reward of three items.</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer();
        var title = ScriptLocalization.EVENT_STARTED_TITLE.Replace("{[NAME]}", ScriptLocalization.RACE_EVENT_TITLE);
        UIController.ShowPage<RewardPopup>(p => p.Init(EconomyGallery.SampleRewards(3), title, null));
    }
}
