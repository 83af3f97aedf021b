using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>
/// The main screen's tab bar: five panels one screen width apart, one in view. A tap slides the panels to their
/// new places and refreshes the panel that comes into view; taps are ignored while the home panel is busy.
/// </summary>
public sealed class TabBar : UIPanel
{
    public const float SlideDuration = 0.25f;
    public static readonly string[] Titles = ["Store", "Lives", "Home", "Teams", "Ranks"];

    private static TabBar? _instance;

    public static TabBar? sInstance => _instance is { } t && t ? t : null;

    public int selectedTabIndex { get; private set; } = 2;
    public bool switching { get; private set; }
    public UIPanel[] panels { get; } = new UIPanel[5];
    public Button[] buttons { get; } = new Button[5];

    private RectTransform? _viewport;
    private float _slideElapsed = SlideDuration;
    private readonly float[] _from = new float[5];
    private Action? _onSlideComplete;

    static TabBar()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Makes the five panels under <paramref name="viewport"/> and the five buttons in <paramref name="bar"/>.</summary>
    public void Build(RectTransform viewport, RectTransform bar)
    {
        _viewport = viewport;
        for (var i = 0; i < 5; i++)
        {
            var rt = UiStyle.Stretched("Panel" + i, viewport);
            if (i == (int)TabBarButtonType.Main)
            {
                var home = rt.gameObject.AddComponent<MainMenuPanel>();
                home.Build();
                panels[i] = home;
            }
            else
            {
                var soon = rt.gameObject.AddComponent<ComingSoonPanel>();
                soon.Build(Titles[i]);
                panels[i] = soon;
            }
            panels[i].rectTransform = rt;
            var index = i;
            var button = UiStyle.Button("TabButton" + i, bar, Titles[i], ColorType.Purple, new Vector2((i - 2) * 212f, 0), new Vector2(200, 170),
                () => Switch(index, null, null));
            buttons[i] = button;
        }
        Place(selectedTabIndex);
        HighlightButtons();
    }

    public override void Initialise()
    {
        base.Initialise();
        foreach (var p in panels) p?.Initialise();
    }

    public override void ReloadPanelData()
    {
        base.ReloadPanelData();
        HighlightButtons();
    }

    public float screenWidth => _viewport is { } v ? v.rect.width : UIController.ReferenceWidth;

    public static float GetPosX(int index, int selected, float width) => index is < 0 or > 4 ? 0f : (index - selected) * width;

    public TabBarButtonType SelectedTabBarButtonType => selectedTabIndex is >= 0 and <= 4 ? (TabBarButtonType)selectedTabIndex : TabBarButtonType.Main;
    public UIPanel GetSelectedPage() => panels[Math.Clamp(selectedTabIndex, 0, 4)];
    public bool IsMainMenuPageActive() => selectedTabIndex is 2 or < 0 or > 4;
    public bool IsStorePageActive() => selectedTabIndex == 0;
    public bool IsLiveBankPageActive() => selectedTabIndex == 1;
    public bool IsTeamPageActive() => selectedTabIndex == 3;
    public bool IsLeaderBoardPageActive() => selectedTabIndex == 4;

    /// <summary>Goes to a tab; ignored while the home panel is busy. Going to the selected tab only runs <paramref name="onStart"/>.</summary>
    public void Switch(int index, Action? onStart, Action? onComplete)
    {
        if (MainMenuPanel.instance is { IsButtonsActive: false }) return;
        onStart?.Invoke();
        if (index == selectedTabIndex || index is < 0 or > 4) return;
        switching = true;
        UIController.CloseAllPopups();
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.tabbarSlide);
        for (var i = 0; i < 5; i++) _from[i] = panels[i].rectTransform?.anchoredPosition.X ?? 0f;
        for (var i = Math.Min(index, selectedTabIndex); i <= Math.Max(index, selectedTabIndex); i++) panels[i].gameObject.SetActive(true);
        panels[selectedTabIndex].IsPanelDisplayed = false;
        selectedTabIndex = index;
        panels[index].IsPanelDisplayed = true;
        HighlightButtons();
        if (index == (int)TabBarButtonType.Main) MainMenuPanel.instance?.OnPanelSelected();
        else panels[index].ReloadPanelData();
        _onSlideComplete = onComplete;
        _slideElapsed = 0f;
    }

    protected override void Update()
    {
        if (_slideElapsed >= SlideDuration) return;
        _slideElapsed += Time.unscaledDeltaTime;
        var t = Math.Clamp(_slideElapsed / SlideDuration, 0f, 1f);
        var eased = 1f - (1f - t) * (1f - t);
        var width = screenWidth;
        for (var i = 0; i < 5; i++)
        {
            if (panels[i].rectTransform is not { } rt) continue;
            var to = GetPosX(i, selectedTabIndex, width);
            rt.anchoredPosition = new Vector2(_from[i] + (to - _from[i]) * eased, 0);
        }
        if (t < 1f) return;
        switching = false;
        Place(selectedTabIndex);
        var done = _onSlideComplete;
        _onSlideComplete = null;
        done?.Invoke();
    }

    /// <summary>Soft restart: back to the home tab at once.</summary>
    public void ResetPages()
    {
        selectedTabIndex = 2;
        switching = false;
        _slideElapsed = SlideDuration;
        Place(2);
        HighlightButtons();
    }

    private void Place(int selected)
    {
        var width = screenWidth;
        for (var i = 0; i < 5; i++)
        {
            if (panels[i]?.rectTransform is not { } rt) continue;
            rt.anchoredPosition = new Vector2(GetPosX(i, selected, width), 0);
            panels[i].gameObject.SetActive(i == selected);
            panels[i].IsPanelDisplayed = i == selected;
        }
    }

    private void HighlightButtons()
    {
        for (var i = 0; i < 5; i++)
        {
            if (buttons[i] is not { } b) continue;
            b.interactable = i != selectedTabIndex;
            UiStyle.Recolor(b, i == selectedTabIndex ? ColorType.Green : ColorType.Purple);
        }
    }
}
