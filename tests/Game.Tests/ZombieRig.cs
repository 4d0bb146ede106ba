/*
 * Sets up the world that the zombie tests share: a SurvivorRig whose manager gets the references
 * zombies use, and zombies assembled in code. Build makes a detached zombie, and Spawn places one
 * and attaches it to the world. A test usually spawns first, then calls Rig.Begin, and after that
 * steps the world or calls the zombie directly. Count and Marker serve for checking clones and
 * placing targets.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game.Tests;

/// <summary>The survivor's rig with what zombies need of the manager, and zombies built in code:
/// a body, an animator whose "Attack" clip fires the swing's events, a hit box and a health bar.</summary>
public sealed class ZombieRig
{
    public ZombieRig(long seed = 7)
    {
        // The seed has a fixed default, so a test gets the same one on each run unless it asks for
        // another.
        Rig = new SurvivorRig(seed: seed);
        var m = Rig.Manager;
        m.playerObject = Rig.Player.Object;
        m.playerPosition = Rig.Player.Transform;
        m.player = Rig.Player;
        m.dropSound = Sound("DropSound");
        m.grenadeSound = Sound("BoomSound");
        // With a single entry, whichever death sound is picked is the one that DeadSound reads.
        m.zombieDeadSounds = new[] { Sound("DeadSound") };
        // These three are made without the world and stay detached, so Count finds their clones
        // but not the templates themselves.
        Blood = new SceneObject("Blood");
        Drop = new SceneObject("Drop");
        Boom = new SceneObject("Boom");
    }

    public SurvivorRig Rig { get; }

    public World World => Rig.World;

    public IngameManager Manager => Rig.Manager;

    public SceneObject Blood { get; }

    public SceneObject Drop { get; }

    public SceneObject Boom { get; }

    public AudioSource DeadSound => Manager.zombieDeadSounds[0]!;

    /// <summary>A live zombie at the point, awakened; its first frame is the next step.</summary>
    public T Spawn<T>(Vector2 at, Action<T>? author = null)
        where T : Monster, new()
    {
        var zombie = Build(author);
        // Set before attaching, so the zombie awakens at its final place and not at the origin.
        zombie.Transform.Position = new Vector3(at, 0f);
        World.Attach(zombie, asRoot: true);
        return zombie.GetComponent<T>()!;
    }

    /// <summary>A detached zombie tree, as a template to clone.</summary>
    public SceneObject Build<T>(Action<T>? author = null)
        where T : Monster, new()
    {
        var zombie = new SceneObject("Zombie");
        zombie.AddComponent<Rigidbody>();
        var body = zombie.AddComponent<CapsuleCollider>();
        body.size = new Vector2(0.3f, 0.18f);
        body.direction = CapsuleDirection.Horizontal;
        var animator = zombie.AddComponent<Animator>();
        animator.defaultState = "Idle";
        // The Attack events follow the clip's order: the swing starts at 0, the hit box is on from
        // 0.2 to 0.4, and the delay is reset at 0.6, exactly the clip's length, before Idle
        // follows.
        animator.states = new[]
        {
            new AnimState { name = "Idle", length = 1f, loop = true },
            new AnimState { name = "Walk", length = 0.5f, loop = true },
            new AnimState
            {
                name = "Attack",
                length = 0.6f,
                next = "Idle",
                events = new[]
                {
                    new AnimEvent { time = 0f, method = nameof(Monster.StartAttack) },
                    new AnimEvent { time = 0.2f, method = nameof(Monster.AttackColliderOn) },
                    new AnimEvent { time = 0.4f, method = nameof(Monster.AttackColliderOff) },
                    new AnimEvent { time = 0.6f, method = nameof(Monster.ResetAttackDelay) },
                },
            },
        };

        var image = Child(zombie, "Image");
        var box = Child(zombie, "AttackBox");
        // Inactive from the start, so the box cannot hit anything before a swing turns it on.
        box.SetActive(false);
        var reach = box.AddComponent<CircleCollider>();
        reach.isTrigger = true;
        reach.radius = 0.3f;
        var hitBox = box.AddComponent<MonsterAttack>();
        var bar = Child(zombie, "HpBar");
        // This is the full bar; the tests expect widths as shares of 0.4 and an unchanged height
        // of 0.05.
        bar.Transform.LocalScale = new Vector3(0.4f, 0.05f, 1f);

        // Added after the Animator, which a Monster needs on its own object.
        var monster = zombie.AddComponent<T>();
        hitBox.monster = monster;
        monster.monsterImage = image.Transform;
        monster.attackCollider = box;
        monster.hpBar = bar.Transform;
        monster.bloodEffect = new[] { Blood };
        // Runs last, so a test can replace anything set above, and still before the zombie is
        // attached.
        author?.Invoke(monster);
        return zombie;
    }

    /// <summary>Live root objects named so (clones land at the root unless parented).</summary>
    public int Count(string name) => World.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    public SceneObject Marker(Vector2 at)
    {
        // Created in the world and live at once, unlike the detached templates.
        var marker = World.CreateObject("Marker");
        marker.Transform.Position = new Vector3(at, 0f);
        return marker;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // The child keeps its local place at the parent's origin and so moves along when Spawn
        // positions the zombie.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    private AudioSource Sound(string name)
    {
        // The source needs an object to sit on, since playing one without an object throws.
        var source = World.CreateObject(name).AddComponent<AudioSource>();
        source.clip = SurvivorRig.Beep;
        return source;
    }
}
