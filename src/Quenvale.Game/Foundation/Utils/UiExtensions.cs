using System.Collections;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>Colour helpers for UI code.</summary>
public static class ColorExtensions
{
    public static Color WithAlpha(Color c, float alpha) => c with { a = alpha };
}

/// <summary>Alpha, channel, disabled-look and locked-look helpers for UI images.</summary>
public static class ImageExtensions
{
    public const float DisabledAlpha = 0.5f;

    public static void SetAlpha(this Graphic image, float alpha) => image.color = image.color with { a = alpha };

    /// <summary>Replaces each channel that is given; the others keep their value.</summary>
    public static void SetColor(this Graphic image, float? a = null, float? r = null, float? g = null, float? b = null)
    {
        var c = image.color;
        image.color = new Color(r ?? c.r, g ?? c.g, b ?? c.b, a ?? c.a);
    }

    /// <summary>Half transparent when disabled, opaque otherwise.</summary>
    public static void SetDisable(this Graphic image, bool isDisabled) => image.SetAlpha(isDisabled ? DisabledAlpha : 1f);

    /// <summary>The locked look: drawn with the built-in grey-scale material; unlocked, the default material again.</summary>
    public static void SetLocked(this Image image, bool isLocked) =>
        image.material = isLocked ? UIMaterial.Load(UIMaterial.GrayscalePath) : null;

    /// <summary>
    /// <see cref="SetLocked"/> on every image of <paramref name="target"/> and of its active children; images under
    /// an inactive child are left as they are.
    /// </summary>
    public static void SetLockedRecursive(this GameObject target, bool isLocked)
    {
        foreach (var image in target.GetComponents<Image>()) image.SetLocked(isLocked);
        foreach (var child in target.transform.children)
            if (child.gameObject.activeSelf) child.gameObject.SetLockedRecursive(isLocked);
    }
}

/// <summary>Sprite helpers for UI images.</summary>
public static class SpriteImageExtensions
{
    public static void SetSprite(this Image image, Sprite? sprite) => image.sprite = sprite;

    /// <summary>Loads the sprite at <paramref name="spritePath"/> unless the image already shows a sprite of that name.</summary>
    public static void LoadSprite(this Image image, string spritePath)
    {
        var name = LastPart(spritePath);
        if (image.sprite is { } current && LastPart(current.Key) == name) return;
        image.sprite = AssetCatalog.Main.TryLoad<Sprite>(spritePath, out var sprite) && sprite is not null
            ? sprite
            : GeneratedSprites.Get(spritePath);
    }

    private static string LastPart(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}

/// <summary>Scrolls a list to an end once its layout has settled (two frame ends after a rebuild).</summary>
public static class ScrollRectExtensions
{
    public static Coroutine ScrollToTop(this ScrollRect scrollRect) =>
        scrollRect.StartCoroutine(ScrollAfterLayout(scrollRect, s => s.verticalNormalizedPosition = 1f));

    public static Coroutine ScrollToBottom(this ScrollRect scrollRect) =>
        scrollRect.StartCoroutine(ScrollAfterLayout(scrollRect, s => s.verticalNormalizedPosition = 0f));

    public static Coroutine ScrollToLeft(this ScrollRect scrollRect) =>
        scrollRect.StartCoroutine(ScrollAfterLayout(scrollRect, s => s.horizontalNormalizedPosition = 0f));

    private static IEnumerator ScrollAfterLayout(ScrollRect scrollRect, Action<ScrollRect> scroll)
    {
        if (scrollRect.content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        scroll(scrollRect);
    }
}
