using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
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
    // How many of the shown ahead of the one worked on have their memory asked for.
    private const int Ahead = 32;

    // How many entries later the next level up is asked for, once the one below has come.
    private const int AheadStep = Ahead / 4;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Texture2D atlas;
    private readonly BitmapFont? font;
    private readonly DrawSorter sorter = new();

    // One a camera, kept between frames with their lists.
    private readonly List<View> views = new();
    private int viewCount;

    // What the frame's cameras may draw, each with its world placement.
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;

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
        // The world keeps what is shown, each with its place in scene order: the many objects of
        // a crowd that draw nothing or are switched off are never visited.
        var shown = world.Draws.Shown(out int stamp);
        viewCount = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            if (shown[i].Kind == DrawKind.Camera)
            {
                AddView((Camera)shown[i].Component, shown[i].Order);
            }
        }

        // The world camera first, then the interface on top; scene order among equals.
        SortViews();
        for (int v = 0; v < viewCount; v++)
        {
            views[v].Frame();
        }

        // Each picture goes straight to the lists of the cameras that can see it: what lies
        // beyond every view is neither kept nor sorted.
        itemCount = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            FetchAhead(shown, i);
            ref readonly var e = ref shown[i];
            switch (e.Kind)
            {
                case DrawKind.Sprite:
                    var sr = (SpriteRenderer)e.Component;
                    if (sr.visible && sr.sprite is { } s)
                    {
                        DrawList.Place(e.Transform, stamp);
                        Offer(new DrawItem(sr, DrawKind.Sprite, s, sr.color, e.Transform.DrawWorld), e.Transform.DrawSpace, sr.sortingLayer, sr.order, sr.ySort, e.Order);
                    }

                    break;
                case DrawKind.Tiles:
                    var tl = (TileLayer)e.Component;
                    if (tl.rows is { Length: > 0 })
                    {
                        DrawList.Place(e.Transform, stamp);
                        Offer(new DrawItem(tl, DrawKind.Tiles, null, default, e.Transform.DrawWorld), e.Transform.DrawSpace, tl.sortingLayer, tl.order, false, e.Order);
                    }

                    break;
                case DrawKind.Label:
                    var tx = (TextLabel)e.Component;
                    if (tx.visible && tx.text is { Length: > 0 } && font != null)
                    {
                        DrawList.Place(e.Transform, stamp);
                        Offer(new DrawItem(tx, DrawKind.Label, null, default, e.Transform.DrawWorld), e.Transform.DrawSpace, tx.sortingLayer, tx.order, false, e.Order);
                    }

                    break;
            }
        }

        // A first camera that clears covers all the black would have: a clear is the whole
        // screen's memory written over.
        if (viewCount == 0 || !views[0].Camera.clear)
        {
            device.Clear(XColor.Black);
        }

        for (int v = 0; v < viewCount; v++)
        {
            DrawView(views[v]);
        }

        // Nothing of this frame's scene is held on to until the next.
        Array.Clear(items, 0, itemCount);
        for (int v = 0; v < viewCount; v++)
        {
            views[v].Camera = null!;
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

    private void AddView(Camera cam, long order)
    {
        if (viewCount == views.Count)
        {
            views.Add(new View());
        }

        var v = views[viewCount++];
        v.Camera = cam;
        v.Order = order;
    }

    private void SortViews()
    {
        // Insertion sort: there are one or two cameras; scene order among those of a space.
        for (int i = 1; i < viewCount; i++)
        {
            var c = views[i];
            int j = i - 1;
            while (j >= 0 && (views[j].Space > c.Space || (views[j].Space == c.Space && views[j].Order > c.Order)))
            {
                views[j + 1] = views[j];
                j--;
            }

            views[j + 1] = c;
        }
    }

    /// <summary>Keeps the picture for each camera of its space that can see it.</summary>
    private void Offer(in DrawItem picture, Space space, int layer, int order, bool ySort, long scene)
    {
        int item = -1;
        for (int v = 0; v < viewCount; v++)
        {
            var view = views[v];
            if (view.Space != space || (picture.Sprite != null && !view.Sees(picture.Sprite, picture.World)))
            {
                continue;
            }

            if (item < 0)
            {
                if (itemCount == items.Length)
                {
                    Array.Resize(ref items, items.Length * 2);
                }

                item = itemCount++;
                items[item] = picture;
            }

            view.Add(new DrawKey(layer, ySort, ySort ? -picture.World.Ty : 0f, order, scene, item));
        }
    }

    /// <summary>
    /// Asks for the memory that placing and gathering an entry some way ahead will read: its
    /// transform and component first, then, a few entries later each, the transform's parent,
    /// grandparent and great-grandparent (each one's address is read from the memory asked
    /// for the step before), and the root's object, which holds its space. A crowd's scene is
    /// far larger than the processor's caches; worked on one after the other, every entry would
    /// wait for its memory in turn, where asked for ahead it arrives side by side with the work.
    /// </summary>
    private static void FetchAhead(ReadOnlySpan<DrawEntry> shown, int i)
    {
        if (!Sse.IsSupported)
        {
            return;
        }

        int a = i + Ahead;
        if (a < shown.Length)
        {
            Fetch(shown[a].Transform);
            Fetch(shown[a].Component);
        }

        for (int up = 1; up <= 3; up++)
        {
            a = i + Ahead - (up * AheadStep);
            if (a >= shown.Length)
            {
                continue;
            }

            var t = shown[a].Transform;
            for (int k = 1; k < up && t.Parent != null; k++)
            {
                t = t.Parent;
            }

            if (t.Parent is { } above)
            {
                Fetch(above);
            }
            else
            {
                Fetch(t.Object);
            }
        }
    }

    // A prefetch never faults: should the collector move the object between taking its
    // address and the prefetch, only the hint is wasted.
    private static unsafe void Fetch(Transform t)
    {
        // Placing reads the parent and the local placement and writes the world one: about the
        // whole object, which can span three lines of memory.
        byte* world = (byte*)Unsafe.AsPointer(ref t.DrawWorld);
        Sse.Prefetch0(world - 88);
        Sse.Prefetch0(world - 24);
        Sse.Prefetch0(world + 39);
    }

    private static unsafe void Fetch(SceneObject o)
    {
        // Its space lies in its first two lines; the reference itself is the object's address.
        byte* at = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }

    private static unsafe void Fetch(Component c)
    {
        // A sprite renderer's fields, read for every picture, lie about its first two lines.
        byte* at = (byte*)Unsafe.AsPointer(ref c.DrawShownAt);
        Sse.Prefetch0(at - 20);
        Sse.Prefetch0(at + 40);
    }

    private void DrawView(View view)
    {
        var cam = view.Camera;
        if (cam.clear)
        {
            device.Clear(ToX(cam.background));
        }

        var centre = view.Centre;
        float ppu = view.Ppu;
        var sorted = sorter.Sort(view.Keys);
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < sorted.Length; i++)
        {
            ref readonly var item = ref items[sorted[i]];
            switch (item.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(centre, ppu, item.Sprite!, item.Color, item.World);
                    break;
                case DrawKind.Tiles:
                    DrawTiles(cam, (TileLayer)item.Component);
                    break;
                case DrawKind.Label:
                    DrawText(cam, (TextLabel)item.Component);
                    break;
            }
        }

        batch.End();
    }

    private static System.Numerics.Vector2 LossyScale(Affine a) =>
        new(MathF.Sqrt((a.M00 * a.M00) + (a.M10 * a.M10)), MathF.Sqrt((a.M01 * a.M01) + (a.M11 * a.M11)));

    /// <summary>The camera's world-to-screen map, with the camera's placement worked out once a frame.</summary>
    private static XVector2 ToScreen(float x, float y, System.Numerics.Vector3 centre, float ppu) =>
        new((Input.ScreenWidth / 2f) + ((x - centre.X) * ppu), (Input.ScreenHeight / 2f) - ((y - centre.Y) * ppu));

    private void DrawSprite(System.Numerics.Vector3 centre, float ppu, Sprite s, Color color, Affine world)
    {
        var at = ToScreen(world.Tx, world.Ty, centre, ppu);
        var lossy = LossyScale(world);
        float px = ppu / s.PixelsPerUnit;
        bool mirror = world.Determinant < 0f;

        // SpriteBatch flips the picture inside its quad but places the quad by the unflipped
        // origin, so a mirrored sprite keeps its pivot only with the origin mirrored too.
        var origin = new XVector2(mirror ? s.Width - s.Pivot.X : s.Pivot.X, s.Pivot.Y);
        float radians = -AngleOf(world) * (MathF.PI / 180f);
        Submit(
            new XVector2(at.X, at.Y),
            new XRect(s.AtlasX, s.AtlasY, s.Width, s.Height),
            ToX(color),
            radians,
            origin,
            new XVector2(px * lossy.X, px * lossy.Y),
            mirror ? SpriteEffects.FlipHorizontally : SpriteEffects.None);
    }

    /// <summary>The placement's angle, the very number <see cref="Affine.Angle"/> gives, without
    /// its arc tangent for the many parts that are not turned.</summary>
    private static float AngleOf(Affine a)
    {
        float x0 = a.M00, y0 = a.M10;
        if (a.Determinant < 0f)
        {
            x0 = -x0;
            y0 = -y0;
        }

        // The arc tangent of a zero over a positive number is that zero, and whole degrees of it
        // stay the same zero.
        return y0 == 0f && x0 > 0f ? y0 : a.Angle;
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

    /// <summary>A picture kept for drawing: a sprite's picture and tint are read while gathering,
    /// so sending it need not go back to its component.</summary>
    private readonly record struct DrawItem(Component Component, DrawKind Kind, Sprite? Sprite, Color Color, Affine World);

    /// <summary>A camera's view for one frame and the pictures it may show.</summary>
    private sealed class View
    {
        private DrawKey[] keys = new DrawKey[256];
        private int count;
        private float halfW, halfH;

        public Camera Camera = null!;
        public long Order;
        public System.Numerics.Vector3 Centre;
        public float Ppu;

        public Space Space => Camera.space;

        public ReadOnlySpan<DrawKey> Keys => keys.AsSpan(0, count);

        /// <summary>Where the camera stands this frame, worked out once.</summary>
        public void Frame()
        {
            count = 0;
            Centre = Camera.Transform.Position;
            Ppu = Camera.PixelsPerUnit;
            halfW = Input.ScreenWidth / 2f / Ppu;
            halfH = Input.ScreenHeight / 2f / Ppu;
        }

        public void Add(DrawKey key)
        {
            if (count == keys.Length)
            {
                Array.Resize(ref keys, keys.Length * 2);
            }

            keys[count++] = key;
        }

        /// <summary>Whether any of the sprite can be on the view: a crowd spreads far past the
        /// screen, and what lies beyond it need not be sorted or sent.</summary>
        public bool Sees(Sprite s, Affine world)
        {
            var lossy = LossyScale(world);

            // Wherever its pivot lies and however it is turned, a sprite stays within its width
            // plus its height of its position.
            float reach = (s.Width + s.Height) / s.PixelsPerUnit * MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
            return MathF.Abs(world.Tx - Centre.X) <= halfW + reach && MathF.Abs(world.Ty - Centre.Y) <= halfH + reach;
        }
    }
}

/// <summary>One picture as sent to the sprite batch: into a rectangle (a tile) or at a point.</summary>
public readonly record struct SpriteDraw(XRect? Destination, XVector2 Position, XRect Source, XColor Color, float Rotation, XVector2 Origin, XVector2 Scale, SpriteEffects Effects);
