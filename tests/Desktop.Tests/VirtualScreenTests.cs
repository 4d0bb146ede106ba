/*
 * Checks where VirtualScreen.Fit places a 1280 by 720 picture in windows of many sizes, with and
 * without Fill, and that ToScreen undoes that placement.
 */
using OutpostZ.Engine;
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
        // At 1366 by 768 the scale stays 1, with borders of 86 / 2 = 43 and 48 / 2 = 24. At 800 by
        // 480 not even 1 fits, so the picture shrinks to 800 by 450.
        Assert.Equal(new VirtualScreen(x, y, pw, ph), VirtualScreen.Fit(w, h));
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 2)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440, 1)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080, 2)]
    [InlineData(3000, 1080, 540, 0, 1920, 1080, 2)]
    [InlineData(3440, 1440, 440, 0, 2560, 1440, 1)]
    [InlineData(1000, 600, 0, 19, 1000, 562, 1)]
    [InlineData(1280, 720, 0, 0, 1280, 720, 1)]
    public void Fill_takes_the_largest_size_that_fits_and_blows_up_by_the_next_whole_number_first(int w, int h, int x, int y, int pw, int ph, int up)
    {
        // 1920 / 1280 is 1.5, so up is 2; an exact 2 or a shrink leaves it at 1. A width of 1000
        // gives 562.5 rows, cut to 562.
        Assert.Equal(new VirtualScreen(x, y, pw, ph, up), VirtualScreen.Fit(w, h, ScreenScaling.Fill));
    }

    [Fact]
    public void Window_pixels_map_back_onto_the_picture()
    {
        var fit = VirtualScreen.Fit(1920, 1080);
        Assert.Equal(new System.Numerics.Vector2(0, 0), fit.ToScreen(320, 180));
        Assert.Equal(new System.Numerics.Vector2(1280, 720), fit.ToScreen(1600, 900));
        var fill = VirtualScreen.Fit(1920, 1080, ScreenScaling.Fill);
        // Fill has no border here, so only the scale counts: 960 / 1.5 = 640.
        Assert.Equal(new System.Numerics.Vector2(640, 360), fill.ToScreen(960, 540));
    }
}
