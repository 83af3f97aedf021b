namespace Quenvale.Engine.UI;

/// <summary>
/// How a canvas graphic's pixels are drawn. No material (null) draws them as they are; the grey-scale material
/// draws each pixel's luminance (the locked look of buttons and features). Materials are built in and found by
/// their resource path.
/// </summary>
public sealed class UIMaterial
{
    public const string GrayscalePath = "Materials/GrayscaleMaterial";

    /// <summary>Draws the luminance of every pixel, alpha kept.</summary>
    public static readonly UIMaterial Grayscale = new("GrayscaleMaterial", grayscale: true);

    private UIMaterial(string name, bool grayscale)
    {
        this.name = name;
        this.grayscale = grayscale;
    }

    public string name { get; }

    /// <summary>The graphic is drawn in shades of grey.</summary>
    public bool grayscale { get; }

    /// <summary>The built-in material at <paramref name="path"/>; null (with a warning) when there is none.</summary>
    public static UIMaterial? Load(string path)
    {
        if (path == GrayscalePath) return Grayscale;
        Log.Warning("No built-in UI material at \"" + path + "\"");
        return null;
    }

    public override string ToString() => name;
}
