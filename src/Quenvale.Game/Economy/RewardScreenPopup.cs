using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy;

/// <summary>
/// Base of the popups that show rewards and fly them home: a dimmed, tappable layer over the screen (hidden while
/// the icons fly, while a clear blocker keeps taps from the screens below), and a hide that runs the popup's
/// <see cref="UIPopup.onHide"/> once per showing.
/// </summary>
public abstract class RewardScreenPopup : UIPopup
{
    private bool _hidden;

    /// <summary>The clear blocker, then the content layer with its dim, which is one big button running <paramref name="onTap"/>.</summary>
    protected RectTransform BuildTapLayer(Action onTap, out Button tap)
    {
        var root = (RectTransform)transform;
        var blocker = UiStyle.Stretched("InputBlocker", root).gameObject.AddComponent<Image>();
        blocker.color = new Color(0, 0, 0, 0);
        var inside = UiStyle.Stretched("Inside", root);
        var dim = UiStyle.Stretched("Dim", inside).gameObject.AddComponent<Image>();
        dim.color = UiStyle.Dim;
        tap = dim.gameObject.AddComponent<Button>();
        tap.targetGraphic = dim;
        tap.transition = Transition.None;
        tap.onClick.AddListener(onTap);
        return inside;
    }

    public override void Initialise()
    {
        base.Initialise();
        _hidden = false;
    }

    /// <summary>Closes through the page framework (whose hide runs the hide callback).</summary>
    protected void Close() => HideSelf();

    public override void PlayHideAnimation(Action? callback)
    {
        base.PlayHideAnimation(callback);
        if (_hidden) return;
        _hidden = true;
        var hide = onHide;
        onHide = null;
        hide?.Invoke();
        AfterHide();
    }

    /// <summary>What a popup does after its hide callback.</summary>
    protected virtual void AfterHide() { }
}
