namespace Quenvale.Desktop.Tests;

public sealed class SpriteTexturesTests
{
    [Theory]
    [InlineData(512, 300, 512)]   // fits: stays
    [InlineData(512, 513, 1024)]
    [InlineData(512, 1900, 2048)] // doubled twice
    [InlineData(1024, 4000, 2048)] // never past the page
    [InlineData(2048, 2048, 2048)]
    public void A_page_texture_grows_by_doubling_to_the_rows_in_use_and_no_further(int current, int rows, int expected) =>
        Assert.Equal(expected, SpriteTextures.PageHeight(current, rows, 2048));
}
