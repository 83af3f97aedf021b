using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// Base of every page and popup. A page builds its widget tree once, in <see cref="BuildLayout"/>, when its
/// object is made (from the page catalog or in the scene), and is then shown and hidden by <see cref="UIController"/>.
/// </summary>
public abstract class UIPage : Behaviour
{
    private bool _built;

    /// <summary>True from <see cref="EnablePage"/> to <see cref="DisablePage"/>.</summary>
    public bool IsPageDisplayed { get; set; }

    /// <summary>The rectangle the show animation scales; the page's root unless a page points it at its panel.</summary>
    public RectTransform? rectTransform { get; set; }

    /// <summary>Lets the page receive touches; may be absent.</summary>
    public GraphicRaycaster? graphicRaycaster { get; set; }

    /// <summary>An optional rectangle fitted to the screen's safe area.</summary>
    public RectTransform? rtSaveArea { get; set; }

    public bool mIsSaveAreaInitialized { get; protected set; }

    public GameObject pageObject => gameObject;

    /// <summary>Builds the widget tree once; called by whoever makes the page's object.</summary>
    public void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        rectTransform ??= transform as RectTransform;
        graphicRaycaster ??= GetComponent<GraphicRaycaster>();
        BuildLayout();
    }

    /// <summary>The page's layout, top to bottom; the default is an empty page.</summary>
    protected virtual void BuildLayout() { }

    public virtual void Initialise() => InitializeSaveArea();

    public virtual void OnPageDestroyed() { }

    public virtual void OnPageDisabled() { }

    public abstract void PlayShowAnimation(Action? callback);

    /// <summary>A page must call <paramref name="callback"/> once it is hidden.</summary>
    public abstract void PlayHideAnimation(Action? callback);

    public virtual void OnConnectionStateChanged(bool isOnline) { }

    /// <summary>After a language switch has re-texted the whole-term labels: re-fill the texts the page composed itself.</summary>
    public virtual void OnLanguageChanged() { }

    public void EnablePage()
    {
        IsPageDisplayed = true;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    public void DisablePage()
    {
        IsPageDisplayed = false;
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    public void InitializeSaveArea()
    {
        if (mIsSaveAreaInitialized || rtSaveArea is null) return;
        UIController.instance?.notchSaveArea.ApplyPageSafeArea(rtSaveArea);
        mIsSaveAreaInitialized = true;
    }

    /// <summary>A popup is any page whose class derives from <see cref="UIPopup"/>.</summary>
    public bool IsPopup => this is UIPopup;

    protected override void OnDisable() => OnPageDisabled();

    protected override void OnDestroy() => OnPageDestroyed();
}
