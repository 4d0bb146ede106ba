using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The wave spawner: every spawn point in a random order sends out the stage's wave,
/// each zombie scaled to the stage.</summary>
public sealed partial class IngameManager
{
    /// <summary>One spawned zombie in this many brings a golden one along.</summary>
    private const int GoldenOdds = 500;

    public IEnumerator<Wait> SpawnInvasion()
    {
        SetClearTime(0);
        spawnEnd = false;
        var points = spawnPositions!;
        int n = points.ChildCount;
        int[] sequence = SpawnSequence(n);
        var wave = waves[Math.Min(GetStage(), maxLevel) - 1];

        for (int i = 0; i < n; i++)
        {
            var at = points.GetChild(sequence[i]).Position;
            for (int j = 0; j < wave.objects.Length; j++)
            {
                for (int k = 0; k < wave.amount[j]; k++)
                {
                    Spawn(wave.objects[j]!, at);
                    if (World.Random.Range(0, GoldenOdds) == 0 && goldener != null)
                    {
                        Spawn(goldener, at);
                    }

                    yield return twoHundredMilliSec;
                }
            }

            if (i == n - 1)
            {
                spawnEnd = true;
                OpenDoorWhenCleared();
            }

            yield return tenSec;
        }
    }

    /// <summary>A random order of the spawn points, drawn the rejection way: a draw equal to
    /// an earlier entry is drawn again and the scan starts over from the first entry.</summary>
    public int[] SpawnSequence(int n)
    {
        var sequence = new int[n];
        for (int j = 0; j < n; j++)
        {
            sequence[j] = World.Random.Range(0, n);
            for (int earlier = 0; earlier < j; earlier++)
            {
                if (sequence[earlier] == sequence[j])
                {
                    sequence[j] = World.Random.Range(0, n);
                    earlier = -1;
                }
            }
        }

        return sequence;
    }

    /// <summary>A top-level zombie at the point, made for this stage. It runs right after the
    /// clone's early set-up has masked its damage and before its first frame.</summary>
    private void Spawn(SceneObject template, System.Numerics.Vector3 at)
    {
        var zombie = World.Clone(template, at, zeroQuaternion.Degrees);
        var monster = zombie.GetComponent<Monster>();
        if (monster != null)
        {
            ScaleToStage(monster, GetStage());
        }

        AddGoal(0, 1);
    }

    /// <summary>Hit points, speed, damage and score grow with the stage, in single precision,
    /// truncated toward zero.</summary>
    public void ScaleToStage(Monster monster, int s)
    {
        monster.target = playerObject;
        monster.maxHp = (int)(monster.maxHp * ((s * 0.05f) + 1f));
        monster.SetHp(monster.maxHp);
        monster.speed *= (s * 0.1f) + 1f;
        monster.SetDamage((int)(monster.GetDamge() * ((s * 0.02f) + 1f)));
        monster.score *= s;
    }
}
