using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A pad of the practice yard: standing on it lets out one zombie of every kind at the
/// pen's gates, so a tester can meet the whole roster without playing up to it. It lets out
/// again only after a pause, however long the survivor stands there.</summary>
public sealed class ZombiePen : Component
{
    [Required]
    public SceneObject?[] zombies = Array.Empty<SceneObject?>();
    [Required]
    public Transform?[] spawnPoints = Array.Empty<Transform?>();

    /// <summary>Frames between two releases.</summary>
    public int interval = 90;
    public int remainTime;
    public AudioSource? releaseSound;

    public override void Update()
    {
        if (remainTime > 0)
        {
            remainTime -= 1;
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (remainTime > 0 || other.Object.Name != SceneNames.Player || spawnPoints.Length == 0)
        {
            return;
        }

        remainTime = interval;
        var manager = World.Registered<IngameManager>();
        for (int i = 0; i < zombies.Length; i++)
        {
            var gate = spawnPoints[i % spawnPoints.Length];
            if (zombies[i] is not { } kind || gate == null)
            {
                continue;
            }

            // Those sharing a gate come out side by side rather than inside each other.
            int place = i / spawnPoints.Length;
            var offset = new Vector3(((place % 3) - 1) * 0.4f, (place / 3) * -0.4f, 0f);
            World.Clone(kind, gate.Position + offset);
            manager?.AddGoal(0, 1);
        }

        releaseSound?.Play();
    }
}
