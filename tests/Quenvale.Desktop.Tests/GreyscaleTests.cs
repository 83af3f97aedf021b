using Quenvale.Desktop;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;

namespace Quenvale.Desktop.Tests;

/// <summary>The locked look's grey copy of a sprite and of an item's colour.</summary>
public sealed class GreyscaleTests
{
    [Fact]
    public void A_grey_copy_keeps_alpha_and_brightness_and_leaves_the_sprite_alone()
    {
        byte[] rgba = [255, 0, 0, 128, 0, 255, 0, 255, 255, 255, 255, 0];
        var sprite = new Sprite("test", 3, 1, (byte[])rgba.Clone());
        var grey = SpriteTextures.PixelsOf(sprite, grayscale: true);
        Assert.Equal(new byte[] { 76, 76, 76, 128, 150, 150, 150, 255, 255, 255, 255, 0 }, grey);
        Assert.Equal(rgba, sprite.ReadPixels());
        Assert.Equal(rgba, SpriteTextures.PixelsOf(sprite, grayscale: false));

        var item = new DrawItem { Color = new Color(0f, 0f, 1f, 0.5f), Grayscale = true };
        var c = RaylibRenderer.ColorOf(item);
        Assert.Equal((0.114f, 0.114f, 0.114f, 0.5f), (c.r, c.g, c.b, c.a));
        item.Grayscale = false;
        Assert.Equal(item.Color, RaylibRenderer.ColorOf(item));
    }
}
