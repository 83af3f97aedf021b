namespace Quenvale.Engine.Tests.Rendering;

/// <summary>A sprite keeps its pixels packed and gives back exactly what it was made of.</summary>
public sealed class SpriteTests
{
    private static byte[] Noise(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        return rgba;
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(3, 1, false)]
    [InlineData(256, 256, false)]
    [InlineData(200, 200, true)] // one run of 40,000 pixels: its length takes three bytes
    public void Pixels_come_back_as_they_went_in(int width, int height, bool flat)
    {
        var rgba = flat ? Enumerable.Repeat((byte)0x5A, width * height * 4).ToArray() : Noise(width, height, width);
        var sprite = new Sprite("s", width, height, (byte[])rgba.Clone());
        Assert.Equal(rgba, sprite.ReadPixels());

        // Unpacking into a larger buffer fills only the sprite's bytes.
        var into = new byte[rgba.Length + 8];
        Array.Fill(into, (byte)7);
        sprite.ReadPixels(into);
        Assert.Equal(rgba, into[..rgba.Length]);
        Assert.All(into[rgba.Length..], b => Assert.Equal(7, b));
        Assert.Throws<ArgumentException>(() => sprite.ReadPixels(new byte[rgba.Length - 1]));
    }

    [Fact]
    public void A_plain_shape_packs_small_and_copies_do_not_share_the_callers_array()
    {
        // A red disc on a clear ground, as the generated shapes are.
        var rgba = new byte[128 * 128 * 4];
        for (var y = 0; y < 128; y++)
        for (var x = 0; x < 128; x++)
            if ((x - 64) * (x - 64) + (y - 64) * (y - 64) < 50 * 50) (rgba[(y * 128 + x) * 4], rgba[(y * 128 + x) * 4 + 3]) = (200, 255);
        var sprite = new Sprite("shape", 128, 128, rgba);
        Assert.True(sprite.PackedSize < rgba.Length / 20, $"packed {sprite.PackedSize} bytes");

        var centre = (64 * 128 + 64) * 4 + 3;
        rgba[centre] = 9; // the caller's array is not the sprite's
        Assert.Equal(255, sprite.ReadPixels()[centre]);
        var copy = sprite.ReadPixels();
        copy[centre] = 1;
        Assert.Equal(255, sprite.ReadPixels()[centre]);
    }

    [Fact]
    public void Replaced_pixels_raise_the_version_and_a_glyph_copy_keeps_the_pixels()
    {
        var sprite = new Sprite("s", 2, 2, Noise(2, 2, 1), new System.Numerics.Vector4(1, 1, 1, 1));
        var next = Noise(2, 2, 2);
        sprite.SetPixels(next);
        Assert.Equal(1, sprite.Version);
        Assert.Equal(next, sprite.ReadPixels());
        Assert.Throws<ArgumentException>(() => sprite.SetPixels(new byte[15]));
        Assert.Equal(1, sprite.Version);

        var icon = sprite.WithGlyph("icon", "★");
        Assert.Equal(("icon", "★", 2, 2), (icon.Key, icon.Glyph, icon.Width, icon.Height));
        Assert.NotEqual(sprite.InstanceId, icon.InstanceId);
        Assert.Equal(next, icon.ReadPixels());
        Assert.Equal(default, icon.Border);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 2, 15)]
    public void A_size_that_does_not_match_the_bytes_is_refused(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => new Sprite("s", width, height, new byte[bytes]));
        Assert.ThrowsAny<ArgumentException>(() => Sprite.FromPixels("s", width, height, new byte[bytes]));
    }

    [Fact]
    public void A_sprite_made_from_a_pooled_buffer_keeps_nothing_of_it()
    {
        // The icon renderer packs from a rented buffer and gives it back, to be written over by the next icon.
        var rgba = Noise(4, 3, 5);
        var buffer = new byte[64];
        rgba.CopyTo(buffer, 0);
        var sprite = Sprite.FromPixels("icon", 4, 3, buffer.AsSpan(0, rgba.Length));
        Array.Fill(buffer, (byte)0);
        Assert.Equal(rgba, sprite.ReadPixels());
    }
}
