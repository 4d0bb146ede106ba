using Microsoft.Xna.Framework;

namespace OutpostZ.Engine.MonoGame;

/// <summary>Where the 1280 × 720 picture sits in the window: scaled by a whole number when
/// the window is at least that big (crisp pixels), otherwise shrunk to fit, and centred with
/// black bars either way.</summary>
public readonly record struct VirtualScreen(int X, int Y, int Width, int Height)
{
    public static VirtualScreen Fit(int windowWidth, int windowHeight)
    {
        float fit = Math.Min(windowWidth / (float)Input.ScreenWidth, windowHeight / (float)Input.ScreenHeight);
        float scale = fit >= 1f ? MathF.Floor(fit) : fit;
        int w = Math.Max(1, (int)MathF.Round(Input.ScreenWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(Input.ScreenHeight * scale));
        return new VirtualScreen((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Rectangle Rectangle => new(X, Y, Width, Height);

    /// <summary>Window pixels to pixels of the 1280 × 720 screen.</summary>
    public System.Numerics.Vector2 ToScreen(int windowX, int windowY) => new(
        (windowX - X) * (Input.ScreenWidth / (float)Width),
        (windowY - Y) * (Input.ScreenHeight / (float)Height));
}
