using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using OutpostZ.Engine;
using OutpostZ.Engine.MonoGame;
using XColor = Microsoft.Xna.Framework.Color;

namespace OutpostZ.Bench;

/// <summary>The draw-1000 load: the zombies-1000 crowd drawn each frame through the real
/// renderer into a picture off screen, against a bare sprite batch sorting and sending the very
/// same pictures. Its line gives the renderer's median and 99th percentile, the bare batch's
/// median, their ratio (the renderer's own work, its walk, culling and sort, over the batch's)
/// and how many pictures a frame sends. Only the drawing is timed; without a display the
/// library draws on its own off-screen surface.</summary>
public static class DrawLoad
{
    public const string Name = "draw-1000";

    public static string Measure(int warmup, int frames)
    {
        var world = ZombieLoad.Build(1000, out string? why);
        if (world == null)
        {
            return $"{Name} skipped: {why}";
        }

        // The crowd gathers headless: only the measured frames need drawing.
        world.Step(warmup);
        using var game = new DrawGame(world, frames);
        game.Run();
        return game.Line ?? $"{Name} skipped: nothing was drawn";
    }

    private sealed class DrawGame : Microsoft.Xna.Framework.Game
    {
        /// <summary>Drawn but not timed first, for the runtime's compilation to settle.</summary>
        private const int DrawWarmup = 300;

        private readonly World world;
        private readonly int frames;
        private readonly List<SpriteDraw> recorded = new();
        private readonly List<long> rendererTicks = new();
        private readonly List<long> bareTicks = new();
        private readonly GraphicsDeviceManager graphics;
        private RenderTarget2D? target;
        private Renderer? renderer;
        private SpriteBatch? bare;
        private long sent;

        public DrawGame(World world, int frames)
        {
            this.world = world;
            this.frames = frames;
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 64,
                PreferredBackBufferHeight = 64,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        public string? Line { get; private set; }

        protected override void LoadContent()
        {
            target = new RenderTarget2D(GraphicsDevice, Input.ScreenWidth, Input.ScreenHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            var content = world.Services.Content;
            renderer = new Renderer(GraphicsDevice, content?.Atlas, content?.Font) { Recorded = recorded };
            bare = new SpriteBatch(GraphicsDevice);
        }

        protected override void UnloadContent()
        {
            renderer?.Dispose();
            bare?.Dispose();
            target?.Dispose();
        }

        protected override void Update(GameTime gameTime) => world.Step();

        protected override void Draw(GameTime gameTime)
        {
            var gd = GraphicsDevice;
            gd.SetRenderTarget(target);
            recorded.Clear();

            // The library draws later than it is told to: each timing ends with the picture
            // finished (one pixel read back), so neither pays for the other's drawing.
            Finish();
            long t0 = Stopwatch.GetTimestamp();
            renderer!.Draw(world);
            Finish();
            long t1 = Stopwatch.GetTimestamp();

            // The same pictures through a bare batch that sorts them itself (each given its
            // place in the renderer's order as its depth).
            bare!.Begin(SpriteSortMode.BackToFront, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            float step = 1f / (recorded.Count + 1);
            for (int i = 0; i < recorded.Count; i++)
            {
                var d = recorded[i];
                float depth = 1f - ((i + 1) * step);
                if (d.Destination is { } rect)
                {
                    bare.Draw(renderer.Atlas, rect, d.Source, d.Color, 0f, Vector2.Zero, SpriteEffects.None, depth);
                }
                else
                {
                    bare.Draw(renderer.Atlas, d.Position, d.Source, d.Color, d.Rotation, d.Origin, d.Scale, d.Effects, depth);
                }
            }

            bare.End();
            Finish();
            long t2 = Stopwatch.GetTimestamp();
            gd.SetRenderTarget(null);
            gd.Clear(XColor.Black);
            base.Draw(gameTime);

            if (++shown <= DrawWarmup)
            {
                walksBefore = world.Draws.Rebuilds;
                return;
            }

            rendererTicks.Add(t1 - t0);
            bareTicks.Add(t2 - t1);
            sent += recorded.Count;
            if (rendererTicks.Count == frames)
            {
                Line = Summary();
                Exit();
            }
        }

        private int shown;
        private int walksBefore;
        private readonly XColor[] pixel = new XColor[1];

        private void Finish() => target!.GetData(0, new Rectangle(0, 0, 1, 1), pixel, 0, 1);

        private string Summary()
        {
            double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
            long Percentile(List<long> ticks, double p)
            {
                var sorted = ticks.ToArray();
                Array.Sort(sorted);
                return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
            }

            double median = Ms(Percentile(rendererTicks, 0.5));
            double bareMedian = Ms(Percentile(bareTicks, 0.5));
            return string.Create(CultureInfo.InvariantCulture, $"{Name} median_ms={median:0.###} p99_ms={Ms(Percentile(rendererTicks, 0.99)):0.###} bare_batch_median_ms={bareMedian:0.###} own_work_ratio={median / bareMedian:0.###} sprites_sent={sent / frames} tree_walks={world.Draws.Rebuilds - walksBefore}");
        }
    }
}
