using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>
/// A player made of code. Before each frame it looks at the world and queues the input a
/// player's hands would give for that frame: it walks out of the camp through the open door,
/// shoots the nearest zombie it can see, reloads an empty gun, keeps out of reach of claws,
/// walks over pickups when nothing is close, and leaves a cleared area through its door. It
/// goes only through the input, so a run it plays records and replays like anyone's; it draws
/// no random numbers and reads no clock, so the same seed gives the same run.
/// </summary>
public sealed class Bot
{
    /// <summary>How much further than a zombie's reach it is kept, and how near a zombie in
    /// sight may come before the survivor stops walking towards anything else.</summary>
    private const float KeepAway = 0.9f;
    private const float CloseZombie = 3f;

    /// <summary>Zombies further than this are walked towards even in sight: the shots would
    /// fly past the view.</summary>
    private const float ShootingRange = 7f;

    /// <summary>How many of the nearest zombies are tried for a clear shot each frame.</summary>
    private const int SightChecks = 6;

    /// <summary>Pickups further than this are left lying.</summary>
    private const float PickupReach = 8f;

    /// <summary>Frames a pickup is walked towards before it is given up as out of reach.</summary>
    private const int PickupPatience = 300;

    /// <summary>Frames between new ways to a goal that moves (a zombie out of sight), and
    /// frames without getting anywhere after which a way is planned again.</summary>
    private const int ReplanMoving = 20;
    private const int StuckFrames = 15;

    /// <summary>Frames between taps on the reward boxes, and how many taps a panel gets (the
    /// first rolls, then each box in turn is tried once).</summary>
    private const int TapEvery = 8;
    private const int RewardTaps = 6;

    private const float Retreat = 0.6f;

    private static readonly (int X, int Y)[] directions =
    {
        (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1),
    };

    private readonly World world;
    private readonly BotSenses senses;
    private readonly BotHands hands;
    private readonly BotPath path = new();
    // With the item each carried: a pickup is made over into a later drop once it is gone,
    // and the item is what is new in each of its lives.
    private readonly HashSet<(DropItem Pickup, Item Item)> givenUp = new();
    private readonly List<(Monster Zombie, float Distance, int Order, Vector2 At)> byDistance = new();
    private readonly List<(Monster Zombie, float Distance, int Order, Vector2 At)> seen = new();
    private long[] sortKeys = Array.Empty<long>();
    private readonly List<SceneObject> rewardBoxes = new();
    private Goal goal;
    private bool wayFound;
    private long plannedAt;
    private Vector2 lastFeet;
    private long movedAt;
    private DropItem? pickup;
    private long pickupSince;
    private (int X, int Y) lastStep;
    private int rewardTaps;
    private long lastTap = -TapEvery;
    private MainMenu? title;
    private int titleLookedFor = -1;

    private Bot(World world, bool pad)
    {
        this.world = world;
        senses = new BotSenses(world);
        hands = new BotHands(world) { Pad = pad };
    }

    private enum Goal
    {
        None,
        Zombie,
        Pickup,
        Door,
    }

    /// <summary>A bot for this world. Call <see cref="Act"/> before each step of the world (or
    /// let <see cref="Play"/> do both).</summary>
    public static Bot Attach(World world, bool pad = false) => new(world, pad);

    /// <summary>What the bot is walking to, for tests and reports.</summary>
    public string Heading => goal.ToString();

    /// <summary>The zombie aimed at on the last frame, if any.</summary>
    public Monster? Target { get; private set; }

    /// <summary>Steps the world by <paramref name="frames"/> frames, the bot acting before each.</summary>
    public void Play(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Act();
            world.Step();
        }
    }

    /// <summary>Looks at the world as the last frame left it and queues the next frame's input.</summary>
    public void Act()
    {
        Target = null;
        var manager = world.Registered<IngameManager>();
        var player = manager?.player;
        var controller = player?.controller;
        if (manager == null)
        {
            // Outside the in-game scene: the title is clicked through, and the loading screen
            // needs nothing but waiting.
            TitleStep();
            return;
        }

        if (!World.Exists(player) || controller == null || !World.Exists(controller))
        {
            return;
        }

        if (player!.dead)
        {
            hands.Walk(controller, 0, 0);
            hands.Release();
            return;
        }

        senses.Look(player);
        var feet = player.Transform.Position2;
        var muzzle = player.aim?.Position2 ?? feet;
        SortZombies(feet);
        Target = Sighted(muzzle);
        UseHands(manager, player, controller, muzzle);
        var (x, y) = ChooseStep(manager, feet);
        lastStep = (x, y);
        hands.Walk(controller, x, y);
    }

    /// <summary>Clicks the title to start; a menu of a failed check is closed so the next click
    /// tries again. The update menu leaves nothing to play, so the bot stays there.</summary>
    private void TitleStep()
    {
        // Looked for once a scene: a scene without a manager may be a big one.
        if (world.Scenes.LoadCount != titleLookedFor)
        {
            titleLookedFor = world.Scenes.LoadCount;
            title = world.FindComponent<MainMenu>();
        }

        var menu = title;
        if (!World.Exists(menu) || menu!.UICamera is not { } camera)
        {
            return;
        }

        var target = Showing(menu.networkMenu) ? At(menu.networkMenuButtons, 1)
            : Showing(menu.errorMenu) ? At(menu.errorMenuButtons, 1)
            : Showing(menu.exitMenu) ? At(menu.exitMenuButtons, 1)
            : !menu.wait && !Showing(menu.updateMenu) ? menu.mainScreen
            : null;
        if (target != null || world.Input.MouseHeld || world.Input.TouchCount > 0)
        {
            hands.TapTitle(target == null ? Vector2.Zero : camera.WorldToScreen(target.Transform.Position));
        }
    }

    private static bool Showing(SceneObject? o) => o != null && o.ActiveSelf;

    private static SceneObject? At(SceneObject?[] buttons, int i) => i < buttons.Length ? buttons[i] : null;

    private void UseHands(IngameManager manager, Player player, Controller controller, Vector2 muzzle)
    {
        var weapon = player.weapon;
        bool gun = ItemKinds.IsGun(weapon);
        if (gun && weapon!.GetStat(GunStat.Loaded) <= 0 && !player.reloadState)
        {
            if (ButtonPoint(controller, controller.reloadButton) is { } reload)
            {
                hands.Tap(reload);
                return;
            }
        }

        if (Target != null && !player.reloadState)
        {
            hands.Aim(controller, Target.Transform.Position2 - muzzle);
            return;
        }

        if (Target == null && RewardBox(manager, controller) is { } box && world.Frame - lastTap >= TapEvery)
        {
            if (hands.Tap(box))
            {
                rewardTaps++;
                lastTap = world.Frame;
            }

            return;
        }

        hands.Release();
    }

    private (int X, int Y) ChooseStep(IngameManager manager, Vector2 feet)
    {
        var (nearest, distance, _, _) = byDistance.Count > 0 ? byDistance[0] : (null, float.PositiveInfinity, 0, default);
        if (nearest != null && distance < nearest.attackRange + KeepAway)
        {
            path.Clear();
            goal = Goal.None;
            return StepAway(feet);
        }

        if (Target != null && Vector2.Distance(feet, Target.Transform.Position2) <= ShootingRange)
        {
            goal = Goal.None;
            return (0, 0);
        }

        if (nearest != null)
        {
            // Out of sight (or of range): close in until a shot is clear.
            return WalkTo(Goal.Zombie, feet, nearest.Transform.Position2, moving: true);
        }

        if (distance > CloseZombie && NextPickup(feet) is { } p)
        {
            return WalkTo(Goal.Pickup, feet, p.Transform.Position2, moving: false);
        }

        if (DoorOpen(manager) && DoorPoint(manager) is { } door)
        {
            return WalkTo(Goal.Door, feet, door, moving: false);
        }

        goal = Goal.None;
        return (0, 0);
    }

    private (int X, int Y) WalkTo(Goal kind, Vector2 feet, Vector2 to, bool moving)
    {
        long now = world.Frame;
        if (Vector2.DistanceSquared(feet, lastFeet) > 0.0004f || lastStep == (0, 0))
        {
            lastFeet = feet;
            movedAt = now;
        }

        bool stuck = now - movedAt > StuckFrames;
        bool stale = goal != kind
            || Vector2.Distance(path.Goal, to) > (moving ? 0.5f : BotPath.Cell)
            || (moving && now - plannedAt >= ReplanMoving)
            || stuck;
        if (stale)
        {
            goal = kind;
            plannedAt = now;
            movedAt = now;
            lastFeet = feet;
            wayFound = path.Plan(senses, feet, to);
        }

        if (wayFound && path.Steer(feet) is var step && step != (0, 0))
        {
            return step;
        }

        // The last stretch, off the grid's points: straight on, up to the wall where the goal is
        // inside one (a door's threshold under its wall). Without a way, the straight line is the
        // best guess too.
        return BotPath.Toward(to - feet);
    }

    /// <summary>The step that leaves the near zombies furthest behind, among those the body fits
    /// into now and a little later; a way that ends against a wall counts for less, so the
    /// survivor does not back into a corner.</summary>
    private (int X, int Y) StepAway(Vector2 feet)
    {
        var best = (0, 0);
        float bestScore = float.NegativeInfinity;
        foreach (var d in directions)
        {
            var unit = Vector2.Normalize(new Vector2(d.X, d.Y));
            var near = feet + (unit * BotPath.Cell);
            if (!senses.Fits(near))
            {
                continue;
            }

            var far = feet + (unit * Retreat);
            bool open = senses.Fits(far) && senses.Fits(feet + (unit * Retreat * 2f));
            float score = float.PositiveInfinity;
            foreach (var (_, dist, _, at) in byDistance)
            {
                if (dist > CloseZombie + 2f)
                {
                    break;
                }

                score = MathF.Min(score, Vector2.Distance(open ? far : near, at));
            }

            if (!open)
            {
                score -= 1f;
            }

            if (d == lastStep)
            {
                score += 0.05f;
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }

        return best;
    }

    private void SortZombies(Vector2 feet)
    {
        byDistance.Clear();
        seen.Clear();
        var zombies = senses.Zombies;
        bool plain = true;
        for (int i = 0; i < zombies.Count; i++)
        {
            // Where each stands is read once: the bot looks between frames, when nothing moves.
            var at = zombies[i].Transform.Position2;
            float d = Vector2.Distance(feet, at);
            plain &= !float.IsNaN(d);
            seen.Add((zombies[i], d, i, at));
        }

        // Nearest first; ties keep scene order, so the choice never depends on how the sort
        // breaks them. A distance is never below zero, so its bits order as it does, and each
        // key is the distance above the zombie's place in scene order: a sort of plain numbers.
        int n = seen.Count;
        if (!plain)
        {
            byDistance.AddRange(seen);
            byDistance.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
            return;
        }

        if (sortKeys.Length < n)
        {
            sortKeys = new long[Math.Max(n, sortKeys.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            sortKeys[i] = ((long)BitConverter.SingleToInt32Bits(seen[i].Distance) << 32) | (uint)i;
        }

        Array.Sort(sortKeys, 0, n);
        for (int k = 0; k < n; k++)
        {
            byDistance.Add(seen[(int)(sortKeys[k] & 0xFFFFFFFFL)]);
        }
    }

    private Monster? Sighted(Vector2 muzzle)
    {
        for (int i = 0; i < byDistance.Count && i < SightChecks; i++)
        {
            if (senses.InSight(muzzle, byDistance[i].Zombie))
            {
                return byDistance[i].Zombie;
            }
        }

        return null;
    }

    private DropItem? NextPickup(Vector2 feet)
    {
        if (pickup != null && (!World.Exists(pickup) || !pickup.drop))
        {
            pickup = null;
        }

        if (pickup != null && world.Frame - pickupSince > PickupPatience)
        {
            givenUp.Add((pickup, pickup.item));
            pickup = null;
        }

        if (pickup != null && Vector2.Distance(feet, pickup.Transform.Position2) < BotPath.Cell / 2f)
        {
            // Stood on and still there: it is not for taking now (a full toolbelt).
            givenUp.Add((pickup, pickup.item));
            pickup = null;
        }

        if (pickup != null)
        {
            return pickup;
        }

        float best = PickupReach;
        var pickups = senses.Pickups;
        for (int i = 0; i < pickups.Count; i++)
        {
            var p = pickups[i];
            float d = Vector2.Distance(feet, p.Transform.Position2);
            if (d < best && !givenUp.Contains((p, p.item)))
            {
                best = d;
                pickup = p;
            }
        }

        pickupSince = world.Frame;
        return pickup;
    }

    /// <summary>Open when its animator says so, or when the stage is cleared and the wave is over.</summary>
    private static bool DoorOpen(IngameManager manager)
    {
        var door = manager.doorAnimator;
        if (World.Exists(door) && door!.Object.ActiveInHierarchy)
        {
            return door.IsInState("Open");
        }

        return manager.spawnEnd && manager.goals.Length > 0 && manager.GetGoal(0) == 0 && manager.GetStage() > 0;
    }

    /// <summary>Where walking in goes through the door: the middle of its trigger, or the door
    /// itself when it has none.</summary>
    private static Vector2? DoorPoint(IngameManager manager)
    {
        var door = manager.doorAnimator;
        if (!World.Exists(door))
        {
            return null;
        }

        var o = door!.Object;
        return Trigger(o.Transform) is { } trigger ? Centre(trigger) : o.Transform.Position2;
    }

    /// <summary>The next reward box to tap while the reward panel is up.</summary>
    private Vector2? RewardBox(IngameManager manager, Controller controller)
    {
        var panel = manager.stageReward;
        if (panel == null || !World.Exists(panel) || !panel.ActiveInHierarchy)
        {
            rewardTaps = 0;
            return null;
        }

        if (rewardTaps >= RewardTaps)
        {
            return null;
        }

        var boxes = rewardBoxes;
        boxes.Clear();
        FindNamed(panel.Transform, SceneNames.RewardItem, boxes);
        if (boxes.Count == 0)
        {
            return null;
        }

        int index = Math.Clamp(rewardTaps - 1, 0, boxes.Count - 1);
        return ButtonPoint(controller, boxes[index]);
    }

    /// <summary>Screen pixels of the middle of an interface object's collider: a press there is
    /// a press on it.</summary>
    private static Vector2? ButtonPoint(Controller controller, SceneObject? button)
    {
        var camera = controller.UICamera;
        if (button == null || camera == null || !World.Exists(button) || !button.ActiveInHierarchy)
        {
            return null;
        }

        var collider = button.GetComponent<Collider>();
        var centre = collider != null ? Centre(collider) : button.Transform.Position2;
        return camera.WorldToScreen(new Vector3(centre, 0f));
    }

    private static Vector2 Centre(Collider c)
    {
        var p = c.Transform.TransformPoint(new Vector3(c.offset, 0f));
        return new Vector2(p.X, p.Y);
    }

    private static Collider? Trigger(Transform t)
    {
        var components = t.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { isTrigger: true } c)
            {
                return c;
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (Trigger(children[i]) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void FindNamed(Transform t, string name, List<SceneObject> found)
    {
        if (!t.Object.ActiveSelf)
        {
            return;
        }

        if (t.Object.Name == name)
        {
            found.Add(t.Object);
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            FindNamed(children[i], name, found);
        }
    }
}
