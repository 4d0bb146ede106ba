using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The drop table of a zombie or a world object: each entry drops on its own, with its
/// chance in ten thousand.</summary>
public static class DropTable
{
    public static bool Roll(Component owner, SceneObject?[] items, int[] odds, float rotation, IngameManager? manager)
    {
        var world = owner.World;
        bool any = false;
        for (int i = 0; i < items.Length; i++)
        {
            int roll = world.Random.Range(0, 10000);
            if (i < odds.Length && roll < odds[i] && items[i] is { } drop)
            {
                world.Clone(drop, owner.Transform.Position, rotation);
                manager?.dropSound?.Play();
                any = true;
            }
        }

        return any;
    }
}
