using System.Diagnostics;
using System.Runtime.InteropServices;

namespace OutpostZ.Engine.MonoGame;

/// <summary>Application services of the desktop window. Requests made before the window
/// exists (the game asks for its display settings in its first frame) are kept and applied
/// by the host.</summary>
public sealed class DesktopApp : IAppServices, IDisplayChoices
{
    private readonly ILog log;
    private int targetFrameRate = World.FramesPerSecond;
    private bool neverSleep;
    private bool playerWantsWindow;
    private bool fullScreenAsked;
    private ScreenScaling scaling;

    public DesktopApp(string version, BuildProfile profile, bool windowed, ILog log)
    {
        Version = version;
        Profile = profile;
        Windowed = windowed;
        this.log = log;
        Resolution = (Input.ScreenWidth, Input.ScreenHeight, !windowed);
        fullScreenAsked = true;
    }

    public string Version { get; }

    public BuildProfile Profile { get; }

    /// <summary>--windowed: a request for full screen keeps the 1280 × 720 window.</summary>
    public bool Windowed { get; }

    public bool WindowKept => Windowed;

    public bool SystemCursorHidden { get; set; }

    /// <summary>Raised when the resolution or full screen is asked for, for the host to apply.</summary>
    public event Action? DisplayChanged;

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    public bool NeverSleep
    {
        get => neverSleep;
        set
        {
            neverSleep = value;
            ApplySleep(value);
        }
    }

    /// <summary>The display asked for: full screen unless --windowed, until the game asks.</summary>
    public (int Width, int Height, bool FullScreen) Resolution { get; private set; }

    public bool QuitRequested { get; private set; }

    public DateTime Now => DateTime.Now;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        fullScreenAsked = fullScreen;
        Resolution = (width, height, fullScreen && !Windowed && !playerWantsWindow);
        DisplayChanged?.Invoke();
    }

    /// <summary>The settings' "windowed": the game's request for full screen then keeps a window.</summary>
    public bool PlayerWantsWindow
    {
        get => playerWantsWindow;
        set
        {
            if (playerWantsWindow == value)
            {
                return;
            }

            playerWantsWindow = value;
            var (w, h, _) = Resolution;
            Resolution = (w, h, fullScreenAsked && !Windowed && !value);
            DisplayChanged?.Invoke();
        }
    }

    public ScreenScaling Scaling
    {
        get => scaling;
        set
        {
            scaling = value;
            DisplayChanged?.Invoke();
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens a web page in the desktop's browser. Only http and https addresses are
    /// opened, and the address goes to the system handler as one argument, never through a shell
    /// command line, so a crafted address cannot run anything.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warn("refused to open an address that is not http or https");
            return;
        }

        try
        {
            // The address goes to the desktop's handler for web addresses as one argument, with
            // no shell in between to read anything in it as a command.
            var start = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
                ? new ProcessStartInfo("xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } }
                : new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warn($"could not open the browser: {e.Message}");
        }
    }

    public void CollectMemory() => GC.Collect();

    private void ApplySleep(bool never)
    {
        // SDL keeps the screen saver off by default; this makes the choice explicit either way.
        try
        {
            if (never)
            {
                SdlScreenSaver.Disable();
            }
            else
            {
                SdlScreenSaver.Enable();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn("cannot change the screen saver setting here");
        }
    }

    private static class SdlScreenSaver
    {
        // The library MonoGame itself loads on Linux.
        private const string Sdl = "libSDL2-2.0.so.0";

        [DllImport(Sdl, EntryPoint = "SDL_DisableScreenSaver")]
        public static extern void Disable();

        [DllImport(Sdl, EntryPoint = "SDL_EnableScreenSaver")]
        public static extern void Enable();
    }
}
