/*
 * Builds a four-slot context menu in code and hangs it below a tapped element. The Show overloads
 * converge on the RectTransform one, which checks the reopen guard, calls Build for the empty
 * slots, then Fill to bind items to them, and starts the grow tween. A slot click hides the menu
 * and runs the item's action, while TapAwayOverlay closes it on taps elsewhere. The target and
 * guard are static, shared between menus but separate from those of MessageView.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui.Widgets;

namespace Quenvale.Game.Foundation.Ui.Overlays;

/// <summary>A small context menu of coloured buttons next to a tapped element; closes on a tap elsewhere.</summary>
public sealed class PopupMenuView : TapAwayOverlay
{
    public const int SlotCount = 4;
    public static readonly Vector2 ButtonSize = new(360, 110);
    /// <summary>
    /// Fill checks item colours against this list; a colour outside it is logged as an error but
    /// still applied.
    /// </summary>
    public static readonly ColorType[] ButtonColors = [ColorType.Purple, ColorType.Red, ColorType.Green, ColorType.Blue];

    public RectTransform? rtPopup { get; private set; }
    public RectTransform? rtPopupContent { get; private set; }
    public PopupMenuButton[] buttons { get; private set; } = [];
    public List<PopupMenuItem> menuItems { get; private set; } = new();

    public static RectTransform? targetTr { get; private set; }
    public static bool canShowNewPopup { get; private set; } = true;

    static PopupMenuView()
    {
        GameLoop.Resetting += () => { targetTr = null; canShowNewPopup = true; };
    }

    protected override RectTransform? InsideArea => rtPopupContent;
    protected override RectTransform? Target => targetTr;
    protected override void SetCanShowNewPopup(bool value) => canShowNewPopup = value;

    /// <summary>
    /// The target must sit on a RectTransform, otherwise the cast throws.
    /// </summary>
    public static PopupMenuView? Show(Component target, List<PopupMenuItem> items) => Show((RectTransform)target.transform, items);

    public static PopupMenuView? Show(GameObject target, List<PopupMenuItem> items) => Show(target.rectTransform!, items);

    public static PopupMenuView? Show(RectTransform target, List<PopupMenuItem> items)
    {
        // Sound and vibration come before the guard, so a tap that merely closes the menu still
        // gives feedback.
        AudioManager.Play(AudioManager.Sounds.buttonClick);
        Vibration.Vibrate(ImpactFeedbackStyle.Soft);
        // The tap that closed this target's menu must not reopen it. Clearing the guard here lets
        // the next tap open the menu without waiting out the remaining guard frames.
        if (!canShowNewPopup && ReferenceEquals(target, targetTr))
        {
            canShowNewPopup = true;
            return null;
        }
        canShowNewPopup = true;
        var root = UIController.instance?.transform ?? target.root;
        var view = Build(root);
        targetTr = target;
        view.gameObject.name = "PopupMenuView";
        view.rtPopup!.anchoredPosition = CanvasCentre(target);
        // Null becomes an empty list, which hides all the slots. Fill reads the list once, so
        // later additions do not appear.
        view.menuItems = items ?? new List<PopupMenuItem>();
        view.Fill();
        view.rtPopup.localScale = new Vector3(0.9f, 0.9f, 0f);
        view.rtPopup.ScaleTo(Vector3.One, 0.45f).SetEase(TMEase.Type.ElasticOut);
        return view;
    }

    private static PopupMenuView Build(Transform root)
    {
        var rt = GameObject.CreateUI("PopupMenuView", root).rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        var view = rt.gameObject.AddComponent<PopupMenuView>();
        view.rtPopup = rt;
        // Starting height: 4 * (110 + 16) + 32 = 536. The fitter below then sizes the panel to its
        // visible slots; two titled ones need 2 * 110 + 16 + 32 = 268.
        var height = SlotCount * (ButtonSize.Y + 16) + 32;
        var content = UiStyle.Panel("Content", rt, new Vector2(0, -height / 2 - 60), new Vector2(ButtonSize.X + 40, height), UiStyle.Paper, 36);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(20, 20, 16, 16);
        layout.spacing = 16;
        layout.childForceExpandHeight = false;
        layout.childControlHeight = true;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // With the pivot on the top edge, the panel stays 100 units below the target's centre and
        // changes height downwards only. This replaces the position passed to Panel.
        content.rectTransform.pivot = new Vector2(0.5f, 1f);
        content.rectTransform.anchoredPosition = new Vector2(0, -100);
        view.rtPopupContent = content.rectTransform;
        var slots = new PopupMenuButton[SlotCount];
        for (var i = 0; i < SlotCount; i++)
        {
            var button = UiStyle.Button("Button" + i, content.rectTransform, "", ColorType.Purple, Vector2.Zero, ButtonSize, null);
            var slot = button.gameObject.AddComponent<PopupMenuButton>();
            slot.btnThis = button;
            slot.imgButton = button.targetGraphic as Image;
            slot.txtButtonTitle = UiStyle.LabelOf(button);
            var icon = UiStyle.Element("Icon", button.transform, Vector2.Zero, new Vector2(80, 80)).gameObject.AddComponent<Image>();
            icon.raycastTarget = false;
            icon.enabled = false;
            slot.imgIcon = icon;
            slot.layoutElement = button.gameObject.AddComponent<LayoutElement>();
            slot.layoutElement.preferredHeight = ButtonSize.Y;
            slot.layoutElement.preferredWidth = ButtonSize.X;
            slots[i] = slot;
        }
        view.buttons = slots;
        return view;
    }

    /// <summary>Slot i shows item i while there are items; the other slots are hidden.</summary>
    private void Fill()
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var slot = buttons[i];
            // Items beyond the fourth have no slot and are not shown.
            if (i >= menuItems.Count)
            {
                slot.gameObject.SetActive(false);
                continue;
            }
            var item = menuItems[i];
            slot.gameObject.SetActive(true);
            if (Array.IndexOf(ButtonColors, item.colorType) < 0)
                Log.Error($"PopupMenuView: colour {item.colorType} has no button sprite (use purple, red, green or blue)");
            UiStyle.Recolor(slot.btnThis!, item.colorType);
            AddressablesManager.LoadMaterial(slot.txtButtonTitle, FontMaterials.Instance.GetTextMaterial(item.colorType));
            // The menu hides before the action runs, so it is already gone if the action opens
            // something else or throws.
            slot.onClick = () =>
            {
                Hide();
                item.action?.Invoke();
            };
            if (item.viewType == ViewType.Icon)
            {
                slot.imgIcon!.enabled = true;
                slot.txtButtonTitle!.enabled = false;
                AddressablesManager.LoadSprite(slot.imgIcon, item.iconPath);
                // Icon slots are 200 units square instead of 360 by 110, so the panel grows taller
                // with them.
                slot.layoutElement!.preferredWidth = 200;
                slot.layoutElement.preferredHeight = 200;
            }
            else
            {
                slot.txtButtonTitle!.text = item.title;
            }
        }
        // Rebuilding now gives the panel its final height before Show starts the tween, with
        // hidden slots left out.
        if (rtPopupContent is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rtPopupContent);
    }

    public void Hide()
    {
        // Deactivates at once, with no closing tween. Reselect in the base checks
        // activeInHierarchy, so a hidden menu does not take the selection back.
        if (this) gameObject.SetActive(false);
    }
}
