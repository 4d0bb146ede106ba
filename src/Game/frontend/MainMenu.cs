using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The title scene: the version in a corner, a click on the title to start, the
/// check of the published version, and the four small menus (exit, update, network error,
/// page error).</summary>
public sealed partial class MainMenu : Component
{
    public const string StoreUrlSetting = "storeUrl";

    public TextLabel? versionText;
    public Camera? UICamera;
    public SceneObject? mainScreen;
    public SceneObject? exitMenu;

    /// <summary>[0] quit, [1] close.</summary>
    public SceneObject?[] exitMenuButtons = new SceneObject?[2];
    public SceneObject? updateMenu;

    /// <summary>[0] open the store listing, [1] quit.</summary>
    public SceneObject?[] updateMenuButtons = new SceneObject?[2];
    public SceneObject? networkMenu;

    /// <summary>[0] quit, [1] close.</summary>
    public SceneObject?[] networkMenuButtons = new SceneObject?[2];
    public SceneObject? errorMenu;

    /// <summary>[0] quit, [1] close.</summary>
    public SceneObject?[] errorMenuButtons = new SceneObject?[2];
    public AudioSource? buttonSound;
    public SceneObject? targetObject;
    public Vector3 zeroVector;
    public string url = string.Empty;
    public bool wait;

    /// <summary>"CLICK OR PRESS ENTER", or "TAP TO START" on the phone build.</summary>
    public TextLabel? startText;

    /// <summary>Shown while a check runs.</summary>
    public SceneObject? checkingText;

    /// <summary>The quit buttons' sound is heard before the window goes.</summary>
    private static readonly Wait quitDelay = Wait.Seconds(0.3f);

    private readonly List<Collider> hits = new();

    private bool Phone => World.Services.Profile == BuildProfile.Phone;

    public override void Awake()
    {
        if (versionText != null)
        {
            versionText.text = "Ver." + World.Services.App.Version;
        }

        url = World.Services.Settings.GetString(StoreUrlSetting, string.Empty).Trim();
        if (startText != null)
        {
            startText.text = Phone ? "TAP TO START" : "CLICK OR PRESS ENTER";
        }

        checkingText?.SetActive(false);
    }

    public override void Start() => DisplaySetup.ApplyOnce(World.Services, startAds: true);

    public override void Update()
    {
        var input = World.Input;
        if (Phone)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.FingerId != 0)
                {
                    continue;
                }

                if (t.Phase == TouchPhase.Began)
                {
                    PressAt(t.Position);
                }
                else if (t.Phase == TouchPhase.Ended)
                {
                    ReleaseAt(t.Position);
                }
            }
        }
        else if (World.Services.Profile == BuildProfile.Desktop)
        {
            if (input.MousePressed)
            {
                PressAt(input.MousePosition);
            }

            if (input.MouseReleased)
            {
                ReleaseAt(input.MousePosition);
            }

            KeysAndPad(input);
        }

        bool desktop = World.Services.Profile == BuildProfile.Desktop;
        bool back = input.GetKeyDown(Key.Escape) || (desktop && PadBack(input));
        if (back && !Showing(updateMenu) && !Showing(networkMenu) && !Showing(errorMenu))
        {
            keysUsed = true;
            exitMenu?.SetActive(!Showing(exitMenu));
            buttonSound?.Play();
        }

        checkingText?.SetActive(wait);
        if (desktop)
        {
            ShowFocus();
        }
    }

    private static bool Showing(SceneObject? menu) => menu != null && menu.ActiveSelf;

    private void PressAt(Vector2 screen)
    {
        if (Hit(screen) is { } hit)
        {
            targetObject = hit;
        }
    }

    private void ReleaseAt(Vector2 screen)
    {
        if (Hit(screen) is { } hit && hit == targetObject)
        {
            Activate(hit);
        }
    }

    /// <summary>What a press at a screen point lands on: a point query on the interface layer,
    /// through the interface camera. Where a menu lies over the title, the object nearest the
    /// viewer takes the press, so a click on an open panel never reaches the title behind it.</summary>
    private SceneObject? Hit(Vector2 screen)
    {
        if (UICamera == null)
        {
            return null;
        }

        var p = UICamera.ScreenToWorld(screen) + zeroVector;
        World.Physics.OverlapPoint(new Vector2(p.X, p.Y), hits, Space.Interface);
        SceneObject? best = null;
        foreach (var h in hits)
        {
            if (best == null || h.Object.Transform.Position.Z < best.Transform.Position.Z)
            {
                best = h.Object;
            }
        }

        hits.Clear();
        return best;
    }

    private static bool Is(SceneObject o, SceneObject?[] buttons, int i) => i < buttons.Length && buttons[i] == o;

    private void Activate(SceneObject o)
    {
        if (Is(o, exitMenuButtons, 0) || Is(o, updateMenuButtons, 1) || Is(o, networkMenuButtons, 0) || Is(o, errorMenuButtons, 0))
        {
            Quit();
        }
        else if (Is(o, exitMenuButtons, 1))
        {
            Close(exitMenu);
        }
        else if (Is(o, updateMenuButtons, 0))
        {
            OpenStorePage();
        }
        else if (Is(o, networkMenuButtons, 1))
        {
            Close(networkMenu);
        }
        else if (Is(o, errorMenuButtons, 1))
        {
            Close(errorMenu);
        }
        else if (o == mainScreen && !wait)
        {
            buttonSound?.Play();
            wait = true;
            StartRoutine(VersionCheck());
        }
    }

    private void Close(SceneObject? menu)
    {
        menu?.SetActive(false);
        buttonSound?.Play();
    }

    /// <summary>The phone quits at once; on a computer the click is heard first, and the
    /// button quits there too rather than only clicking.</summary>
    private void Quit()
    {
        if (Phone)
        {
            World.Services.App.Quit();
            buttonSound?.Play();
            return;
        }

        buttonSound?.Play();
        StartRoutine(QuitAfterSound());
    }

    private IEnumerator<Wait> QuitAfterSound()
    {
        yield return quitDelay;
        World.Services.App.Quit();
    }

    /// <summary>Only a web address goes to the system's handler: the setting could hold
    /// anything, and a file or a command must never be opened from a button.</summary>
    private void OpenStorePage()
    {
        if (IsWebAddress(url))
        {
            World.Services.App.OpenUrl(url);
        }
    }

    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
