using System.Numerics;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Modes.Match3d.Ui;

/// <summary>The popup that introduces the objects of a level; its continue button unlocks after 4.2 s.</summary>
public sealed class ObjectTutorialPopup : UIPopup
{
    public const float UnlockDelay = 4.2f;

    public Button? btnContinue { get; private set; }

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.OBJECT_TUTORIAL_TITLE, new Vector2(880f, 700f), out _);
        UiStyle.Label("Message", panel, ScriptLocalization.OBJECT_TUTORIAL_DESC, UiStyle.FontBody, UiStyle.Ink,
            new Vector2(0f, 60f), new Vector2(760f, 300f));
        btnContinue = UiStyle.Button("Continue", panel, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0f, -220f), new Vector2(400f, 150f),
            () => UIController.HidePage<ObjectTutorialPopup>());
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (btnContinue is { } b)
        {
            b.interactable = false;
            Tweens.DelayedCall(UnlockDelay, () => { if (b) b.interactable = true; }, target: b);
        }
        GamePage.RaycasterEnabled = false;
    }

    public override void PlayHideAnimation(Action? callback)
    {
        GamePage.RaycasterEnabled = true;
        onHide?.Invoke();
        base.PlayHideAnimation(callback);
    }
}
