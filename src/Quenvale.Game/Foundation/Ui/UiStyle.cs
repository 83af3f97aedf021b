using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui.Widgets;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// The game's look in one place: colours, corner radii, font sizes (canvas units of the 1080 x 1920 reference)
/// and small factories for the pieces every screen uses (panels, labels, buttons, the popup frame).
/// </summary>
public static class UiStyle
{
    public static readonly Color Ink = Color.FromBytes(59, 46, 90);
    public static readonly Color InkSoft = Color.FromBytes(110, 98, 140);
    public static readonly Color Paper = Color.FromBytes(255, 248, 236);
    public static readonly Color PaperShade = Color.FromBytes(240, 228, 210);
    public static readonly Color Dim = new(0.06f, 0.05f, 0.12f, 0.62f);
    public static readonly Color Header = Color.FromBytes(108, 79, 216);
    public static readonly Color HeaderDark = Color.FromBytes(70, 48, 160);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);

    public const float RadiusPanel = 56f;
    public const float RadiusButton = 40f;
    public const float RadiusSmall = 24f;

    public const float FontTitle = 66f;
    public const float FontBody = 46f;
    public const float FontButton = 54f;
    public const float FontSmall = 38f;

    /// <summary>
    /// The smallest size best fit may shrink a label to (14 px in the smallest portrait window); a text that would need
    /// less needs a wider or taller box instead. Below that, every text keeps the engine's pixel floor
    /// (<see cref="Text.MinPixelSize"/>), which is what binds in a landscape window.
    /// </summary>
    public const float MinReadableFont = 28f;

    /// <summary>The fill and the darker rim of a coloured button.</summary>
    public static (Color fill, Color rim) ButtonColors(ColorType color) => color switch
    {
        ColorType.Yellow => (Color.FromBytes(255, 197, 61), Color.FromBytes(204, 138, 20)),
        ColorType.Purple => (Color.FromBytes(140, 98, 232), Color.FromBytes(88, 56, 170)),
        ColorType.Blue => (Color.FromBytes(61, 139, 255), Color.FromBytes(30, 88, 190)),
        ColorType.Green => (Color.FromBytes(76, 190, 90), Color.FromBytes(38, 130, 56)),
        ColorType.Red => (Color.FromBytes(232, 86, 74), Color.FromBytes(160, 44, 40)),
        _ => (Color.FromBytes(80, 80, 96), Color.FromBytes(40, 40, 52)),
    };

    /// <summary>A UI element centred on its anchor.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Stretched(string name, Transform parent)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.Stretch();
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius = RadiusPanel)
    {
        var image = Element(name, parent, position, size).gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    /// <summary>
    /// Marks a label as showing a player's own text (a name, a team's name or description, a chat line): drawn
    /// as it stands, so markup typed by another player is shown as the characters it is, never obeyed.
    /// </summary>
    public static Text AsPlayerText(this Text label)
    {
        label.supportRichText = false;
        return label;
    }

    public static Text Label(string name, Transform parent, string text, float size, Color color, Vector2 position, Vector2 box,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Element(name, parent, position, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = alignment;
        t.wrap = true;
        t.bestFit = true;
        t.minFontSize = Math.Min(size, Math.Max(MinReadableFont, size * 0.6f));
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A white label with a dark border, for buttons and headers.</summary>
    public static Text OutlinedLabel(string name, Transform parent, string text, float size, Color outline, Vector2 position, Vector2 box)
    {
        var t = Label(name, parent, text, size, Color.white, position, box, bold: true);
        t.outlineColor = outline;
        t.outlineWidth = 3f;
        return t;
    }

    /// <summary>A rounded, coloured button with a rim and a label; it shrinks a little while pressed and clicks.</summary>
    public static Button Button(string name, Transform parent, string label, ColorType color, Vector2 position, Vector2 size, Action? onClick)
    {
        var (fill, rim) = ButtonColors(color);
        var root = Element(name, parent, position, size);
        var rimImage = root.gameObject.AddComponent<Image>();
        rimImage.color = rim;
        rimImage.cornerRadius = RadiusButton;
        var face = Panel("Face", root, new Vector2(0, 5), size - new Vector2(0, 10), fill, RadiusButton);
        face.raycastTarget = false;
        var gloss = Panel("Gloss", face.rectTransform, new Vector2(0, size.Y * 0.2f), new Vector2(size.X - 36, size.Y * 0.3f),
            new Color(1f, 1f, 1f, 0.18f), RadiusButton * 0.6f);
        gloss.raycastTarget = false;
        // One line: a second line would cover the face's gloss. A long caption shrinks to the readable floor; past
        // that the button must be made wider.
        OutlinedLabel("Label", face.rectTransform, label, FontButton, rim, Vector2.Zero, size - new Vector2(48, 14)).wrap = false;
        var button = root.gameObject.AddComponent<Engine.UI.Button>();
        button.targetGraphic = rimImage;
        if (onClick is not null) button.onClick.AddListener(onClick);
        var press = root.gameObject.AddComponent<SelectableBehaviour>();
        press.selectable = button;
        press.rtAnimation = root;
        return button;
    }

    /// <summary>A <see cref="Button"/> showing a picture instead of a label (its label is left empty).</summary>
    public static Button PictureButton(string name, Transform parent, Engine.Sprite picture, ColorType color, Vector2 position, Vector2 size, Action? onClick)
    {
        var button = Button(name, parent, "", color, position, size, onClick);
        var face = button.transform.Find("Face")!;
        var side = Math.Min(size.X, size.Y) * 0.55f;
        Picture("Picture", face, picture, new Vector2(0, 2), new Vector2(side, side));
        return button;
    }

    /// <summary>A picture kept to its proportions that lets touches through.</summary>
    public static Image Picture(string name, Transform parent, Engine.Sprite picture, Vector2 position, Vector2 size)
    {
        var image = Element(name, parent, position, size).gameObject.AddComponent<Image>();
        image.sprite = picture;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Text LabelOf(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!;

    /// <summary>Sets a button made by <see cref="Button"/> to another colour.</summary>
    public static void Recolor(Button button, ColorType color)
    {
        var (fill, rim) = ButtonColors(color);
        if (button.targetGraphic is Image rimImage) rimImage.color = rim;
        var face = button.transform.Find("Face")?.GetComponent<Image>();
        if (face is not null) face.color = fill;
        LabelOf(button).outlineColor = rim;
    }

    /// <summary>Tutorial text cards keep off this element while it is shown.</summary>
    public static T KeepClearOfTutorials<T>(T element) where T : Component
    {
        if (element.gameObject.GetComponent<Engine.Tutorials.TutorialKeepClear>() is null)
            element.gameObject.AddComponent<Engine.Tutorials.TutorialKeepClear>();
        return element;
    }

    /// <summary>
    /// The frame of a popup: a dim layer that catches touches, a paper panel with a shadow and a purple ribbon
    /// holding the title. Returns the panel; the popup places its content inside it.
    /// </summary>
    public static RectTransform PopupFrame(UIPage page, string title, Vector2 size, out Text titleText)
    {
        var root = (RectTransform)page.transform;
        var dim = Stretched("Dim", root).gameObject.AddComponent<Image>();
        dim.color = Dim;
        Panel("Shadow", root, new Vector2(0, -14), size + new Vector2(8, 8), Shadow, RadiusPanel + 4).raycastTarget = false;
        var panel = Panel("Panel", root, Vector2.Zero, size, Paper).rectTransform;
        Panel("Inner", panel, new Vector2(0, -40), size - new Vector2(48, 200), PaperShade, RadiusPanel - 16).raycastTarget = false;
        var ribbon = Panel("Ribbon", panel, new Vector2(0, size.Y / 2 - 10), new Vector2(size.X - 80, 130), Header, RadiusButton);
        KeepClearOfTutorials(ribbon);
        Panel("RibbonRim", ribbon.rectTransform, new Vector2(0, -52), new Vector2(size.X - 80, 26), HeaderDark, 12).raycastTarget = false;
        titleText = OutlinedLabel("Title", ribbon.rectTransform, title, FontTitle, HeaderDark, new Vector2(0, 6), new Vector2(size.X - 140, 110));
        page.rectTransform = panel;
        return panel;
    }

    /// <summary>A round close button at a panel's top-right corner.</summary>
    public static Button CloseButton(Transform panel, Vector2 panelSize, Action onClick)
    {
        var root = Element("CloseButton", panel, new Vector2(panelSize.X / 2 - 30, panelSize.Y / 2 - 10), new Vector2(104, 104));
        var rim = root.gameObject.AddComponent<Image>();
        rim.color = ButtonColors(ColorType.Red).rim;
        rim.cornerRadius = 52;
        var face = Panel("Face", root, new Vector2(0, 4), new Vector2(92, 92), ButtonColors(ColorType.Red).fill, 46);
        face.raycastTarget = false;
        var cross = Element("Cross", face.rectTransform, Vector2.Zero, new Vector2(52, 52)).gameObject.AddComponent<Image>();
        cross.sprite = Assets.GamePictures.PictureOr("ui_close", "Sprites/close");
        cross.raycastTarget = false;
        var button = root.gameObject.AddComponent<Engine.UI.Button>();
        button.targetGraphic = rim;
        button.onClick.AddListener(onClick);
        KeepClearOfTutorials(button);
        var press = root.gameObject.AddComponent<SelectableBehaviour>();
        press.selectable = button;
        press.rtAnimation = root;
        return button;
    }
}
