using Microsoft.Xna.Framework;

namespace OutpostZ.Engine.MonoGame;

/// <summary>Where the 1280 × 720 picture sits in the window, centred with black bars where
/// its shape leaves room. Whole pixels: scaled by a whole number when the window is at least
/// that big, otherwise shrunk to fit. Fill: as large as fits; <see cref="Upscale"/> is the whole
/// number the picture is first blown up by with sharp pixels before it is smoothed down to size
/// (1 when no such step is needed: an exact whole scale, or a window smaller than the picture).</summary>
public readonly record struct VirtualScreen(int X, int Y, int Width, int Height, int Upscale = 1)
{
    public static VirtualScreen Fit(int windowWidth, int windowHeight, ScreenScaling scaling = ScreenScaling.WholePixels)
    {
        float fit = Math.Min(windowWidth / (float)Input.ScreenWidth, windowHeight / (float)Input.ScreenHeight);
        float scale = fit >= 1f && scaling == ScreenScaling.WholePixels ? MathF.Floor(fit) : fit;
        int w = Math.Clamp((int)MathF.Round(Input.ScreenWidth * scale), 1, Math.Max(1, windowWidth));
        int h = Math.Clamp((int)MathF.Round(Input.ScreenHeight * scale), 1, Math.Max(1, windowHeight));
        int upscale = 1;
        if (scaling == ScreenScaling.Fill && fit > 1f && w % Input.ScreenWidth != 0)
        {
            upscale = (int)MathF.Ceiling(fit);
        }

        return new VirtualScreen((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, upscale);
    }

    public Rectangle Rectangle => new(X, Y, Width, Height);

    /// <summary>Window pixels to pixels of the 1280 × 720 screen.</summary>
    public System.Numerics.Vector2 ToScreen(int windowX, int windowY) => new(
        (windowX - X) * (Input.ScreenWidth / (float)Width),
        (windowY - Y) * (Input.ScreenHeight / (float)Height));
}
