/*
 * Builds, without loading a scene, a headless world holding one survivor wired to a manager, a
 * controller, interface bars, labels and a camera, so that tests can drive vitals and weapons
 * directly. The constructor makes the surroundings first, then assembles the survivor's tree
 * outside the world, fills in its references and attaches it as the last step. It runs no frame
 * itself: Begin steps the first one, and StepUntil steps on until a condition holds. Gun and Live
 * make items with masked stats for a test to hand over, and CountRoots counts objects by name in
 * the same world.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>A survivor with the parts the vitals and weapons need, built in code: a manager with
/// sounds and an area, the interface labels and bars, and projectile templates that count.</summary>
public sealed class SurvivorRig
{
    /// <summary>
    /// One clip shared by the sources that Sound makes, so sounds are told apart by their
    /// AudioSource and not by the clip.
    /// </summary>
    public static readonly Sound Beep = new("beep", new short[] { 0, 1000, 0 }, 22050);

    /// <summary>
    /// With withTemplates false, bullets, bulletShell and fireEffect are left unassigned, which
    /// gives a survivor that has no projectile templates to clone.
    /// </summary>
    public SurvivorRig(BuildProfile profile = BuildProfile.Desktop, bool withTemplates = true, long seed = 7)
    {
        World = new World(Services.CreateHeadless(seed, profile));
        var managerObject = World.CreateObject("Manager");
        Manager = managerObject.AddComponent<IngameManager>();
        Manager.currentArea = World.CreateObject("Area");
        Manager.hitSound = Sound("Hit");
        Manager.dieSound = Sound("Die");
        Manager.emptyBulletSound = Sound("Empty");
        Manager.swapSound = Sound("Swap");
        Manager.handSound = Sound("Hand");
        Manager.reloadStartSound = Sound("ReloadStart");
        Manager.reloadEndSound = Sound("ReloadEnd");
        Manager.equipSound = Sound("Equip");
        Manager.craftSound = Sound("Craft");
        Manager.gunSounds = new[] { Sound("Gun0"), Sound("Gun1") };
        // Goals are held masked, so the plain numbers go through Masked.Of; the three values
        // differ, so a mixed-up index shows.
        Manager.goals = new[] { Masked.Of(0), Masked.Of(1), Masked.Of(4321) };
        Manager.spawnPositions = World.CreateObject("Spawn").Transform;
        // Away from the origin, so that a survivor moved to the spawn point can be told from one
        // that stayed put.
        Manager.spawnPositions.Position = new Vector3(5f, 6f, 0f);

        var controllerObject = World.CreateObject("Controller");
        Controller = controllerObject.AddComponent<Controller>();
        Controller.gameMenu = World.CreateObject("GameMenu");
        Controller.weaponIndex = 3;

        var ui = World.CreateObject("UI");
        HpBar = World.CreateObject("HpBar", ui.Transform).Transform;
        HealBar = World.CreateObject("HealBar", ui.Transform).Transform;
        ReloadBar = World.CreateObject("ReloadBar", ui.Transform).Transform;
        // Zero scale lets the bar start with no visible size while its object stays active.
        ReloadBar.LocalScale = Vector3.Zero;
        var hpAnimatorObject = World.CreateObject("HpBarAnimator", ui.Transform);
        HpBarAnimator = hpAnimatorObject.AddComponent<Animator>();
        GameOver = World.CreateObject("GameOver", ui.Transform);
        // Starts hidden, so finding it active later means the game-over menu was opened.
        GameOver.SetActive(false);
        AmmoText = Label(ui, "Ammo");
        AmmosText = Label(ui, "Ammos");
        HaveAmmoText = Label(ui, "HaveAmmo");
        DurabilityText = Label(ui, "Durability");

        var cameraObject = World.CreateObject("CameraRig");
        // The child comes before PlayerCamera is added, because the camera object is already in
        // the world when the component arrives.
        World.CreateObject("View", cameraObject.Transform);
        Camera = cameraObject.AddComponent<PlayerCamera>();

        // The survivor is assembled detached and attached at once, as a loaded scene would be.
        var survivor = new SceneObject("Survivor");
        survivor.AddComponent<Rigidbody>();
        Animator = survivor.AddComponent<Animator>();
        Animator.defaultState = "Idle";
        // Dead lasts 0.5 and calls ShowGameOver at time 0.5, its very end, so the menu opens only
        // after the state has played through. The method is found by name, and nameof keeps that
        // name in step with a rename.
        Animator.states = new[]
        {
            new AnimState { name = "Idle", length = 1f, loop = true },
            new AnimState { name = "Dead", length = 0.5f, events = new[] { new AnimEvent { time = 0.5f, method = nameof(Player.ShowGameOver) } } },
        };
        Collider = survivor.AddComponent<CapsuleCollider>();
        var aim = new SceneObject("Aim");
        aim.Transform.SetParent(survivor.Transform, keepWorld: false);
        var weaponImage = new SceneObject("WeaponImage");
        weaponImage.Transform.SetParent(aim.Transform, keepWorld: false);
        weaponImage.Transform.LocalPosition = new Vector3(0.2f, 0f, 0f);
        weaponImage.AddComponent<SpriteRenderer>();
        var weaponAim = new SceneObject("WeaponAim");
        weaponAim.Transform.SetParent(aim.Transform, keepWorld: false);
        // The muzzles sit at local x 0.1, 0.2 and 0.3, all at y 0.3, so the place a shot starts
        // from tells which muzzle was used.
        for (int i = 0; i < 3; i++)
        {
            var muzzle = new SceneObject($"Muzzle{i}");
            muzzle.Transform.SetParent(weaponAim.Transform, keepWorld: false);
            muzzle.Transform.LocalPosition = new Vector3(0.1f * (i + 1), 0.3f, 0f);
        }

        // Added while the tree is still outside the world, so the references below are filled in
        // before the world runs the component.
        Player = survivor.AddComponent<Player>();
        Player.ingameManager = Manager;
        Player.controller = Controller;
        Player.aim = aim.Transform;
        Player.weaponImage = weaponImage.Transform;
        Player.weaponRender = weaponImage.GetComponent<SpriteRenderer>();
        Player.weaponAim = weaponAim.Transform;
        Player.hpBar = HpBar;
        Player.healBar = HealBar;
        Player.reloadObject = ReloadBar;
        Player.hpBarAnimator = HpBarAnimator;
        Player.gameOverMenu = GameOver;
        Player.ammoText = AmmoText;
        Player.ammosText = AmmosText;
        Player.haveAmmoText = HaveAmmoText;
        Player.durabilityText = DurabilityText;
        Player.playerCamera = Camera;
        // Select builds a separate Item for each of the seven slots; one shared instance would
        // make a change in one slot show in all of them.
        Player.Toolbelt = Enumerable.Range(0, 7).Select(_ => new Item()).ToArray();
        // Seven empty entries, matching the toolbelt's length so that both can be read with the
        // same index.
        Player.ToolbeltUI = new SpriteRenderer?[7];
        // The stats are given as plain numbers, and the rig does not pass this item through Live
        // as Gun does with its own.
        Player.baseWeapon = new Item { itemId = 0, kind = ItemKinds.Base, stats = new[] { 1, 10, 12, 12, 20, 300, 0, 0, 0 } };
        if (withTemplates)
        {
            // Entry 1 is the only template carrying ShotgunBullet; the others carry Bullet. Order
            // matters, since the array is read by index.
            Player.bullets = new[] { Template<Bullet>("BulletTemplate"), Template<ShotgunBullet>("PelletTemplate"), Template<Bullet>("Thrown2"), Template<Bullet>("Thrown3"), Template<Bullet>("Thrown4") };
            Player.bulletShell = Template<BulletShell>("ShellTemplate");
            Player.fireEffect = new[] { new SceneObject("Flash") };
        }

        // Must stay last: attached earlier, the survivor could start up while its references are
        // still null.
        World.Attach(survivor, asRoot: true);
    }

    public World World { get; }

    /// <summary>Runs the first frame: the survivor takes up the base weapon and starts its slow heal.</summary>
    public SurvivorRig Begin()
    {
        // No frame has run before this, so a test can still change the rig's parts between
        // construction and Begin.
        World.Step(1);
        return this;
    }

    /// <summary>Steps until the condition holds; returns the frames it took.</summary>
    public int StepUntil(Func<bool> condition, int limit = 600)
    {
        // The frame runs before the check, so a condition that already holds still costs one frame
        // and returns 1.
        for (int i = 1; i <= limit; i++)
        {
            World.Step(1);
            if (condition())
            {
                return i;
            }
        }

        // Running out of frames fails the test here, so a caller never mistakes the limit for a
        // real count.
        throw new Xunit.Sdk.XunitException("condition never met");
    }

    public IngameManager Manager { get; }

    public Controller Controller { get; }

    public Player Player { get; }

    public PlayerCamera Camera { get; }

    public Animator Animator { get; }

    public CapsuleCollider Collider { get; }

    public Transform HpBar { get; }

    public Transform HealBar { get; }

    public Transform ReloadBar { get; }

    public Animator HpBarAnimator { get; }

    public SceneObject GameOver { get; }

    public TextLabel AmmoText { get; }

    public TextLabel AmmosText { get; }

    public TextLabel HaveAmmoText { get; }

    public TextLabel DurabilityText { get; }

    /// <summary>Live root objects with the given name (clones land at the root unless parented).</summary>
    public int CountRoots(string name) => World.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    /// <summary>
    /// The array order is what matters: index 0 is durability, 2 capacity, 3 loaded rounds and 6
    /// the calibre. Gun(kind, 50, 12) gives 50, 20, 30, 12, 30, 600, the calibre, 1, 2. Note that
    /// loaded comes before capacity in the parameters but after it in the array.
    /// </summary>
    public static Item Gun(string kind, int durability, int loaded, StaticVariable.BulletType calibre = StaticVariable.BulletType._5_56mm, int capacity = 30, int itemId = 5) =>
        Live(new Item { itemId = itemId, kind = kind, stats = new[] { durability, 20, capacity, loaded, 30, 600, (int)calibre, 1, 2 } });

    /// <summary>The item as a pickup's set-up leaves it.</summary>
    public static Item Live(Item item)
    {
        // Masks the stats in place and returns the same instance, so the call can wrap a creation
        // expression.
        item.MaskStats();
        return item;
    }

    private AudioSource Sound(string name)
    {
        // The source becomes a root object under this name, so CountRoots counts it too if a test
        // asks for the same name.
        var source = World.CreateObject(name).AddComponent<AudioSource>();
        source.clip = Beep;
        return source;
    }

    private TextLabel Label(SceneObject parent, string name) => World.CreateObject(name, parent.Transform).AddComponent<TextLabel>();

    private static SceneObject Template<T>(string name)
        where T : Component, new()
    {
        // Never attached to a world, so the template itself is not among the roots and CountRoots
        // sees only its clones.
        var template = new SceneObject(name);
        template.AddComponent<T>();
        return template;
    }
}
