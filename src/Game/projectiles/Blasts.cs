using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What every explosion shows and sounds like: the bang, the survivor's camera shaking,
/// and the explosion effect left in the area, so it goes with the area.</summary>
internal static class Blasts
{
    public static void BangAndShake(IngameManager? manager)
    {
        manager?.grenadeSound?.Play();
        manager?.player?.playerCamera?.ShakeScreen();
    }

    public static void ShowEffect(Component at, IngameManager? manager, SceneObject? effect)
    {
        if (effect == null)
        {
            return;
        }

        var area = manager?.currentArea;
        at.World.Clone(effect, at.Transform.Position, at.Transform.Rotation, World.Exists(area) ? area!.Transform : null);
    }
}
