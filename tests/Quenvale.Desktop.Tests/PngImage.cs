using System.Buffers.Binary;
using Quenvale.Engine.Assets;

namespace Quenvale.Desktop.Tests;

/// <summary>A decoded screenshot (through the engine's PNG reader), with the pixel queries the window tests use.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row-major from the top.</summary>
    public byte[] Rgba { get; }

    private PngImage(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        Rgba = rgba;
    }

    public uint PixelAt(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan((y * Width + x) * 4, 4));

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        var (width, height, rgba) = PngCodec.Decode(file);
        return new PngImage(width, height, rgba);
    }

    /// <summary>How many pixels have the most common colour, as a share of all pixels.</summary>
    public double MostCommonColorShare(out int distinctColors)
    {
        var counts = new Dictionary<uint, int>();
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var c = PixelAt(x, y);
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        distinctColors = counts.Count;
        return counts.Values.Max() / (double)(Width * Height);
    }
}
