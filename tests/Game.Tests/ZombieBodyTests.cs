/*
 * Checks what a Monster does when it is struck, killed, made to drop things, broken into debris or
 * burned. Each test gets one zombie from Lone, which spawns it at (8, 8) in a ZombieRig and begins
 * the rig. Most tests then call the zombie's methods directly and read manager counters, sound
 * play counts and scene objects. The world is stepped only where a removal or the burn clock is
 * under test.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>Damage, the health bar, death and drops of a zombie.</summary>
public sealed class ZombieBodyTests
{
    /// <summary>A zombie far from the survivor, so nothing but the test touches it.</summary>
    private static (ZombieRig Z, Monster M) Lone(Action<ZombieRig, Monster>? author = null)
    {
        var z = new ZombieRig();
        // The author callback runs while the zombie is still detached, so its fields are set
        // before it enters the world.
        var m = z.Spawn<Monster>(new Vector2(8f, 8f), m => author?.Invoke(z, m));
        z.Rig.Begin();
        return (z, m);
    }

    [Fact]
    public void A_hit_of_no_damage_spills_nothing_but_still_stiffens_and_redraws()
    {
        var (z, m) = Lone();
        int hits = z.Manager.hitSound!.PlayCount;
        // A scale no redraw would give, so finding 0.4 by 0.05 afterwards proves that even a hit
        // of 0 draws the bar again.
        m.hpBar!.LocalScale = new Vector3(9f, 9f, 9f);

        m.HitMonster(0, 40);

        Assert.Equal(0, z.Count("Blood"));
        Assert.Equal(hits, z.Manager.hitSound.PlayCount);
        Assert.Equal(40, m.attackDelay);
        Assert.Equal(new Vector3(0.4f, 0.05f, 1f), m.hpBar.LocalScale);

        m.HitMonster(1, 3);
        Assert.InRange(z.Count("Blood"), 15, 20);
        Assert.Equal(hits + 1, z.Manager.hitSound.PlayCount);
    }

    /// <summary>
    /// The shares count from a full health of 30: damage 10 leaves 20/30, a width of about 0.267.
    /// Damage 35 ends 5 below zero, yet the width expected is a positive 1/30 of 0.4, about 0.013.
    /// </summary>
    [Theory]
    [InlineData(10, 20f / 30f)]
    [InlineData(30, 0f)]
    [InlineData(35, 1f / 30f)]
    public void The_bar_shows_what_is_left_and_a_sliver_below_nothing(int damage, float share)
    {
        var (_, m) = Lone();

        m.HitMonster(damage, 3);

        Assert.Equal(0.4f * share, m.hpBar!.LocalScale.X, 5);
        Assert.Equal(0.05f, m.hpBar.LocalScale.Y, 5);
    }

    [Fact]
    public void A_death_is_handled_once_however_many_strikes_land_in_its_frame()
    {
        var (z, m) = Lone((z, m) =>
        {
            m.dropItems = new[] { z.Drop };
            m.probability = new[] { 10000 };
        });
        // Goal 0 starts at 3, so one handled death leaves 2 and a second would show as 1.
        z.Manager.goals[0] = Masked.Of(3);
        int score = z.Manager.GetGoal(2);

        // No step runs between the three strikes, so the dead zombie still exists and takes them
        // all. The drop is certain, which makes a death handled twice visible as a second Drop.
        m.HitMonster(50, 3);
        m.HitMonster(50, 3);
        m.HitMonster(-5, -1996);

        Assert.Equal(1, z.Manager.GetKillCount());
        Assert.Equal(2, z.Manager.GetGoal(0));
        Assert.InRange(z.Manager.GetGoal(2) - score, 12, 17);
        Assert.Equal(1, z.DeadSound.PlayCount);
        Assert.Equal(1, z.Count("Drop"));
        Assert.Equal(0, m.GetHp());
        z.Rig.World.Step(1);
        Assert.False(World.Exists(m.Object));
    }

    /// <summary>
    /// A score of 15 may vary from 12 to 17, while 4 and 0 must come out exact.
    /// </summary>
    [Theory]
    [InlineData(15, 12, 17)]
    [InlineData(4, 4, 4)]
    [InlineData(0, 0, 0)]
    public void A_kill_scores_around_the_zombies_score(int score, int low, int high)
    {
        var (z, m) = Lone((_, m) => m.score = score);
        int before = z.Manager.GetGoal(2);

        m.DeadFunction();

        Assert.InRange(z.Manager.GetGoal(2) - before, low, high);
    }

    [Fact]
    public void A_sure_drop_always_falls_and_a_zero_one_never()
    {
        var never = new SceneObject("Never");
        var (z, m) = Lone((z, m) =>
        {
            // Items and chances pair up by index: Drop has 10000, which must always succeed, and
            // Never has 0.
            m.dropItems = new[] { z.Drop, never };
            m.probability = new[] { 10000, 0 };
        });

        for (int i = 0; i < 50; i++)
        {
            m.DropItem();
        }

        Assert.Equal(50, z.Count("Drop"));
        Assert.Equal(0, z.Count("Never"));
        Assert.Equal(50, z.Manager.dropSound!.PlayCount);
    }

    [Fact]
    public void Debris_shows_the_parts_and_lies_in_the_area()
    {
        var head = new SceneObject("Head").AddComponent<SpriteRenderer>();
        head.sprite = new Sprite("head", 4, 4, new Vector2(2f, 2f), 32f);
        var piece = new SceneObject("Piece");
        piece.AddComponent<SpriteRenderer>();
        var (z, m) = Lone((_, m) =>
        {
            m.piece = piece;
            // The same renderer fills all 40 entries, so whichever is picked, the sprite to expect
            // is known.
            m.pieceImages = Enumerable.Repeat<SpriteRenderer?>(head, 40).ToArray();
        });

        m.SpawnPieces();

        // Debris hangs under the current area and not at the root, so the rig's Count would miss
        // it.
        var pieces = z.Manager.currentArea!.Transform.Children.Where(c => c.Object.Name == "Piece").ToList();
        Assert.InRange(pieces.Count, 18, 38);
        Assert.All(pieces, p => Assert.Same(head.sprite, p.Object.GetComponent<SpriteRenderer>()!.sprite));
        Assert.All(pieces, p => Assert.Equal(new Vector3(1.4f, 1.4f, 1f), p.LocalScale));
    }

    [Fact]
    public void Burning_ground_bites_at_every_restart_and_four_times_after_leaving_it()
    {
        var (z, m) = Lone((z, m) =>
        {
            // Each tick costs 10, so the usual health would not last through the seven or more
            // ticks expected here.
            m.maxHp = 1000;
            z.Manager.visualEffect = new[] { new SceneObject("Flames") };
        });
        var fire = z.World.CreateObject(SceneNames.MolotovEffect);
        // The 2 by 2 box around (8, 8.1) covers the zombie, and a speed of 0 keeps it inside.
        fire.Transform.Position = new Vector3(8f, 8.1f, 0f);
        fire.AddComponent(new BoxCollider { isTrigger = true, size = new Vector2(2f, 2f) });
        m.speed = 0f;

        var inFire = Ticks(z.World, m, 100);
        Assert.True(inFire.Count >= 3, $"{inFire.Count} ticks in the fire");
        // Pairs each tick with the next one; the three ticks demanded above keep this from passing
        // on an empty list.
        Assert.All(inFire.Zip(inFire.Skip(1)), p => Assert.Equal(29, p.Second - p.First));
        Assert.Equal(m.Object.Transform, m.effects[0]!.Transform.Parent);

        z.World.Destroy(fire);
        // Six gaps of 30 would fit into 200 frames, so exactly four ticks shows that the burn ends
        // by itself.
        var after = Ticks(z.World, m, 200);
        Assert.Equal(4, after.Count);
        Assert.All(after.Zip(after.Skip(1)), p => Assert.Equal(30, p.Second - p.First));
        Assert.False(World.Exists(m.effects[0]));
    }

    /// <summary>The frames, of the next ones, in which a burn tick (10, less a regeneration point) landed.</summary>
    private static List<int> Ticks(World world, Monster m, int frames)
    {
        var ticks = new List<int>();
        for (int f = 1; f <= frames; f++)
        {
            // Health is read anew before each step, so a loss is credited to the frame that caused
            // it.
            int hp = m.GetHp();
            world.Step(1);
            if (hp - m.GetHp() >= 9)
            {
                ticks.Add(f);
            }
        }

        return ticks;
    }
}
