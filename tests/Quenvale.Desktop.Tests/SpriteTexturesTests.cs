namespace Quenvale.Desktop.Tests;

public sealed class SpriteTexturesTests
{
    [Theory]
    [InlineData(512, 0, 512)]     // a page not begun yet
    [InlineData(512, 300, 512)]   // fits: stays
    [InlineData(512, 512, 512)]
    [InlineData(512, 513, 1024)]  // grows once, to the whole page
    [InlineData(512, 4000, 1024)] // never past the page
    [InlineData(1024, 1024, 1024)]
    public void A_page_texture_grows_once_to_the_whole_page_when_its_rows_overflow(int current, int rows, int expected) =>
        Assert.Equal(expected, SpriteTextures.PageHeight(current, rows, 1024));
}
