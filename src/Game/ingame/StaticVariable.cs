using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The game's program-wide names. Run-time state among them reads the world running
/// on the calling thread, so worlds side by side (tests) never see each other's.</summary>
public static class StaticVariable
{
    /// <summary>The mask of every masked counter. The save files hold masked values, so the value
    /// may never change between releases; it comes from the settings, with this as the default.</summary>
    public const int DefaultKeyValue = 0x3C5A_96E1;

    private static int keyValue = DefaultKeyValue;
    private static bool keyFixed;

    /// <summary>Reading the mask fixes it: from then on masked values exist that a different
    /// mask would read wrong.</summary>
    public static int KeyValue
    {
        get
        {
            if (!keyFixed)
            {
                keyFixed = true;
            }

            return keyValue;
        }
    }

    /// <summary>The in-game scene's manager, by the name the game gives it: only a view of the
    /// running world's registry, where the manager puts itself in its early set-up. Components
    /// ask their own world instead, which is the same answer without a thread to go by.</summary>
    public static IngameManager? ingameManager => World.Current?.Registered<IngameManager>();

    /// <summary>The display settings have been applied once in this run.</summary>
    public static bool initializedGame
    {
        get => Once.Game;
        set => Once.Game = value;
    }

    /// <summary>The game-service client has been configured once in this run.</summary>
    public static bool initializedPlayGame
    {
        get => Once.PlayGame;
        set => Once.PlayGame = value;
    }

    /// <summary>A run is one world: it outlives every scene loaded in it.</summary>
    private static RunOnce Once
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world runs on this thread.");
            var once = world.Registered<RunOnce>();
            if (once == null)
            {
                once = new RunOnce();
                world.Register(once);
            }

            return once;
        }
    }

    /// <summary>Sets the mask from the settings before anything is masked (content loading
    /// included). Setting the mask in use again is harmless; changing it once it has been used
    /// would silently corrupt every counter and save, so that is refused.</summary>
    public static void SetKeyValue(int value)
    {
        if (keyFixed && value != keyValue)
        {
            throw new InvalidOperationException(
                $"The counter mask is already in use and cannot change to 0x{value:X8}: set it before content loads.");
        }

        keyFixed = true;
        keyValue = value;
    }

    private sealed class RunOnce
    {
        public bool Game;
        public bool PlayGame;
    }

    /// <summary>Ammunition calibre.</summary>
    public enum BulletType
    {
        _9mm = 0,
        _5_56mm = 1,
        _7_62mm = 2,
        slug = 3,
    }
}
