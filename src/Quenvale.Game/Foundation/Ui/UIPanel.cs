using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Network;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>A tab panel of the main screen; the tab bar shows and hides it.</summary>
public abstract class UIPanel : Behaviour
{
    public GraphicRaycaster? graphicRaycaster { get; set; }
    public Canvas? canvas { get; set; }
    public RectTransform? rectTransform { get; set; }
    public bool IsPanelDisplayed { get; set; }

    /// <summary>Subscribes the panel to connectivity changes.</summary>
    public virtual void Initialise()
    {
        rectTransform ??= transform as RectTransform;
        InternetReachabilityManager.GetInstance()?.AddListener(OnConnectionStateChanged);
    }

    public virtual void ReloadPanelData() { }

    public virtual void OnConnectionStateChanged(bool isOnline) { }
}
