using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Foundation.Assets;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>
/// The drawn pieces of the main screen: the sky gradient, soft background shapes, icons and the small round
/// buttons of the header. Everything is made from the engine's generated sprites; nothing is loaded from disk.
/// </summary>
public static class HomeArt
{
    public static readonly Color SkyTop = Color.FromBytes(110, 196, 255);
    public static readonly Color SkyBottom = Color.FromBytes(132, 104, 236);
    public static readonly Color HeaderPill = new(0.16f, 0.10f, 0.36f, 0.55f);

    private static Sprite? _gradient;

    /// <summary>A tall vertical gradient from <see cref="SkyTop"/> to <see cref="SkyBottom"/>, made once.</summary>
    public static Sprite Gradient => _gradient ??= MakeGradient(SkyTop, SkyBottom, 256);

    private static Sprite MakeGradient(Color top, Color bottom, int rows)
    {
        const int width = 4;
        var px = new byte[width * rows * 4];
        for (var y = 0; y < rows; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(rows - 1));
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                px[i] = (byte)MathF.Round(c.r * 255f);
                px[i + 1] = (byte)MathF.Round(c.g * 255f);
                px[i + 2] = (byte)MathF.Round(c.b * 255f);
                px[i + 3] = 255;
            }
        }
        return new Sprite("home sky gradient", width, rows, px);
    }

    /// <summary>A picture from a picture key ("Pictures/coin") or a generated sprite key ("gen:gear?c=#FFFFFF"), touch-transparent.</summary>
    public static Image Icon(string name, Transform parent, string key, Vector2 position, float size, Color? tint = null)
    {
        var image = UiStyle.Element(name, parent, position, new Vector2(size, size)).gameObject.AddComponent<Image>();
        image.sprite = GamePictures.Get(key);
        image.color = tint ?? Color.white;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A soft, see-through round shape for the background.</summary>
    public static void Bubble(Transform parent, Vector2 position, float size, float alpha)
    {
        var image = Icon("Bubble", parent, "Sprites/circle", position, size, new Color(1f, 1f, 1f, alpha));
        image.preserveAspect = false;
    }

    /// <summary>A small round button with a rim, holding an icon or a short text; it shrinks a little while pressed.</summary>
    public static Button RoundButton(string name, Transform parent, ColorType color, Vector2 position, float size, string? iconKey, string? text,
        Action onClick)
    {
        var (fill, rim) = UiStyle.ButtonColors(color);
        var root = UiStyle.Element(name, parent, position, new Vector2(size, size));
        var rimImage = root.gameObject.AddComponent<Image>();
        rimImage.color = rim;
        rimImage.cornerRadius = size / 2f;
        var face = UiStyle.Panel("Face", root, new Vector2(0, 3), new Vector2(size - 10, size - 10), fill, (size - 10) / 2f);
        face.raycastTarget = false;
        if (iconKey is not null) Icon("Icon", face.rectTransform, iconKey, Vector2.Zero, size * 0.68f);
        if (text is not null)
            UiStyle.OutlinedLabel("Label", face.rectTransform, text, size * 0.7f, rim, new Vector2(0, 2), new Vector2(size, size));
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = rimImage;
        button.onClick.AddListener(onClick);
        var press = root.gameObject.AddComponent<SelectableBehaviour>();
        press.selectable = button;
        press.rtAnimation = root;
        return button;
    }
}
