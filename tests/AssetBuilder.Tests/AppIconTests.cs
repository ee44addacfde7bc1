using AcuAtlas.AssetBuilder.Pictures;
using AcuAtlas.AssetBuilder.Render;
using StbImageSharp;

namespace AcuAtlas.AssetBuilder.Tests;

public sealed class AppIconTests
{
    [Fact]
    public void The_icon_reads_back_as_a_transparent_cornered_square_with_the_figure_in_white()
    {
        const int n = 64;
        var img = ImageResult.FromMemory(PngEncoder.EncodeRgba(n, n, AppIcon.Draw(n)), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((n, n), (img.Width, img.Height));
        byte Alpha(int x, int y) => img.Data[(y * n + x) * 4 + 3];
        (byte r, byte g, byte b) Rgb(int x, int y) => (img.Data[(y * n + x) * 4], img.Data[(y * n + x) * 4 + 1], img.Data[(y * n + x) * 4 + 2]);
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(n - 1, n - 1));
        Assert.Equal(255, Alpha(n / 2, n / 2));
        // The head is white, the background beside it the accent blue.
        Assert.Equal((255, 255, 255), Rgb(n / 2, (int)(0.23f * n)));
        var (r, g, b) = Rgb((int)(0.15f * n), n / 2);
        Assert.True(b > 180 && r < 120, $"({r}, {g}, {b}) is not the accent");
    }
}
