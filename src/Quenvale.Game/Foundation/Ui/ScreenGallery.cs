using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Widgets;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// Opens any page, popup or widget demo by class name with sample data, over a plain backdrop, so each screen can
/// be looked at alone (the desktop host's --show option).
/// </summary>
public static class ScreenGallery
{
    /// <summary>Names with a prepared demo; any other concrete page class name opens the page as it is.</summary>
    public static readonly string[] Demos =
    [
        "AreYouSurePopup", "AreYouSurePopupOffer", "ResultPopup", "ResultPopupIap", "LoadingPopup", "ProgressPopup",
        "Snackbar", "MessageView", "PopupMenuView", "StepperView", "SelectableBehaviour",
    ];

    public static bool Show(string className)
    {
        if (string.IsNullOrWhiteSpace(className)) return false;
        var controller = EnsureUi();
        switch (className)
        {
            case "AreYouSurePopup":
                UIController.ShowPage<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.AccountDeletion));
                return true;
            case "AreYouSurePopupOffer":
                UIController.ShowPage<AreYouSurePopup>(p => p.Init(AreYouSurePopupType.OneTimeOffer, new OfferConfig { discount = 40 }, null, null));
                return true;
            case "ResultPopup":
                UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.FacebookLogin, true, null));
                return true;
            case "ResultPopupIap":
                UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, false, null));
                return true;
            case "Snackbar":
                Snackbar.Show(Localization.ScriptLocalization.NEED_CONNECTION, Snackbar.DURATION_LONG);
                return true;
            case "MessageView":
            {
                var target = DemoTarget(controller, "Tap me", new Vector2(0, -200));
                MessageView.Show(target, "Collect stars in levels to open the chest!");
                return true;
            }
            case "PopupMenuView":
            {
                var target = DemoTarget(controller, "Member", new Vector2(0, 420));
                PopupMenuView.Show(target, new List<PopupMenuItem>
                {
                    new("View profile", null, ColorType.Blue),
                    new("Promote", null, ColorType.Green),
                    new("Kick out", null, ColorType.Red),
                });
                return true;
            }
            case "StepperView":
                StepperDemo(controller);
                return true;
            case "SelectableBehaviour":
                DemoTarget(controller, "Press me", Vector2.Zero);
                return true;
        }
        var type = PageCatalog.FindPageType(className);
        if (type is null) return false;
        UIController.ShowPage(type, null, null);
        return true;
    }

    /// <summary>The UI root and the services screens use, made when the game has not made them yet.</summary>
    private static UIController EnsureUi()
    {
        AudioManager.Create();
        var assets = AddressablesManager.Create();
        if (!assets.mIsInitialized) assets.Initialize((Action?)null);
        if (UIController.instance is { } existing && existing) return existing;
        var controller = UIController.Create();
        var backdrop = UiStyle.Stretched("Backdrop", controller.parent!);
        backdrop.SetAsFirstSibling();
        var sky = backdrop.gameObject.AddComponent<Image>();
        sky.color = Color.FromBytes(120, 170, 230);
        var hill = UiStyle.Panel("Hill", backdrop, new Vector2(0, -900), new Vector2(1600, 900), Color.FromBytes(110, 196, 120), 450);
        hill.raycastTarget = false;
        controller.Initialise();
        controller.InitialisePages();
        return controller;
    }

    private static RectTransform DemoTarget(UIController controller, string label, Vector2 position)
    {
        var button = UiStyle.Button("DemoTarget", controller.parent!, label, ColorType.Purple, position, new Vector2(420, 150), null);
        return (RectTransform)button.transform;
    }

    private static void StepperDemo(UIController controller)
    {
        var panel = UiStyle.Panel("StepperDemo", controller.parent!, Vector2.Zero, new Vector2(760, 420), UiStyle.Paper);
        UiStyle.Label("Title", panel.rectTransform, "Boosters to buy", UiStyle.FontTitle - 10, UiStyle.Ink, new Vector2(0, 120),
            new Vector2(680, 100), bold: true);
        var stepper = panel.gameObject.AddComponent<StepperView>();
        stepper.minValue = 1;
        stepper.maxValue = 5;
        stepper.btnDecrement = UiStyle.Button("Minus", panel.rectTransform, "-", ColorType.Red, new Vector2(-230, -50), new Vector2(150, 150), null);
        stepper.btnIncrement = UiStyle.Button("Plus", panel.rectTransform, "+", ColorType.Green, new Vector2(230, -50), new Vector2(150, 150), null);
        var box = UiStyle.Panel("ValueBox", panel.rectTransform, new Vector2(0, -50), new Vector2(220, 150), Color.white, UiStyle.RadiusSmall);
        stepper.textValue = UiStyle.Label("Value", box.rectTransform, "", UiStyle.FontTitle + 10, UiStyle.Ink, Vector2.Zero,
            new Vector2(200, 130), bold: true);
        stepper.SetCurrentValue(3);
        stepper.ReloadData();
    }
}
