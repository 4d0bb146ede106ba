using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;

namespace OutpostZ.Bench;

/// <summary>The horde loads: the Horde scene's furnished yard with a crowd of the mixed roster
/// chasing the survivor, who walks a loop round the middle of the yard, and shots in flight
/// around him. The load is held steady so every measured frame is alike: the zombies chase and
/// crowd him but strike no blows (their reach is nil, their clouds harmless), so no bomb goes
/// off and the survivor stays up; the furniture they bump into cannot break; and the shots are
/// pellets that strike for nothing, so no zombie dies. Each pellet is fired afresh from the
/// survivor when it has flown its range.</summary>
public static class ZombieLoad
{
    public const int Shots = 100;

    /// <summary>Frames before measuring: enough for the crowd to close in and for the runtime's
    /// tiered compilation to settle on its final code.</summary>
    public const int Warmup = 3000;

    public static World? Build(int zombies, out string? why)
    {
        var content = BenchContent.Load(out why);
        if (content == null)
        {
            return null;
        }

        var world = new World(Services.CreateHeadless(seed: 1, content: content));
        if (!world.Scenes.Has("Horde"))
        {
            why = "the content has no Horde scene";
            return null;
        }

        world.Scenes.LoadNow("Horde");
        world.FindComponent<Horde>()!.count = zombies;
        var driver = new SceneObject("BenchDriver");
        driver.AddComponent(new Driver { pellet = content.GetTemplate("ShotgunPellet", world) });
        world.Attach(driver, asRoot: true);
        return world;
    }

    public static string Describe(string name, World world)
    {
        var survivor = world.FindComponent<Player>();
        int standing = 0, near = 0;
        foreach (var root in world.Roots)
        {
            if (root.GetComponent<Monster>() is { } z)
            {
                standing++;
                if (survivor != null && Vector2.Distance(z.Transform.Position2, survivor.Transform.Position2) < 3f)
                {
                    near++;
                }
            }
        }

        return $"{name}: {standing} zombies standing ({world.Registered<IngameManager>()?.GetKillCount()} killed), {near} within 3 units of the survivor (hp {survivor?.GetHp()}), {world.CountObjects()} objects";
    }

    /// <summary>Walks the survivor, keeps him up, holds the furniture together and keeps the
    /// shots flying.</summary>
    public sealed class Driver : Component
    {
        /// <summary>The loop: right, down, left, up, this many frames each.</summary>
        private static readonly (Key Key, int Frames)[] Loop = { (Key.D, 90), (Key.S, 60), (Key.A, 90), (Key.W, 60) };

        /// <summary>A pellet's frames of flight before it is fired again (4.2 units).</summary>
        private const int Range = 14;

        public SceneObject? pellet;
        private readonly ShotgunBullet?[] shots = new ShotgunBullet?[Shots];
        private Player? player;
        private int leg = -1;
        private int legLeft;
        private Vector2 home;

        /// <summary>Run at the first frame, once the horde is out.</summary>
        private void Hold()
        {
            player = World.FindComponent<Player>();
            home = player?.Transform.Position2 ?? Vector2.Zero;
            foreach (var o in Everything<ObjectBase>(World))
            {
                o.maxHp = int.MaxValue / 2;
                o.SetHp(o.maxHp);
            }

            foreach (var z in Everything<Monster>(World))
            {
                z.attackRange = 0f;
            }

            foreach (var cloud in Everything<ZombieSmoke>(World))
            {
                cloud.damage = 0;
            }
        }

        public override void Update()
        {
            if (player == null)
            {
                Hold();
            }

            if (player == null || pellet == null)
            {
                return;
            }

            player.SetHp(player.maxHp);
            if (--legLeft <= 0)
            {
                if (leg >= 0)
                {
                    World.Input.Key(Loop[leg].Key, false);
                }

                leg = (leg + 1) % Loop.Length;
                if (leg == 0)
                {
                    // Pushed about by the crowd, he would drift off the loop toward a wall,
                    // where the pellets would stop; each round starts where the first did.
                    player.Transform.Position = new Vector3(home, player.Transform.Position.Z);
                    player.playerRigidbody?.MovePosition(home);
                }

                legLeft = Loop[leg].Frames;
                World.Input.Key(Loop[leg].Key, true);
            }

            // Fired in turn, so about as many leave every frame.
            for (int i = 0; i < shots.Length; i++)
            {
                var shot = shots[i];
                if (shot == null || !World.Exists(shot) || (World.Frame + i) % Range == 0)
                {
                    shots[i] = Fire(shot);
                }
            }
        }

        private ShotgunBullet Fire(ShotgunBullet? shot)
        {
            var from = player!.Transform.Position;
            float angle = World.Random.Range(0f, 360f);
            if (shot == null || !World.Exists(shot))
            {
                shot = World.Clone(pellet!, from, angle).GetComponent<ShotgunBullet>()!;
                shot.SetDamage(0);
            }

            shot.Transform.Position = from;
            shot.Transform.Rotation = angle;
            shot.lifeTime = int.MaxValue;
            shot.alreadyAttack = false;
            if (shot.bulletMask != null)
            {
                shot.bulletMask.LocalPosition = Vector3.Zero;
            }

            return shot;
        }

        private static IEnumerable<T> Everything<T>(World world)
            where T : Component
        {
            var found = new List<T>();
            foreach (var root in world.Roots)
            {
                Collect(root.Transform, found);
            }

            return found;
        }

        private static void Collect<T>(Transform t, List<T> found)
            where T : Component
        {
            if (t.Object.GetComponent<T>() is { } c)
            {
                found.Add(c);
            }

            foreach (var child in t.Children)
            {
                Collect(child, found);
            }
        }
    }
}
