using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace OutpostZ.Engine.MonoGame;

/// <summary>How the window runs a world.</summary>
public sealed class HostOptions
{
    /// <summary>Runs one frame of the game; returns false when the run is over (frame limit
    /// reached, quit asked). The host draws that last frame before closing.</summary>
    public required Func<bool> Tick { get; init; }

    /// <summary>Feed the real keyboard and mouse to the game (off while a replay plays).</summary>
    public bool LiveInput { get; init; } = true;

    /// <summary>PNG of the last frame's 1280 × 720 picture, written when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Told when the window loses the focus (true) and gets it back (false). While it
    /// is away no frame runs: the game stands still and nothing of it enters a record.</summary>
    public Action<bool>? FocusLost { get; init; }

    /// <summary>A world shown in place of the game's own while it plays (a best run watched
    /// again), or null. The game's own world is neither stepped nor fed meanwhile: the live
    /// input only stops the watch.</summary>
    public Func<World?>? Watching { get; init; }

    /// <summary>The line drawn across the top of a watched world's picture.</summary>
    public Func<string>? WatchCaption { get; init; }

    /// <summary>Told when the player stops the watch (see <see cref="WatchStop"/>).</summary>
    public Action? StopWatching { get; init; }

    /// <summary>Told the milliseconds each frame took to draw, from the first draw call to the
    /// picture handed to the screen (so a software renderer's work is in it).</summary>
    public Action<double>? Drawn { get; init; }
}

/// <summary>
/// The MonoGame window around a world: a fixed 1/30 s tick that steps the world once, the
/// game drawn into a 1280 × 720 target and scaled into the window (a whole number, or
/// letterboxed when the window is smaller), and closing the window ends the run cleanly.
/// </summary>
public sealed class GameHost : Microsoft.Xna.Framework.Game
{
    private readonly World world;
    private readonly DesktopApp app;
    private readonly HostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly DeviceInput? deviceInput;
    private RenderTarget2D? target;
    private RenderTarget2D? sharp;
    private SpriteBatch? blit;
    private Renderer? renderer;
    private bool finished;
    private bool displayDirty = true;
    private (int Width, int Height, bool FullScreen)? displayApplied;
    private int sceneLoads;

    // The scene loads the clock has been set going again after (-1: none yet, the run's start).
    private int settledLoads = -1;
    private long drawStart;
    private readonly FocusPause focus;

    private readonly WatchStop watchStop = new();
    private World? watched;
    private Texture2D? plain;

    public GameHost(World world, DesktopApp app, HostOptions options)
    {
        this.world = world;
        this.app = app;
        this.options = options;
        focus = new FocusPause(options.FocusLost);
        if (options.LiveInput)
        {
            deviceInput = new DeviceInput(app.Profile);
        }
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Input.ScreenWidth,
            PreferredBackBufferHeight = Input.ScreenHeight,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = false,
        };
        if (app.Resolution.FullScreen)
        {
            // Made at the display's size from the start, so the first frames already fill it.
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            Window.IsBorderless = true;
        }

        IsFixedTimeStep = true;
        TargetElapsedTime = FrameTime(app.TargetFrameRate);
        IsMouseVisible = true;
        Window.Title = "Outpost Z";
        Window.AllowUserResizing = app.Windowed;
        app.DisplayChanged += () => displayDirty = true;
    }

    /// <summary>Why the run ended: the game finished, or the window was closed.</summary>
    public bool ClosedByUser { get; private set; }

    /// <summary>Set when the screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }

    protected override void LoadContent()
    {
        target = new RenderTarget2D(GraphicsDevice, Input.ScreenWidth, Input.ScreenHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        blit = new SpriteBatch(GraphicsDevice);

        // SDL is running once the window exists; from here on every press is seen as it comes.
        deviceInput?.Watch();
        deviceInput?.WatchPads();
        var content = world.Services.Content;
        renderer = new Renderer(GraphicsDevice, content?.Atlas, content?.Font);
        plain = new Texture2D(GraphicsDevice, 1, 1);
        plain.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        plain?.Dispose();
        sharp?.Dispose();
        blit?.Dispose();
        target?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        if (finished)
        {
            return;
        }

        var frameTime = FrameTime(app.TargetFrameRate);
        if (frameTime != TargetElapsedTime)
        {
            TargetElapsedTime = frameTime;
        }

        if (displayDirty)
        {
            displayDirty = false;
            ApplyDisplay();
        }

        if (IsMouseVisible == app.SystemCursorHidden)
        {
            IsMouseVisible = !app.SystemCursorHidden;
        }

        if (!SwapWatched())
        {
            if (world.Scenes.LoadCount != sceneLoads)
            {
                // A scene change forgets held input; forget our side of it too so the next press counts.
                sceneLoads = world.Scenes.LoadCount;
                deviceInput?.Release();
            }

            deviceInput?.Poll(world.Input, world.Frame, Fit(), IsActive);
        }

        if (!focus.Run(IsActive))
        {
            return;
        }

        if (!options.Tick() || app.QuitRequested)
        {
            finished = true;
        }
    }

    /// <summary>Follows the watch: as one begins, what the player held is let go in his own
    /// world (its next frame, after the watch, sees it released); while it plays the live input
    /// is read for a stop only; as it ends, what was held while watching is let go unseen, so
    /// nothing pressed then reaches his game. True while a watched world plays.</summary>
    private bool SwapWatched()
    {
        var now = options.Watching?.Invoke();
        if (now != watched)
        {
            if (watched == null)
            {
                deviceInput?.Poll(world.Input, world.Frame, Fit(), focused: false);
                watchStop.Begin();
            }
            else if (now == null)
            {
                deviceInput?.Poll(watchStop.Input, 0, Fit(), focused: false);
            }

            watched = now;
        }

        if (watched == null)
        {
            return false;
        }

        deviceInput?.Poll(watchStop.Input, 0, Fit(), IsActive);
        if (watchStop.Frame())
        {
            options.StopWatching?.Invoke();
        }

        return true;
    }

    protected override void Draw(GameTime gameTime)
    {
        drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var gd = GraphicsDevice;
        gd.SetRenderTarget(target);
        renderer!.Draw(watched ?? world);
        if (watched != null)
        {
            DrawCaption(options.WatchCaption?.Invoke() ?? string.Empty);
        }

        gd.SetRenderTarget(null);
        var fit = Fit();
        var picture = (Texture2D)target!;
        if (fit.Upscale > 1)
        {
            // Blown up with sharp pixels first, so the smooth step down only softens the seams
            // between art pixels instead of blurring each one.
            picture = Sharpened(fit.Upscale);
        }

        gd.Clear(Microsoft.Xna.Framework.Color.Black);
        var sampler = fit.Upscale > 1 || fit.Width < Input.ScreenWidth ? SamplerState.LinearClamp : SamplerState.PointClamp;
        blit!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, sampler, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(picture, fit.Rectangle, Microsoft.Xna.Framework.Color.White);
        blit.End();
        base.Draw(gameTime);

        if (finished)
        {
            if (options.ScreenshotPath != null)
            {
                SaveScreenshot(options.ScreenshotPath);
            }

            Exit();
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        options.Drawn?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);

        // The first frame of a run or of a scene just loaded is long (the scene let out, the code
        // and the screen's shaders made ready): the time it took is not play the fixed tick owes,
        // and catching up on it would run a burst of frames before the next picture, and late
        // pictures after it, until the burst is paid off.
        if (world.Scenes.LoadCount != settledLoads)
        {
            settledLoads = world.Scenes.LoadCount;
            ResetElapsedTime();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!finished)
        {
            ClosedByUser = true;
            finished = true;
        }

        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        // Before SDL is shut down with the window.
        deviceInput?.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>A thin frame round the whole picture and the line in a dark tab on its bottom
    /// edge, in the game's font at twice its size, so a watched run is never taken for the
    /// player's game. The tab sits in the bottom-left corner, the one place the fight's HUD
    /// leaves clear (the bars run along the top, the toolbelt and the sticks along the bottom
    /// middle and right).</summary>
    private void DrawCaption(string text)
    {
        const int scale = 2;
        const int pad = 6;
        const int frame = 3;
        var font = world.Services.Content?.Font;
        if (font == null || text.Length == 0)
        {
            return;
        }

        int w = Input.ScreenWidth;
        int h = Input.ScreenHeight;
        int width = font.Measure(text) * scale;
        int left = frame + (3 * pad);
        var amber = new Microsoft.Xna.Framework.Color(255, 205, 117);
        blit!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(plain!, new Rectangle(0, 0, w, frame), amber);
        blit.Draw(plain!, new Rectangle(0, h - frame, w, frame), amber);
        blit.Draw(plain!, new Rectangle(0, 0, frame, h), amber);
        blit.Draw(plain!, new Rectangle(w - frame, 0, frame, h), amber);
        int tabHeight = (font.LineHeight * scale) + (2 * pad);
        var tab = new Rectangle(left - (3 * pad), h - tabHeight, width + (6 * pad), tabHeight);
        blit.Draw(plain!, new Rectangle(tab.X, tab.Y - frame, tab.Width + frame, tab.Height + frame), amber);
        blit.Draw(plain!, tab, new Microsoft.Xna.Framework.Color(20, 24, 46));
        float x = left;
        foreach (char ch in text)
        {
            if (!font.Glyphs.TryGetValue(ch, out var g) && !font.Glyphs.TryGetValue('?', out g))
            {
                continue;
            }

            if (g.Width > 0 && g.Height > 0)
            {
                blit.Draw(renderer!.Atlas, new Vector2(x, tab.Y + pad), new Rectangle(g.AtlasX, g.AtlasY, g.Width, g.Height), amber, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
            }

            x += g.Advance * scale;
        }

        blit.End();
    }

    private VirtualScreen Fit()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var scaling = app.Scaling;
        return VirtualScreen.Fit(pp.BackBufferWidth, pp.BackBufferHeight, scaling);
    }

    private RenderTarget2D Sharpened(int upscale)
    {
        var gd = GraphicsDevice;
        int w = Input.ScreenWidth * upscale;
        int h = Input.ScreenHeight * upscale;
        if (sharp == null || sharp.Width != w || sharp.Height != h)
        {
            sharp?.Dispose();
            sharp = new RenderTarget2D(gd, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }

        gd.SetRenderTarget(sharp);
        blit!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        blit.Draw(target!, new Rectangle(0, 0, w, h), Microsoft.Xna.Framework.Color.White);
        blit.End();
        gd.SetRenderTarget(null);
        return sharp;
    }

    private static TimeSpan FrameTime(int fps) =>
        TimeSpan.FromTicks(TimeSpan.TicksPerSecond / (fps > 0 ? fps : World.FramesPerSecond));

    /// <summary>Puts the window in the state asked for, once per change: asking again for what
    /// is already there (the game sets its display at the start of every run) does nothing,
    /// so it cannot undo the full screen or the size the player gave the window.
    /// Full screen is a borderless window over the whole display at its own size, and it is
    /// marked full screen as well: without a window manager (a bare X server) the mark alone
    /// leaves the window at its first size, and with one the mark keeps panels off it.</summary>
    private void ApplyDisplay()
    {
        var (w, h, full) = app.Resolution;
        var wanted = full ? (0, 0, true) : (w, h, false);
        if (displayApplied == wanted)
        {
            return;
        }

        displayApplied = wanted;
        if (full)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = w;
            graphics.PreferredBackBufferHeight = h;
        }

        graphics.ApplyChanges();
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var pixels = new Microsoft.Xna.Framework.Color[Input.ScreenWidth * Input.ScreenHeight];
            target!.GetData(pixels);

            // Blending leaves partial alpha in the target; the picture on screen is opaque.
            for (int i = 0; i < pixels.Length; i++)
            {
                pixels[i].A = 255;
            }

            using var shot = new Texture2D(GraphicsDevice, Input.ScreenWidth, Input.ScreenHeight);
            shot.SetData(pixels);
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }

            using var file = File.Create(path);
            shot.SaveAsPng(file, Input.ScreenWidth, Input.ScreenHeight);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ScreenshotError = e.Message;
        }
    }
}
