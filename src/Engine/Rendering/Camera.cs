using System.Numerics;

namespace OutpostZ.Engine;

/// <summary>An orthographic view of one space. It shows <c>orthographicSize</c> × 2 units of
/// height (times the object's scale) centred on its position, on the 1280 × 720 screen.</summary>
public sealed class Camera : Component
{
    public Space space = Space.World;
    public float orthographicSize = 3.75f;
    public Color background = new(20, 20, 28);

    /// <summary>Clear the screen before drawing (the world camera does; the interface draws on top).</summary>
    public bool clear = true;

    public float UnitsHigh => orthographicSize * 2f * Transform.LossyScale.Y;

    /// <summary>Screen pixels per world unit at the current scale.</summary>
    public float PixelsPerUnit => Input.ScreenHeight / UnitsHigh;

    /// <summary>World point to screen pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(
            (Input.ScreenWidth / 2f) + ((world.X - c.X) * ppu),
            (Input.ScreenHeight / 2f) - ((world.Y - c.Y) * ppu));
    }

    /// <summary>Screen pixels to a world point at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(
            c.X + ((screen.X - (Input.ScreenWidth / 2f)) / ppu),
            c.Y - ((screen.Y - (Input.ScreenHeight / 2f)) / ppu),
            0f);
    }
}
