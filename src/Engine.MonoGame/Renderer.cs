using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace OutpostZ.Engine.MonoGame;

/// <summary>
/// Draws a world's scene into the current render target: every camera in turn (world first,
/// then the interface), each showing only its own space. Everything drawn comes from the one
/// atlas, so a camera is a single sprite batch. The lists are kept between frames: drawing a
/// frame allocates nothing.
/// </summary>
public sealed class Renderer : IDisposable
{
    // A cached delegate: sorting through an IComparer would wrap it in a new one every frame.
    private static readonly Comparison<DrawItem> Order = new DrawOrder().Compare;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Texture2D atlas;
    private readonly BitmapFont? font;
    private readonly List<(Camera Camera, long Order)> cameras = new();
    private readonly List<DrawItem> items = new();
    private readonly List<DrawItem> view = new();

    // Each item's world placement.
    private readonly List<Affine> placements = new();
    private readonly List<Drawable> shown = new();

    /// <summary>When set, every picture sent to the batch is also written down here, in the order
    /// sent (the bench draws the same pictures through a bare batch to weigh the renderer's own work).</summary>
    public List<SpriteDraw>? Recorded { get; set; }

    /// <summary>The atlas every picture is cut from.</summary>
    public Texture2D Atlas => atlas;

    public Renderer(GraphicsDevice device, SpriteAtlas? atlasPixels, BitmapFont? font)
    {
        this.device = device;
        this.font = font;
        batch = new SpriteBatch(device);
        atlas = Upload(device, atlasPixels);
    }

    /// <summary>Draws the scene of <paramref name="world"/> into the bound 1280 × 720 target.</summary>
    public void Draw(World world)
    {
        cameras.Clear();
        items.Clear();
        placements.Clear();

        // The world keeps what is shown, each with its place in scene order: the many objects of
        // a crowd that draw nothing or are switched off are never visited.
        world.Draws.Collect(shown);
        for (int i = 0; i < shown.Count; i++)
        {
            var d = shown[i];
            var space = d.Space;
            var w = d.World;
            switch (d.Component)
            {
                case Camera cam:
                    cameras.Add((cam, d.Order));
                    break;
                case SpriteRenderer sr when sr.visible && sr.sprite != null:
                    placements.Add(w);
                    items.Add(new DrawItem(sr, space, sr.sortingLayer, sr.order, sr.ySort, sr.ySort ? -w.Ty : 0f, d.Order, placements.Count - 1));
                    break;
                case TileLayer tl when tl.rows is { Length: > 0 }:
                    placements.Add(w);
                    items.Add(new DrawItem(tl, space, tl.sortingLayer, tl.order, false, 0f, d.Order, placements.Count - 1));
                    break;
                case TextLabel tx when tx.visible && tx.text is { Length: > 0 } && font != null:
                    placements.Add(w);
                    items.Add(new DrawItem(tx, space, tx.sortingLayer, tx.order, false, 0f, d.Order, placements.Count - 1));
                    break;
            }
        }

        // The world camera first, then the interface on top; scene order among equals.
        SortCameras();
        device.Clear(XColor.Black);
        for (int c = 0; c < cameras.Count; c++)
        {
            DrawCamera(cameras[c].Camera);
        }
    }

    public void Dispose()
    {
        batch.Dispose();
        atlas.Dispose();
    }

    private static Texture2D Upload(GraphicsDevice device, SpriteAtlas? source)
    {
        if (source == null || source.Width == 0 || source.Height == 0)
        {
            var empty = new Texture2D(device, 1, 1);
            empty.SetData(new[] { XColor.Transparent });
            return empty;
        }

        var data = new XColor[source.Pixels.Length];
        for (int i = 0; i < data.Length; i++)
        {
            var p = source.Pixels[i];
            data[i] = new XColor(p.R, p.G, p.B, p.A);
        }

        var tex = new Texture2D(device, source.Width, source.Height, false, SurfaceFormat.Color);
        tex.SetData(data);
        return tex;
    }

    private static XColor ToX(Color c) => new(c.R, c.G, c.B, c.A);

    private void SortCameras()
    {
        // Insertion sort: there are one or two cameras; scene order among those of a space.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && (cameras[j].Camera.space > c.Camera.space || (cameras[j].Camera.space == c.Camera.space && cameras[j].Order > c.Order)))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }
    }

    private void DrawCamera(Camera cam)
    {
        if (cam.clear)
        {
            device.Clear(ToX(cam.background));
        }

        view.Clear();
        var centre = cam.Transform.Position;
        float ppu = cam.PixelsPerUnit;
        float halfW = Input.ScreenWidth / 2f / ppu, halfH = Input.ScreenHeight / 2f / ppu;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Space != cam.space || (item.Component is SpriteRenderer sr && !InView(sr, placements[item.Placement], centre, halfW, halfH)))
            {
                continue;
            }

            view.Add(item);
        }

        view.Sort(Order);
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < view.Count; i++)
        {
            switch (view[i].Component)
            {
                case SpriteRenderer sr:
                    DrawSprite(centre, ppu, sr, placements[view[i].Placement]);
                    break;
                case TileLayer tl:
                    DrawTiles(cam, tl);
                    break;
                case TextLabel tx:
                    DrawText(cam, tx);
                    break;
            }
        }

        batch.End();
    }

    /// <summary>Whether any of the sprite can be on the view: a crowd spreads far past the
    /// screen, and what lies beyond it need not be sorted or sent.</summary>
    private static bool InView(SpriteRenderer sr, Affine world, System.Numerics.Vector3 centre, float halfW, float halfH)
    {
        var s = sr.sprite!;
        var at = new System.Numerics.Vector2(world.Tx, world.Ty);
        var lossy = LossyScale(world);

        // Wherever its pivot lies and however it is turned, a sprite stays within its width plus
        // its height of its position.
        float reach = (s.Width + s.Height) / s.PixelsPerUnit * MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
        return MathF.Abs(at.X - centre.X) <= halfW + reach && MathF.Abs(at.Y - centre.Y) <= halfH + reach;
    }

    private static System.Numerics.Vector2 LossyScale(Affine a) =>
        new(MathF.Sqrt((a.M00 * a.M00) + (a.M10 * a.M10)), MathF.Sqrt((a.M01 * a.M01) + (a.M11 * a.M11)));

    /// <summary>The camera's world-to-screen map, with the camera's placement worked out once a frame.</summary>
    private static XVector2 ToScreen(float x, float y, System.Numerics.Vector3 centre, float ppu) =>
        new((Input.ScreenWidth / 2f) + ((x - centre.X) * ppu), (Input.ScreenHeight / 2f) - ((y - centre.Y) * ppu));

    private void DrawSprite(System.Numerics.Vector3 centre, float ppu, SpriteRenderer sr, Affine world)
    {
        var s = sr.sprite!;
        var at = ToScreen(world.Tx, world.Ty, centre, ppu);
        var lossy = LossyScale(world);
        float px = ppu / s.PixelsPerUnit;
        bool mirror = world.Determinant < 0f;

        // SpriteBatch flips the picture inside its quad but places the quad by the unflipped
        // origin, so a mirrored sprite keeps its pivot only with the origin mirrored too.
        var origin = new XVector2(mirror ? s.Width - s.Pivot.X : s.Pivot.X, s.Pivot.Y);
        float radians = -world.Angle * (MathF.PI / 180f);
        Submit(
            new XVector2(at.X, at.Y),
            new XRect(s.AtlasX, s.AtlasY, s.Width, s.Height),
            ToX(sr.color),
            radians,
            origin,
            new XVector2(px * lossy.X, px * lossy.Y),
            mirror ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
    }

    private void DrawTiles(Camera cam, TileLayer tl)
    {
        var origin = tl.Transform.Position;
        float ts = tl.tileSize;
        float ppu = cam.PixelsPerUnit;
        int rows = tl.rows.Length;
        var tint = ToX(tl.color);

        // Only the cells inside the view: an area's floor is much larger than the screen.
        var c = cam.Transform.Position;
        float halfW = Input.ScreenWidth / 2f / ppu, halfH = Input.ScreenHeight / 2f / ppu;
        int x0 = Math.Max(0, (int)MathF.Floor((c.X - halfW - origin.X) / ts));
        int x1 = (int)MathF.Ceiling((c.X + halfW - origin.X) / ts);
        int yb0 = Math.Max(0, (int)MathF.Floor((c.Y - halfH - origin.Y) / ts));
        int yb1 = Math.Min(rows - 1, (int)MathF.Ceiling((c.Y + halfH - origin.Y) / ts));
        for (int yb = yb0; yb <= yb1; yb++)
        {
            int row = rows - 1 - yb;
            int width = Math.Min((tl.rows[row]?.Length ?? 0) - 1, x1);
            for (int x = x0; x <= width; x++)
            {
                var s = tl.TileAt(x, row);
                if (s == null)
                {
                    continue;
                }

                var topLeft = ToScreen(origin.X + (x * ts), origin.Y + ((yb + 1) * ts), c, ppu);
                var bottomRight = ToScreen(origin.X + ((x + 1) * ts), origin.Y + (yb * ts), c, ppu);

                // Both edges are rounded, so a tile ends exactly where its neighbour begins even
                // while the view is scaled (the shot pulse) and a tile is not a whole number of pixels.
                int left = (int)MathF.Round(topLeft.X), top = (int)MathF.Round(topLeft.Y);
                var dest = new XRect(left, top, (int)MathF.Round(bottomRight.X) - left, (int)MathF.Round(bottomRight.Y) - top);
                var source = new XRect(s.AtlasX, s.AtlasY, s.Width, s.Height);
                batch.Draw(atlas, dest, source, tint);
                Recorded?.Add(new SpriteDraw(dest, default, source, tint, 0f, default, default, SpriteEffects.None));
            }
        }
    }

    private void DrawText(Camera cam, TextLabel tx)
    {
        var f = font!;
        var t = tx.Transform;
        var at = cam.WorldToScreen(t.Position);
        var lossy = t.LossyScale;
        float sx = tx.scale * lossy.X, sy = tx.scale * lossy.Y;
        string text = tx.text;

        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines++;
            }
        }

        // The block of lines is centred vertically on the label's position.
        float top = at.Y - (lines * f.LineHeight * sy / 2f);
        var color = ToX(tx.color);
        var shadow = new XColor((byte)0, (byte)0, (byte)0, tx.color.A);
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            float width = MeasureLine(f, text, start, end) * sx;
            float left = tx.align switch
            {
                TextAlign.Left => at.X,
                TextAlign.Right => at.X - width,
                _ => at.X - (width / 2f),
            };
            left = MathF.Round(left);
            float y = MathF.Round(top + (line * f.LineHeight * sy));
            if (tx.outline)
            {
                for (int oy = -1; oy <= 1; oy++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        if (ox != 0 || oy != 0)
                        {
                            DrawLine(f, text, start, end, left + (ox * sx), y + (oy * sy), sx, sy, shadow);
                        }
                    }
                }
            }

            DrawLine(f, text, start, end, left, y, sx, sy, color);
            start = end + 1;
        }
    }

    private static int MeasureLine(BitmapFont f, string text, int start, int end)
    {
        int w = 0;
        for (int i = start; i < end; i++)
        {
            if (f.Glyphs.TryGetValue(text[i], out var g) || f.Glyphs.TryGetValue('?', out g))
            {
                w += g.Advance;
            }
        }

        return w;
    }

    private void DrawLine(BitmapFont f, string text, int start, int end, float x, float y, float sx, float sy, XColor color)
    {
        var scale = new XVector2(sx, sy);
        for (int i = start; i < end; i++)
        {
            if (!f.Glyphs.TryGetValue(text[i], out var g) && !f.Glyphs.TryGetValue('?', out g))
            {
                continue;
            }

            if (g.Width > 0 && g.Height > 0)
            {
                Submit(new XVector2(x, y), new XRect(g.AtlasX, g.AtlasY, g.Width, g.Height), color, 0f, XVector2.Zero, scale, SpriteEffects.None);
            }

            x += g.Advance * sx;
        }
    }

    private void Submit(XVector2 at, XRect source, XColor color, float radians, XVector2 origin, XVector2 scale, SpriteEffects effects)
    {
        batch.Draw(atlas, at, source, color, radians, origin, scale, effects, 0f);
        Recorded?.Add(new SpriteDraw(null, at, source, color, radians, origin, scale, effects));
    }

    private readonly record struct DrawItem(Component Component, Space Space, int Layer, int Order, bool YSort, float Y, long SceneOrder, int Placement);

    /// <summary>Sorting layer, then y-sorted figures by height on the screen (lower draws in
    /// front; plain renderers of the layer go under them), then order, then scene order.</summary>
    private sealed class DrawOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
            {
                return c;
            }

            c = a.YSort.CompareTo(b.YSort);
            if (c != 0)
            {
                return c;
            }

            if (a.YSort)
            {
                c = a.Y.CompareTo(b.Y);
                if (c != 0)
                {
                    return c;
                }
            }

            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.SceneOrder.CompareTo(b.SceneOrder);
        }
    }
}

/// <summary>One picture as sent to the sprite batch: into a rectangle (a tile) or at a point.</summary>
public readonly record struct SpriteDraw(XRect? Destination, XVector2 Position, XRect Source, XColor Color, float Rotation, XVector2 Origin, XVector2 Scale, SpriteEffects Effects);
