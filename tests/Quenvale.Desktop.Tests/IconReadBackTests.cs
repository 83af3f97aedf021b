using Quenvale.Desktop.Render3D;

namespace Quenvale.Desktop.Tests;

public sealed class IconReadBackTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)] // the middle row stays
    [InlineData(6)]
    public void Read_back_rows_are_turned_top_down_whole(int rows)
    {
        const int stride = 8; // two RGBA pixels a row
        var pixels = new byte[rows * stride];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i / stride * 16 + i % stride);

        RaylibIconRenderer.FlipRows(pixels, stride);

        for (var row = 0; row < rows; row++)
            for (var x = 0; x < stride; x++)
                Assert.Equal((byte)((rows - 1 - row) * 16 + x), pixels[row * stride + x]);
    }
}
