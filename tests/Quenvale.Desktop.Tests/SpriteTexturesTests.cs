namespace Quenvale.Desktop.Tests;

public sealed class SpriteTexturesTests
{
    [Theory]
    [InlineData(512, 300, 512)]   // fits: stays
    [InlineData(512, 512, 512)]
    [InlineData(512, 513, 2048)]  // grows once, to the whole page
    [InlineData(512, 4000, 2048)] // never past the page
    [InlineData(2048, 2048, 2048)]
    public void A_page_texture_grows_once_to_the_whole_page_when_its_rows_overflow(int current, int rows, int expected) =>
        Assert.Equal(expected, SpriteTextures.PageHeight(current, rows, 2048));
}
