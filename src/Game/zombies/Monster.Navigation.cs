using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Finding the way on the 3 × 3 grid of cells around the zombie, the lure, wandering.</summary>
public partial class Monster
{
    private const float CellPitch = 0.3f;
    private const float LureReach = 10f;
    private const int BackMoveFrames = 15;

    /// <summary>Whether this frame's step walks (chases or wanders).</summary>
    private bool walks;

    /// <summary>Probe points of each cell, row by row: the cells beside and above and below the
    /// zombie are probed twice across their width, the corners and the centre once.</summary>
    private static readonly Vector2[][][] Probes =
    {
        new[] { new[] { new Vector2(-0.3f, 0.3f) }, new[] { new Vector2(-0.08f, 0.3f), new Vector2(0.08f, 0.3f) }, new[] { new Vector2(0.3f, 0.3f) } },
        new[] { new[] { new Vector2(-0.3f, -0.1f), new Vector2(-0.3f, 0.1f) }, new[] { Vector2.Zero }, new[] { new Vector2(0.3f, -0.1f), new Vector2(0.3f, 0.1f) } },
        new[] { new[] { new Vector2(-0.3f, -0.3f) }, new[] { new Vector2(-0.08f, -0.3f), new Vector2(0.08f, -0.3f) }, new[] { new Vector2(0.3f, -0.3f) } },
    };

    /// <summary>What can stand in a cell: a wall, an object or a zombie still in the scene.</summary>
    private static readonly Func<Collider, bool> Stands = static c =>
        World.Exists(c.Object) && c.Object.Name is SceneNames.Object or SceneNames.Monster or SceneNames.Walls;

    /// <summary>Where a cell lies from the zombie; (−1, −1), no cell, comes out at (−0.6, 0.6).</summary>
    public static Vector2 CellOffset(int row, int col) => new((col - 1) * CellPitch, (1 - row) * CellPitch);

    public void ResetWays()
    {
        foreach (var row in ways)
        {
            Array.Fill(row, true);
        }

        ways[1][1] = false;
        bestDistance = 100f;
        bestIndex[0] = -1;
        bestIndex[1] = -1;
    }

    /// <summary>Probes the 3 × 3 cells around the zombie and settles what it goes for.</summary>
    public Wait CheckWay()
    {
        ResetWays();
        var origin = Transform.Position2;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // The last probe that finds something decides the cell, so they are asked
                // from the last back and the first answer ends the cell.
                var probes = Probes[row][col];
                for (int i = probes.Length - 1; i >= 0; i--)
                {
                    if (Verdict(origin + probes[i]) is { } open)
                    {
                        ways[row][col] = open;
                        break;
                    }
                }
            }
        }

        ChooseTarget();
        return fiveHundredMilliSec;
    }

    /// <summary>Open or blocked by the first wall, object or zombie at the point; null when
    /// there is none. Trigger areas and things that can be pushed aside do not block; other
    /// zombies do.</summary>
    private bool? Verdict(Vector2 point)
    {
        if (World.Physics.FirstAt(point, Stands) is not { } c)
        {
            return null;
        }

        // The name first: in a crowd most finds are zombies, which block without the body's walk up the tree.
        return c.isTrigger || (c.Object.Name != SceneNames.Monster && c.AttachedBody is { Type: BodyType.Dynamic });
    }

    /// <summary>A lure near enough, and nearer than the survivor, draws the zombie; otherwise it
    /// goes for the survivor.</summary>
    private void ChooseTarget()
    {
        var manager = ingameManager;
        if (manager == null)
        {
            return;
        }

        var lure = manager.player?.grenade;
        var here = Transform.Position2;
        if (World.Exists(lure) && !lure!.IsDestroyed)
        {
            float toLure = Vector2.Distance(lure.Transform.Position2, here);
            float toSurvivor = manager.playerPosition != null ? Vector2.Distance(manager.playerPosition.Position2, here) : float.MaxValue;
            if (toLure < LureReach && toLure < toSurvivor)
            {
                target = lure;
                return;
            }
        }

        target = manager.playerObject;
    }

    /// <summary>The survivor's distance decides attacks, also while a lure is chased. A survivor
    /// that is gone leaves the last distance standing.</summary>
    public Wait CheckDistance()
    {
        var survivor = ingameManager?.playerPosition;
        if (survivor != null && World.Exists(survivor.Object))
        {
            distance = Vector2.Distance(Transform.Position2, survivor.Position2);
        }

        return oneHundredMilliSec;
    }

    public Wait SetRandomMovePosition()
    {
        RandomMovePosition();
        return Wait.Seconds(World.Random.Range(2f, 5f));
    }

    public void RandomMovePosition()
    {
        if (World.Random.Range(0, 100) > 65)
        {
            idle = true;
            animator?.SetInteger("State", 0);
            return;
        }

        var here = Transform.Position2;
        float reach = 300f * speed;
        float x = World.Random.Range(here.X - reach, here.X + reach);
        float y = World.Random.Range(here.Y - reach, here.Y + reach);
        movePosition = new Vector2(x, y);
        idle = false;
    }

    /// <summary>The movement part of the frame step: chase while the survivor lives, otherwise
    /// wander or stand.</summary>
    private void MoveStep()
    {
        if (ingameManager is { dead: false })
        {
            Chase();
        }
        else if (!idle)
        {
            Wander();
        }
    }

    private void Chase()
    {
        // A target that has gone (a lure burst since the last probe) only costs this frame's step.
        if (target == null || !World.Exists(target) || !World.Exists(selfRigidbody))
        {
            return;
        }

        walks = true;
        var goal = target.Transform.Position2;
        var here = Transform.Position2;
        Face(here, goal);
        if (Vector2.Distance(goal, here) > closeDistance && backMove < 1)
        {
            ChooseCell(here, goal);
            var step = here + CellOffset(bestIndex[0], bestIndex[1]);
            if (moveSide)
            {
                var side = MathF.Abs(goal.X - here.X) > MathF.Abs(goal.Y - here.Y) ? side2 : side1;
                var s = new Vector2(side.X, side.Y);
                step += sideState ? s : -s;
            }

            selfRigidbody!.MovePosition(MoveTowards(here, step, speed));
            if (bestIndex[0] != -1 && bestIndex[1] != -1)
            {
                var back = reverseVector[bestIndex[0], bestIndex[1]];
                lastIndex[0] = back[0];
                lastIndex[1] = back[1];
            }
        }
        else
        {
            selfRigidbody!.MovePosition(MoveTowards(here, movePosition, speed));
            if (backMove < 0)
            {
                backMove = BackMoveFrames;
            }
        }
    }

    private void Wander()
    {
        if (!World.Exists(selfRigidbody))
        {
            return;
        }

        walks = true;
        var here = Transform.Position2;
        Face(here, movePosition);
        ChooseCell(here, movePosition);
        selfRigidbody!.MovePosition(MoveTowards(here, here + CellOffset(bestIndex[0], bestIndex[1]), speed));
    }

    /// <summary>The open cell nearest the goal, never the excluded one; a cell must beat the best
    /// distance recorded since the last probe.</summary>
    private void ChooseCell(Vector2 here, Vector2 goal)
    {
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (!ways[row][col] || (row == lastIndex[0] && col == lastIndex[1]))
                {
                    continue;
                }

                float d = Vector2.Distance(here + CellOffset(row, col), goal);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    bestIndex[0] = row;
                    bestIndex[1] = col;
                }
            }
        }
    }

    /// <summary>The figures are drawn facing right; facing left mirrors the holder.</summary>
    private void Face(Vector2 here, Vector2 goal)
    {
        if (monsterImage == null)
        {
            return;
        }

        // Written only when it turns: a placement written again, even unchanged, has the
        // figure's turn worked out afresh wherever it is next asked for.
        bool right = here.X - goal.X < 0f;
        var facing = right ? normaRotate : reversRotate;
        var now = monsterImage.LocalOrientation;
        if (now.Mirror != facing.Mirror || !SameBits(now.Degrees, facing.Degrees))
        {
            monsterImage.LocalOrientation = facing;
        }

        var at = right ? defaultVector : posVector;
        if (!SameBits(monsterImage.LocalPosition, at))
        {
            monsterImage.LocalPosition = at;
        }
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        return length <= maxStep || length == 0f ? to : from + (delta / length * maxStep);
    }
}
