using Quenvale.Engine.Assets;

namespace Quenvale.Engine.Tests.Assets;

public sealed class PictureAtlasTests
{
    /// <summary>A 5 x 3 image whose every pixel is different, alpha included.</summary>
    private static byte[] Pixels()
    {
        var rgba = new byte[5 * 3 * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        return rgba;
    }

    [Fact]
    public void Png_round_trips_straight_rgba_and_atlas_pictures_are_cut_from_it()
    {
        var png = PngCodec.Encode(5, 3, Pixels());
        var (w, h, rgba) = PngCodec.Decode(png);
        Assert.Equal((5, 3), (w, h));
        Assert.Equal(Pixels(), rgba);
        Assert.Equal(png, PngCodec.Encode(5, 3, Pixels()));

        var atlas = PictureAtlas.Parse(png, "# comment\nleft 0 0 2 3\nright 2 1 3 2\n");
        Assert.True(atlas.TryGet("right", out var right));
        Assert.Equal((3, 2), (right.Width, right.Height));
        // Row 0 of "right" is row 1 of the image from column 2.
        Assert.Equal(Pixels().AsSpan((1 * 5 + 2) * 4, 12).ToArray(), right.ReadPixels()[..12]);
        Assert.True(atlas.TryGet("right", out var again));
        Assert.Same(right, again);
        Assert.False(atlas.TryGet("missing", out _));
    }

    [Theory]
    [InlineData("a 0 0 6 1")]
    [InlineData("a -1 0 1 1")]
    [InlineData("a 0 0 0 1")]
    [InlineData("a 0 0 1")]
    [InlineData("a 0 0 x 1")]
    public void An_index_line_outside_the_image_or_malformed_is_refused(string line)
    {
        var png = PngCodec.Encode(5, 3, Pixels());
        var e = Assert.Throws<InvalidDataException>(() => PictureAtlas.Parse(png, line));
        Assert.Contains("line 1", e.Message);
    }

    [Fact]
    public void A_broken_png_is_refused_as_invalid_data()
    {
        var png = PngCodec.Encode(5, 3, Pixels());
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png[..40]));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode([1, 2, 3]));
        var corrupt = (byte[])png.Clone();
        for (var i = 41; i < corrupt.Length - 12; i++) corrupt[i] ^= 0x5A;
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(corrupt));
    }
}
