using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A first-aid mat of the practice yard: stepping onto it queues a heal into the
/// survivor's slow-heal pool, so a tester can watch burns heal back without looting anything.</summary>
public sealed class HealingMat : Component
{
    /// <summary>Hit points queued each time the survivor steps on.</summary>
    public int amount = 50;
    public AudioSource? healSound;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Name != SceneNames.Player || other.AttachedBody?.Object.GetComponent<Player>() is not { dead: false } player)
        {
            return;
        }

        player.AddRemainHeal(amount);
        healSound?.Play();
    }
}
