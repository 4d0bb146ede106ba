using OutpostZ.Game;

namespace OutpostZ.Desktop;

/// <summary>The developer scene of a whole horde, whose crowd the command line sizes.</summary>
public static class HordeScene
{
    public const string Name = "Horde";

    /// <summary>Sets the crowd between the scene's load and its first frame, when it is let out.</summary>
    public static void SetCount(World world, int? count)
    {
        if (count is { } n && world.FindComponent<Horde>() is { } horde)
        {
            horde.count = n;
        }
    }
}
