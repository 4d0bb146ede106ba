/*
 * Runs the attacks of zombies against a survivor with 100 hit points: the plain swing, the blast,
 * the splitter, the smoke and the spat shot. ZombieRig builds the world and the zombies, and
 * Rig.Begin starts play, so the tests differ in whether a zombie is spawned before or after it.
 * They then strike or step the world and read the results from the survivor's hit points and the
 * manager's masked goals. Entry 0 of the goals counts the zombies still to fall, and entry 2 is
 * the score.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The swing, the special zombies, the smoke and the zombie's shot.</summary>
public sealed class ZombieAttackTests
{
    [Fact]
    public void A_swing_strikes_the_survivor_once()
    {
        var z = new ZombieRig();
        var m = z.Spawn<Monster>(new Vector2(0.35f, 0f), m => m.SetDamage(12));
        z.Rig.Begin();

        // One clip: the hit box opens at 0.2 s and the blow shuts it at once.
        z.World.Step(17);

        // One blow of 12 from 100 leaves 88. A hit box that stayed open could strike again in the
        // same swing, so the collider must be off afterwards.
        Assert.Equal(88, z.Rig.Player.GetHp());
        Assert.False(m.attackCollider!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bomb_zombie_shot_down_goes_off_and_counts_once_without_a_death_cry(bool nearTheSurvivor)
    {
        var z = new ZombieRig();
        var bomb = z.Spawn<BombZombie>(new Vector2(nearTheSurvivor ? 0.35f : 6f, 0f), b =>
        {
            b.boomEffect = z.Boom;
            b.SetDamage(30);
            b.dropItems = new[] { z.Drop };
            // The drop is certain, so a death handled twice would show as two drops.
            b.probability = new[] { 10000 };
        });
        z.Manager.goals[0] = Masked.Of(1);
        z.Rig.Begin();

        // The near zombie gets no hit from the test and goes off by itself at the survivor. The
        // far one is shot, shot again and told to die once more, and these three calls together
        // must count as one death.
        if (!nearTheSurvivor)
        {
            bomb.HitMonster(100, 3);
            z.World.Step(3);
            bomb.HitMonster(100, 3);
            bomb.DeadFunction();
        }

        z.World.Step(30);

        Assert.False(World.Exists(bomb.Object));
        Assert.Equal(1, z.Manager.GetKillCount());
        // The goal starts at 1 and ends at 0. A second count would take it below that.
        Assert.Equal(0, z.Manager.GetGoal(0));
        Assert.Equal(1, z.Count("Drop"));
        Assert.Equal(1, z.Manager.currentArea!.Transform.Children.Count(c => c.Object.Name == "Boom"));
        Assert.Equal(0, z.DeadSound.PlayCount);
        Assert.Equal(1, z.Manager.grenadeSound!.PlayCount);
        // Only the near blast reaches the survivor: 100 less 30 is 70, while from 6 units away
        // nothing is lost.
        Assert.Equal(nearTheSurvivor ? 70 : 100, z.Rig.Player.GetHp());
    }

    [Fact]
    public void A_splitter_leaves_two_as_strong_as_itself_and_the_count_goes_on()
    {
        var z = new ZombieRig();
        // The score is set on the template of the halves, which keep it. Hit points, damage and
        // speed are overwritten with those of the splitter.
        var half = z.Build<Monster>(m => m.score = 3);
        var splitter = z.Spawn<ScrollZombie>(new Vector2(6f, 0f), s =>
        {
            s.spawnMob = half;
            s.maxHp = 80;
            s.speed = 0.05f;
            s.SetDamage(20);
        });
        z.Manager.goals[0] = Masked.Of(1);
        z.Rig.Begin();

        splitter.HitMonster(80, 3);

        // The goal goes from 1 to 2: the splitter's death takes one off and its two halves add one
        // each. The kill count sees only the one death.
        Assert.Equal(2, z.Manager.GetGoal(0));
        Assert.Equal(1, z.Manager.GetKillCount());
        var halves = z.World.Roots.Select(r => r.GetComponent<Monster>()).Where(m => m != null && m != splitter).ToList();
        Assert.Equal(2, halves.Count);
        Assert.All(halves, m =>
        {
            Assert.Equal(80, m!.GetHp());
            Assert.Equal(80, m.maxHp);
            Assert.Equal(20, m.GetDamge());
            Assert.Equal(0.05f, m.speed);
            Assert.Equal(3, m.score);
        });

        // The halves fall after spawning has ended, so the goal can count down to 0 with them.
        z.Manager.spawnEnd = true;
        halves[0]!.HitMonster(100, 3);
        Assert.Equal(1, z.Manager.GetGoal(0));
        halves[1]!.HitMonster(100, 3);
        Assert.Equal(0, z.Manager.GetGoal(0));
    }

    /// <summary>Struck down as they arrive (the splitter before its first frame, its halves in
    /// the same blast): each half counts as a zombie standing as a spawned one does, the door
    /// opens with the stage's last death and pays its bonus once.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_splitter_struck_down_at_once_still_counts_its_halves_and_the_door_pays_once(bool splitterStarted, bool halvesStarted)
    {
        var z = new ZombieRig();
        var m = z.Manager;
        // All the scores are 0 here, so the only thing that can change entry 2 of the goals is the
        // bonus of the door.
        var half = z.Build<Monster>(h => h.score = 0);
        z.Rig.Begin();
        var splitter = z.Spawn<ScrollZombie>(new Vector2(6f, 0f), s => (s.spawnMob, s.score) = (half, 0));
        var straggler = z.Spawn<Monster>(new Vector2(-6f, 0f), s => s.score = 0);
        // Two stand for the splitter and the straggler, which were spawned by hand.
        m.goals[0] = Masked.Of(2);
        m.SetStage(3);
        m.spawnEnd = true;
        if (splitterStarted)
        {
            z.World.Step(1);
        }

        splitter.HitMonster(splitter.GetHp(), 3);
        // Two less the splitter plus its two halves makes 3, whether or not the splitter has had a
        // frame.
        Assert.Equal(3, m.GetGoal(0));
        // The splitter may still be among the roots after its death, so it is left out by name
        // along with the straggler.
        var halves = z.World.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>()
            .Where(h => h != splitter && h != straggler && !h.Object.IsDestroyed).ToList();
        Assert.Equal(2, halves.Count);
        if (halvesStarted)
        {
            z.World.Step(1);
        }

        int score = m.GetGoal(2);
        halves.ForEach(h => h.HitMonster(h.GetHp(), 3));
        // Both halves are gone and the straggler still stands, so the goal is 1 and the door must
        // not have paid yet.
        Assert.Equal((1, score), (m.GetGoal(0), m.GetGoal(2)));

        m.SetClearTime(100);
        straggler.HitMonster(straggler.GetHp(), 3);
        Assert.Equal(0, m.GetGoal(0));
        // The bonus is 2000000 divided by the clear time, times the stage: 20000 times 3 is 60000.
        // The clear time has to be set before the last death, because that death opens the door.
        Assert.Equal(score + (2000000 / 100 * 3), m.GetGoal(2));

        // The door of this stage is open: nothing pays its bonus again.
        m.OpenDoor();
        Assert.Equal(score + (2000000 / 100 * 3), m.GetGoal(2));
        // A new stage lets the door pay again: 20000 times 4 adds 80000, which makes 140000 in
        // all.
        m.SetStage(4);
        m.OpenDoor();
        Assert.Equal(score + (2000000 / 100 * 3) + (2000000 / 100 * 4), m.GetGoal(2));
    }

    /// <summary>A lure that has burst is no target, from the frame it is destroyed: no swing
    /// starts, no blow or blast lands, no shot leaves.</summary>
    [Theory]
    [InlineData("swing", false)]
    [InlineData("swing", true)]
    [InlineData("spit", false)]
    [InlineData("spit", true)]
    [InlineData("blast", false)]
    [InlineData("blast", true)]
    public void A_zombie_whose_target_is_destroyed_has_none(string kind, bool leftTheScene)
    {
        var z = new ZombieRig();
        var spit = new SceneObject("Spit");
        spit.AddComponent(new MonsterBullet { moveSpeed = 0.01f, lifeTime = 500 });
        var at = new Vector2(2f, 0f);
        Monster zombie = kind switch
        {
            "spit" => z.Spawn<RangerZombie>(at, r => r.bullets = new[] { spit }),
            "blast" => z.Spawn<BombZombie>(at, b => b.boomEffect = z.Boom),
            _ => z.Spawn<Monster>(at),
        };
        // A zombie without speed stays in place, so nothing but the dead target can decide the
        // outcome.
        zombie.speed = 0f;
        z.Rig.Begin();
        var lure = z.Marker(new Vector2(2.2f, 0f));
        zombie.target = lure;
        z.World.Destroy(lure);
        if (leftTheScene)
        {
            z.World.Step(1);
            // The target is set again after the step, so that the zombie holds the vanished lure
            // whatever its own frame did with the field.
            zombie.target = lure;
        }

        int delay = zombie.attackDelay;
        zombie.AttackFunction();
        // The survivor is handed over as the one to strike, yet no damage may land, because the
        // zombie's own target is gone.
        zombie.Attack(z.Rig.Player.Object);
        zombie.AttackColliderOn();
        z.World.Step(1);

        // The delay falls by the one frame that has passed. A swing that had started would have
        // left another number.
        Assert.Equal(delay - 1, zombie.attackDelay);
        Assert.Equal(100, z.Rig.Player.GetHp());
        Assert.Equal(0, z.Count(SceneNames.MonsterBullet));
    }

    [Fact]
    public void Smoke_hurts_the_survivor_once_every_30_frames()
    {
        var z = new ZombieRig();
        var carrier = z.Marker(Vector2.Zero);
        var smoke = new SceneObject("Smoke");
        smoke.Transform.SetParent(carrier.Transform, keepWorld: false);
        smoke.AddComponent(new Rigidbody { bodyType = BodyType.Kinematic });
        smoke.AddComponent(new CircleCollider { isTrigger = true, radius = 1f });
        smoke.AddComponent(new ZombieSmoke { zombieParent = carrier.Transform, damage = 5 });
        // The smoke already has a parent, so it is attached as a child and not as a root.
        z.World.Attach(smoke, asRoot: false);
        z.Rig.Begin();

        var hurt = new List<int>();
        for (int f = 0; f < 95; f++)
        {
            int hp = z.Rig.Player.GetHp();
            z.World.Step(1);
            if (z.Rig.Player.GetHp() < hp)
            {
                // The frame number is kept each time hit points fall, so the gaps can be checked
                // as well as the count.
                hurt.Add(f);
            }
        }

        // Three hits in 95 frames also say something about the start: had the first come within
        // the first five frames, a fourth would have followed 90 frames later.
        Assert.Equal(3, hurt.Count);
        Assert.Equal(new[] { 30, 30 }, hurt.Zip(hurt.Skip(1), (a, b) => b - a));

        // It lingers after its zombie, in the area, and goes with the area.
        var area = z.Manager.currentArea!;
        // By now the smoke has left its carrier for the area, which is why it outlives the one and
        // is destroyed with the other.
        Assert.Same(area.Transform, smoke.Transform.Parent);
        z.World.Destroy(carrier);
        z.World.Step(1);
        Assert.True(World.Exists(smoke));
        z.World.Destroy(area);
        z.World.Step(1);
        Assert.False(World.Exists(smoke));
    }

    /// <summary>
    /// The two cases differ only in the name of the obstacle, since it is the name that tells the
    /// shot whether to pass.
    /// </summary>
    public static TheoryData<string, bool> Shots => new()
    {
        { SceneNames.Monster, true },
        { SceneNames.Walls, false },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_zombie_shot_flies_through_zombies_and_stops_on_walls(string between, bool hurts)
    {
        var z = new ZombieRig();
        var inTheWay = new SceneObject(between);
        inTheWay.Transform.Position = new Vector3(0f, -1f, 0f);
        inTheWay.AddComponent(new BoxCollider { size = new Vector2(1f, 0.2f) });
        z.World.Attach(inTheWay, asRoot: true);
        var shot = new SceneObject("Shot");
        shot.AddComponent(new MonsterBullet { moveSpeed = 0.3f, lifeTime = 30 });
        z.Rig.Begin();

        // An unturned shot flies up the y axis. At 0.3 a frame, 12 frames cover 3.6 units, more
        // than the 2 to the survivor, with the obstacle halfway.
        var clone = z.World.Clone(shot, new Vector3(0f, -2f, 0f));
        clone.GetComponent<MonsterBullet>()!.SetDamage(8);
        Assert.Equal(SceneNames.MonsterBullet, clone.Name);
        z.World.Step(12);

        // The shot is gone in both cases after 12 of its 30 frames, so it was spent on a hit and
        // did not run out of time.
        Assert.False(World.Exists(clone));
        Assert.Equal(hurts ? 92 : 100, z.Rig.Player.GetHp());
    }

    [Fact]
    public void A_spitter_spits_at_most_once_a_skill_delay_even_when_freed_early()
    {
        var z = new ZombieRig();
        var shot = new SceneObject("Spit");
        // At 0.01 a frame a shot covers 0.9 units in the 90 frames of this test and lives for 500,
        // so it neither reaches the survivor 2 units away nor expires, and Count shows all that
        // were spat.
        shot.AddComponent(new MonsterBullet { moveSpeed = 0.01f, lifeTime = 500 });
        var spitter = z.Spawn<RangerZombie>(new Vector2(2f, 0f), r =>
        {
            r.bullets = new[] { shot };
            r.baseSkillDelay = 60;
            r.attackRange = 3f;
        });
        z.Rig.Begin();

        for (int i = 0; i < 60; i++)
        {
            // The hit does no damage, and its negative second argument is what frees the spitter
            // early. Repeating it each frame must not shorten the wait of 60 frames between shots.
            spitter.HitMonster(0, -5);
            z.World.Step(1);
        }

        Assert.Equal(1, z.Count(SceneNames.MonsterBullet));
        z.World.Step(30);
        // The second shot falls within frames 61 to 90, which shows that the early release does
        // not block the spitter for good either.
        Assert.Equal(2, z.Count(SceneNames.MonsterBullet));
    }
}
