using OutpostZ.Engine.MonoGame;
using Xunit;

namespace OutpostZ.Desktop.Tests;

public sealed class VirtualScreenTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 320, 180, 1280, 720)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]
    [InlineData(2560, 1600, 0, 80, 2560, 1440)]
    [InlineData(1366, 768, 43, 24, 1280, 720)]
    [InlineData(800, 480, 0, 15, 800, 450)]
    public void The_picture_is_scaled_by_a_whole_number_when_it_fits_and_centred(int w, int h, int x, int y, int pw, int ph)
    {
        Assert.Equal(new VirtualScreen(x, y, pw, ph), VirtualScreen.Fit(w, h));
    }

    [Fact]
    public void Window_pixels_map_back_onto_the_picture()
    {
        var fit = VirtualScreen.Fit(1920, 1080);
        Assert.Equal(new System.Numerics.Vector2(0, 0), fit.ToScreen(320, 180));
        Assert.Equal(new System.Numerics.Vector2(1280, 720), fit.ToScreen(1600, 900));
    }
}
