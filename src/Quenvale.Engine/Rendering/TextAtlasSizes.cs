namespace Quenvale.Engine.Rendering;

/// <summary>The pixel sizes the host rasterises its font atlases at; text is drawn from the smallest one at least as large.</summary>
public static class TextAtlasSizes
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96 };

    public static int For(float size)
    {
        foreach (var s in Sizes)
            if (s >= size) return s;
        return Sizes[^1];
    }
}
