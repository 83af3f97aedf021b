using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Shell;

/// <summary>Base of the level-flow popups: the shared frame and the small pieces (icons, badges, rows) they draw.</summary>
public abstract class LevelFlowPopup : UIPopup
{
    public static readonly Color Gold = Color.FromBytes(255, 197, 61);
    public static readonly Color GoldRim = Color.FromBytes(204, 138, 20);
    public static readonly Color StarOff = Color.FromBytes(206, 194, 176);

    /// <summary>The title text of the ribbon.</summary>
    public Text? titleText { get; protected set; }

    /// <summary>The popup's panel (content parent).</summary>
    protected RectTransform? panel;

    protected RectTransform Frame(string title, Vector2 size)
    {
        panel = UiStyle.PopupFrame(this, title, size, out var t);
        titleText = t;
        return panel;
    }

    /// <summary>Gives the frame of <see cref="Frame"/> another size: panel, shadow, inner paper and ribbon follow.</summary>
    protected void ResizeFrame(Vector2 size)
    {
        if (panel is null) return;
        panel.sizeDelta = size;
        if (transform.Find("Shadow") is RectTransform shadow) shadow.sizeDelta = size + new Vector2(8, 8);
        if (panel.Find("Inner") is RectTransform inner) inner.sizeDelta = size - new Vector2(48, 200);
        if (panel.Find("Ribbon") is RectTransform ribbon) ribbon.anchoredPosition = new Vector2(0, size.Y / 2 - 10);
    }

    /// <summary>A generated icon (star, heart, coin, ...) of a given colour.</summary>
    public static Image Icon(string name, Transform parent, string shape, string hex, Vector2 position, float size)
    {
        var image = UiStyle.Element(name, parent, position, new Vector2(size, size)).gameObject.AddComponent<Image>();
        // "Pictures/NAME" shows a picture, with a generated disc of the colour where it is missing.
        image.sprite = shape.StartsWith(GamePictures.Prefix, StringComparison.Ordinal)
            ? GamePictures.PictureOr(shape[GamePictures.Prefix.Length..], $"gen:circle?s=160&c={hex}")
            : GeneratedSprites.Get($"gen:{shape}?s=160&c={hex}");
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A rounded strip with an icon and a text, as the resource and streak rows use.</summary>
    public static Text Row(string name, Transform parent, string shape, string hex, string text, Vector2 position, float width = 640f)
    {
        var strip = UiStyle.Panel(name, parent, position, new Vector2(width, 110), Color.white, UiStyle.RadiusSmall);
        strip.raycastTarget = false;
        UiStyle.KeepClearOfTutorials(strip);
        Icon("Icon", strip.rectTransform, shape, hex, new Vector2(-width / 2 + 70, 0), 80);
        return UiStyle.Label("Text", strip.rectTransform, text, UiStyle.FontBody, UiStyle.Ink, new Vector2(50, 0),
            new Vector2(width - 180, 96), bold: true, alignment: TextAnchor.MiddleLeft);
    }

    /// <summary>Closes this popup, then runs <paramref name="then"/>.</summary>
    protected void CloseThen(Action? then) => HideSelf(then);

    protected static void SetActive(Component? c, bool active)
    {
        if (c is not null && c && c.gameObject.activeSelf != active) c.gameObject.SetActive(active);
    }
}
