using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A spot in an area that becomes one of several objects, drawn by weight each time
/// the area is made, so no two visits to an area are furnished alike. Entry 0 is the empty
/// spot: its weight is the chance that nothing stands here.</summary>
public sealed class RandomObject : Component
{
    [SameLength(nameof(probability))]
    public SceneObject?[] templates = Array.Empty<SceneObject?>();
    public int[] probability = Array.Empty<int>();

    public override void Awake() => SpawnObject();

    public void SpawnObject()
    {
        if (templates.Length == 0)
        {
            return;
        }

        int sum = 0;
        foreach (int weight in probability)
        {
            sum += weight;
        }

        int r = World.Random.Range(0, sum);
        int total = 0;
        for (int i = 0; i < probability.Length; i++)
        {
            total += probability[i];
            if (r < total)
            {
                if (i > 0 && i < templates.Length && templates[i] is { } template)
                {
                    World.Clone(template, Transform.Position, Transform.Rotation, Transform.Parent);
                }

                break;
            }
        }

        World.Destroy(Object);
    }
}
