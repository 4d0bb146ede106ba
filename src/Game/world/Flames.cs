using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The burning visual that the survivor, zombies and world objects carry while their
/// burn lasts: put on the first frame it is missing, taken off when the burn is over.</summary>
public static class Flames
{
    /// <summary>Buffs count down below zero but stop here instead of wrapping.</summary>
    public const int BuffFloor = -98797814;

    public static void Keep(Component owner, SceneObject?[] effects, bool burning, IngameManager? manager)
    {
        var world = owner.World;
        if (!burning)
        {
            if (World.Exists(effects[0]))
            {
                world.Destroy(effects[0]);
            }
        }
        else if (!World.Exists(effects[0]))
        {
            var flames = manager is { visualEffect.Length: > 0 } m ? m.visualEffect[0] : null;
            if (flames != null)
            {
                effects[0] = world.Clone(flames, owner.Transform);
            }
        }
    }
}
