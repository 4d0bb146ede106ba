/*
 * Checks the survivor inside the loaded camp: its starting state, facing, counters and their
 * bounds, movement, and the choice of loot target with the search button that goes with it. Each
 * test builds its own Harness and loads the camp, so no state carries over between tests. Some
 * tests call the survivor's collision and counter methods directly, with no frame in between;
 * others feed keys or move requests and step frames, so that the physics raises the contacts. The
 * tests on the button's place use WalkUpTo to bring the survivor against an object and then
 * compare boxes on the screen.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class SurvivorTests
{
    [Fact]
    public void Set_up_gives_the_default_survivor_with_masked_counters()
    {
        var p = new Harness().LoadCamp().Player;

        Assert.Equal(SceneNames.Player, p.Object.Name);
        Assert.Equal(100, p.GetHp());
        // The stored field must differ from the plain 100, which shows that the counter is kept
        // masked and only GetHp gives the real value.
        Assert.NotEqual(100, p.hp.Raw);
        Assert.Equal(7, p.GetMaxToolbelt());
        Assert.Equal(new[] { 9, 2, -1, -1, 0 }, Enumerable.Range(0, 5).Select(p.GetCE));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, p.GetAmmo(i)));
        // Any value at or below zero counts as not burning, because this counter may run far below
        // zero.
        Assert.True(p.GetBuff(0) <= 0, "not burning");
        Assert.Equal(0, p.GetMoney());
        Assert.Equal("0", p.moneyText!.text);
        Assert.Equal(300, p.baseWeapon.GetStat(5));
        Assert.Equal(0, p.GetEarnMoney());
        Assert.Equal("0", p.earnMoneyText!.text);
        Assert.Equal(0, p.GetArmorRate());
        Assert.Equal(0, p.GetRemainHeal());
        // The load places an entry for every owned piece and counts it: hair 1, clothes 1,
        // outfit total 2, weapon skins 8.
        Assert.Equal(new[] { 1, 1, 2, 8 }, Enumerable.Range(0, 4).Select(p.GetCC));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, p.GetCW(i)));
        Assert.Single(p.effects);

        // Owned from the start: hair style 2, clothes set 0 and skin 0 of every weapon kind; nothing else.
        int[][] skins =
        {
            p.pistolCollection, p.smgCollection, p.akCollection, p.m16Collection,
            p.uziCollection, p.shotgunCollection, p.grenadeCollection, p.molotovCollection,
        };
        // Pairs the eight weapon collections with entry 0, then adds hair with entry 2 and clothes
        // with entry 0, so one loop checks ten arrays.
        foreach (var (owned, entry) in skins.Select(c => (c, 0)).Append((p.hairCollection, 2)).Append((p.bodyCollection, 0)))
        {
            // The owned entry may hold anything from 1 to 9999. The count below then proves it is
            // the only one that is not zero.
            Assert.InRange(owned[entry], 1, 9999);
            Assert.Equal(1, owned.Count(v => v != 0));
        }

        Assert.All(new[] { p.headCollection, p.eyeCollection }, c => Assert.All(c, v => Assert.Equal(0, v)));
        Assert.NotNull(p.playerRigidbody);
        Assert.NotNull(p.playerCollider);
        Assert.NotNull(p.animator);
    }

    /// <summary>
    /// Angles grow anticlockwise from straight up. The figure is mirrored above 0 and up to 180, so
    /// the two upright cases fall on different sides: 0 is not mirrored, 180 is.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]     // straight up
    [InlineData(-90f, false)]   // right
    [InlineData(-179f, false)]  // down, a touch to the right
    [InlineData(180f, true)]    // straight down
    [InlineData(90f, true)]     // left
    [InlineData(1f, true)]      // up, a touch to the left
    public void The_figure_faces_the_half_the_aim_points_into(float aimRotation, bool mirrored)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;

        p.aim!.Rotation = aimRotation;
        // The facing follows the aim during a frame, so one step has to pass before it can be
        // read.
        h.Step();

        Assert.Equal(mirrored, p.playerImage!.LocalMirror);
        // Mirroring also changes the image's offset, so both are checked together.
        Assert.Equal(mirrored ? Player.posVector : Player.defaultVector, p.playerImage.LocalPosition);
    }

    [Fact]
    public void The_attack_delay_counts_down_to_its_floor_and_not_while_dead()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;

        // One is taken off per frame: 3 becomes 1 after two steps.
        p.attackDelay = 3;
        h.Step(2);
        Assert.Equal(1, p.attackDelay);

        // One above the floor, then three steps: the first reaches the floor and the other two
        // must leave it there. The expected value is written out as a number, so a changed
        // constant fails here as well.
        p.attackDelay = Player.AttackDelayFloor + 1;
        h.Step(3);
        Assert.Equal(-96134764, p.attackDelay);

        p.attackDelay = 10;
        // Death freezes the delay: three more steps leave it at 10.
        p.dead = true;
        h.Step(3);
        Assert.Equal(10, p.attackDelay);
    }

    [Fact]
    public void Standing_in_fire_refreshes_the_burn_only_once_it_has_run_down()
    {
        var p = new Harness().LoadCamp().Player;
        // A bare trigger collider; the object's name is what marks it as fire.
        var fire = p.World.CreateObject(SceneNames.MolotovEffect).AddComponent<CircleCollider>();
        fire.isTrigger = true;

        // The handler is called directly and no frame runs, so only SetBuff and the handler change
        // the counter. At 122 the burn is left alone, at 121 it goes back to 150.
        p.OnTriggerStay(fire);
        Assert.Equal(150, p.GetBuff(0));
        p.SetBuff(0, 122);
        p.OnTriggerStay(fire);
        Assert.Equal(122, p.GetBuff(0));
        p.SetBuff(0, 121);
        p.OnTriggerStay(fire);
        Assert.Equal(150, p.GetBuff(0));
    }

    [Fact]
    public void Movement_requests_are_ignored_while_stopped()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var start = p.Transform.Position;

        p.stop = true;
        p.MovePosition(0.05f, 0.05f);
        h.Step(5);
        Assert.Equal(start, p.Transform.Position);

        // The keys reach the survivor through the same request, so they are held too.
        h.Input.Key(Key.D, true);
        h.Step(5);
        Assert.Equal(start, p.Transform.Position);
        // The key is let go and a frame passes before stop is cleared; otherwise D would add its
        // own movement to the request measured below.
        h.Input.Key(Key.D, false);
        h.Step();

        p.stop = false;
        p.MovePosition(0.05f, 0f);
        h.Step();
        // Only the last 0.05 shows, so the requests made while stopped were dropped and not saved
        // up.
        Assert.Equal(start.X + 0.05f, p.Transform.Position.X, 3);
    }

    [Fact]
    public void The_first_object_touched_stays_the_loot_target_until_contact_with_it_ends()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var stations = h.Find("BaseCamp/Stations").Transform.Children.Select(t => t.Object).ToList();
        // Single also fails the test if no station, or more than one, carries the flag.
        var hair = stations.Single(s => s.GetComponent<ObjectBase>()!.hairChange);
        var tv = stations.Single(s => s.GetComponent<ObjectBase>()!.tv);
        var button = p.controller!.searchButton!;
        Assert.False(button.ActiveSelf);

        // Both contacts are reported with no exit between them, as when the survivor touches two
        // stations at once; the second must not take over.
        p.OnCollisionStay(hair.GetComponent<Collider>()!);
        p.OnCollisionStay(tv.GetComponent<Collider>()!);

        Assert.Same(hair, p.currentLootObject);
        Assert.True(button.ActiveSelf);
        Assert.Same(p.searchButtonImages[2], p.searchButtonImage!.sprite);

        // Losing contact with an object that is not the target must leave the target and the
        // button alone.
        p.OnCollisionExit(tv.GetComponent<Collider>()!);
        Assert.Same(hair, p.currentLootObject);
        p.OnCollisionExit(hair.GetComponent<Collider>()!);
        Assert.Null(p.currentLootObject);
        Assert.False(button.ActiveSelf);

        // With the target cleared, the next contact is taken up, and the icon changes from entry 2
        // to entry 6.
        p.OnCollisionStay(tv.GetComponent<Collider>()!);
        Assert.Same(tv, p.currentLootObject);
        Assert.Same(p.searchButtonImages[6], p.searchButtonImage!.sprite);
    }

    /// <summary>Walks the survivor up against the object from half a unit below its foot, until
    /// the search button comes up.</summary>
    private static void WalkUpTo(Harness h, SceneObject thing)
    {
        var p = h.Player;
        var below = thing.Transform.Position - new Vector3(0f, 0.5f, 0f);
        // Placed directly rather than walked, keeping its own Z so that its depth in the scene
        // does not change.
        p.Transform.Position = new Vector3(below.X, below.Y, p.Transform.Position.Z);
        h.Step();
        // Walks up one moveSpeed a frame and stops as soon as the button shows. After 40 frames it
        // gives up, and the checks below fail the test.
        for (int i = 0; i < 40 && !p.controller!.searchButton!.ActiveSelf; i++)
        {
            p.MovePosition(0f, p.moveSpeed);
            h.Step();
        }

        // The button alone is not enough: a neighbour touched on the way would bring it up too.
        Assert.Same(thing, p.currentLootObject);
        Assert.True(p.controller!.searchButton!.ActiveSelf);
    }

    /// <summary>With another container just above the one touched, the button sits on the one
    /// touched, and stays there through the search.</summary>
    [Theory]
    [InlineData("ContainerLockerLocked", "ContainerCrate")]
    [InlineData("ContainerCrate", "ContainerLockerLocked")]
    [InlineData("ContainerSupply", "ContainerLocker")]
    public void The_search_button_sits_on_the_container_touched_not_on_the_one_above(string touched, string above)
    {
        var h = new Harness().LoadCamp();
        // The boxes below depend on where the camera stands, so its tour is ended before anything
        // is measured.
        h.World.FindComponent<PlayerCamera>()!.SkipTour();
        var p = h.Player;
        var lib = GameContent.Library;
        var at = new Vector3(6.5f, -4.6f, 0f);
        var thing = h.World.Clone(lib.GetTemplate(touched, h.World), at);
        // The second container stands 0.6 higher, so a survivor coming from below meets the lower
        // one first.
        var upper = h.World.Clone(lib.GetTemplate(above, h.World), at + new Vector3(0f, 0.6f, 0f));
        WalkUpTo(h, thing);
        // A locked container is checked on touch only. For the others the search is started, and
        // the state after ten frames shows it is still running when the button is measured.
        if (!thing.GetComponent<ObjectBase>()!.objectLock)
        {
            p.SearchButton();
            h.Step(10);
            Assert.Equal(Player.FindItemState, p.animator!.CurrentState);
        }

        var button = h.ScreenOf(p.controller!.searchButton!);
        var picture = ScreenBox.Of(p.PC!, thing.GetComponent<SpriteRenderer>()!);
        // Both checks are needed: pictures only 0.6 apart may overlap, and then a button inside
        // the lower one could also lie on the upper.
        Assert.True(picture.Contains(button), $"button at {button}, {touched} at {picture}");
        Assert.False(ScreenBox.Of(p.PC!, upper.GetComponent<SpriteRenderer>()!).Contains(button), $"button at {button} is on {above}");
    }

    /// <summary>At each station of the camp the button stands over it, clear of its top (the
    /// read-outs above stay clear too), so the station stays in sight; it goes when the
    /// station does. The view has settled on the survivor.</summary>
    [Fact]
    public void The_search_button_stands_clear_of_each_stations_top_and_goes_with_it()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var stations = h.Find("BaseCamp/Stations").Transform.Children.Select(t => t.Object).ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Equal(7, stations.Count);
        foreach (var station in stations)
        {
            WalkUpTo(h, station);
            var rig = p.playerCamera!.Transform;
            // Waits for the camera to settle: five frames in a row must each move it less than
            // 0.0005, and a larger move starts the count again. It stops waiting after 300 frames.
            for (int i = 0, still = 0; i < 300 && still < 5; i++)
            {
                var was = rig.Position;
                h.Step();
                still = Vector3.Distance(was, rig.Position) < 0.0005f ? still + 1 : 0;
            }

            var button = ScreenBox.OfTree(p.controller!.UICamera!, p.controller.searchButton!);
            var picture = ScreenBox.Of(p.PC!, station.GetComponent<SpriteRenderer>()!);
            var readOuts = new[] { "Interface/Hud/HealthPlate", "Interface/Hud/MoneyPlate", "Interface/Hud/SettingButton" }
                .Select(path => ScreenBox.OfTree(p.controller.UICamera!, h.Find(path)));
            // Screen y grows downwards, so a smaller Bottom is higher up. With a picture top at
            // 200, the button's bottom must lie above 188 and at most at 204.
            Assert.True(button.Bottom <= picture.Top + 4f, $"{station.Name}: button {button} over the top of {picture}");
            Assert.True(button.Bottom > picture.Top - 12f, $"{station.Name}: button {button} far above {picture}");
            Assert.InRange(button.Centre.X, picture.Left, picture.Right);
            Assert.DoesNotContain(readOuts, r => r.Overlaps(button));
        }

        // The loop ended with the survivor against this station, so it is destroyed while still
        // the target and no walking away ends the contact.
        var last = stations[^1];
        h.World.Destroy(last);
        h.Step(2);
        Assert.False(p.controller!.searchButton!.ActiveSelf);
    }

    [Fact]
    public void An_object_that_is_no_station_becomes_the_target_but_shows_no_button()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        // Has a collider but no ObjectBase, so nothing tells the survivor which search icon to
        // show.
        var crate = h.World.CreateObject(SceneNames.Object).AddComponent<BoxCollider>();
        var station = h.Find("BaseCamp/Stations").Transform.GetChild(0).Object;

        p.OnCollisionStay(crate);
        // The station is touched as well, but the crate came first and keeps the place, so the
        // button stays hidden.
        p.OnCollisionStay(station.GetComponent<Collider>()!);

        Assert.Same(crate.Object, p.currentLootObject);
        Assert.False(p.controller!.searchButton!.ActiveSelf);

        // Once the crate is left behind, the station still being touched takes its place.
        p.OnCollisionExit(crate);
        p.OnCollisionStay(station.GetComponent<Collider>()!);
        Assert.Same(station, p.currentLootObject);
        Assert.True(p.controller.searchButton.ActiveSelf);
    }

    /// <summary>
    /// Health is capped at 100 but may go below zero, armour is capped at 50 and the toolbelt at
    /// 21. The buff is lowered by one after it is set: -98797810 becomes -98797811, while -98797900
    /// lies under the floor and comes back as -98797814.
    /// </summary>
    [Theory]
    [InlineData("hp", 150, 100)]
    [InlineData("hp", -20, -20)]
    [InlineData("armour", 80, 50)]
    [InlineData("armour", 50, 50)]
    [InlineData("buff", -98797900, -98797814)]
    [InlineData("buff", -98797810, -98797811)]
    [InlineData("toolbelt", 30, 21)]
    [InlineData("toolbelt", 3, 3)]
    public void Counters_keep_their_bounds(string counter, int amount, int expected)
    {
        var p = new Harness().LoadCamp().Player;

        int actual;
        switch (counter)
        {
            case "hp":
                p.SetHp(amount);
                actual = p.GetHp();
                break;
            case "armour":
                p.SetArmorRate(amount);
                actual = p.GetArmorRate();
                break;
            case "buff":
                p.SetBuff(0, amount);
                // The lowering step is what brings out the floor, so the expected buff values
                // already include this -1.
                p.AddBuff(0, -1);
                actual = p.GetBuff(0);
                break;
            // Among the cases above only "toolbelt" gets here, but a misspelt counter name would
            // land here too.
            default:
                p.SetMaxToolbelt(amount);
                actual = p.GetMaxToolbelt();
                break;
        }

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Setting_the_toolbelt_size_shows_slots_but_never_hides_them()
    {
        var p = new Harness().LoadCamp().Player;
        var slots = p.ToolbeltObject!.Children.Select(t => t.Object).ToList();
        // Hidden first, so that a slot found active was shown by the call under test.
        slots.ForEach(s => s.SetActive(false));

        p.SetMaxToolbelt(3);
        Assert.Equal(new[] { true, true, true }, slots.Take(3).Select(s => s.ActiveSelf));
        Assert.All(slots.Skip(3), s => Assert.False(s.ActiveSelf));

        // 30 is beyond the limit yet shows every slot; the smaller size after it must leave them
        // all showing.
        p.SetMaxToolbelt(30);
        p.SetMaxToolbelt(2);
        Assert.All(slots, s => Assert.True(s.ActiveSelf));
    }

    [Fact]
    public void Setting_the_money_restarts_its_label_from_zero_and_queues_the_whole_amount()
    {
        var p = new Harness().LoadCamp().Player;
        // Starting texts other than "0" make the reset visible.
        p.moneyText!.text = "12,345";
        p.earnMoneyText!.text = "678";

        p.SetMoney(12345);
        p.SetEarnMoney(678);

        // No frame has run since the call, so the whole amount is still waiting to be counted into
        // the label.
        Assert.Equal((12345, "0", 12345), (p.GetMoney(), p.moneyText.text, p.remainMoneyCount));
        Assert.Equal((678, "0", 678), (p.GetEarnMoney(), p.earnMoneyText.text, p.remainEarnMoneyCount));
        Assert.NotEqual(12345, p.money.Raw);
    }

    /// <summary>
    /// The flag is passed as a field name and read by reflection, and the number is the entry
    /// expected in searchButtonImages.
    /// </summary>
    [Theory]
    [InlineData(nameof(ObjectBase.dressUp), 1)]
    [InlineData(nameof(ObjectBase.hairChange), 2)]
    [InlineData(nameof(ObjectBase.leaderboard), 3)]
    [InlineData(nameof(ObjectBase.dataDesk), 4)]
    [InlineData(nameof(ObjectBase.vendingMachine), 5)]
    [InlineData(nameof(ObjectBase.tv), 6)]
    [InlineData(nameof(ObjectBase.weaponSkin), 7)]
    public void Walking_against_a_station_shows_its_search_icon_and_walking_away_hides_it(string flag, int icon)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var station = h.Find("BaseCamp/Stations").Transform.Children.Select(t => t.Object)
            .Single(o => (bool)typeof(ObjectBase).GetField(flag)!.GetValue(o.GetComponent<ObjectBase>())!);

        // A moved body travels at most 2 units a step: ask again until it is there.
        var below = station.Transform.Position - new Vector3(0f, 0.7f, 0f);
        for (int i = 0; i < 5; i++)
        {
            p.playerRigidbody!.MovePosition(new Vector2(below.X, below.Y));
            h.Step();
        }

        h.Input.Key(Key.W, true);
        // Twenty frames of W are more than the walk needs, so the survivor goes on pushing against
        // the station; one that let it through would fail the check on Y.
        h.Step(20);

        Assert.Same(station, p.currentLootObject);
        Assert.True(p.controller!.searchButton!.ActiveSelf);
        Assert.Same(p.searchButtonImages[icon], p.searchButtonImage!.sprite);
        Assert.True(p.Transform.Position.Y < station.Transform.Position.Y, "the station is solid");

        h.Input.Key(Key.W, false);
        h.Input.Key(Key.S, true);
        // Walking off by key lets the physics end the contact, instead of the test calling the
        // exit handler.
        h.Step(15);
        Assert.Null(p.currentLootObject);
        Assert.False(p.controller.searchButton.ActiveSelf);
    }

    [Fact]
    public void The_phone_build_configures_game_services_once_a_run_and_signs_in_every_visit()
    {
        var phone = new Harness(BuildProfile.Phone).LoadCamp();
        Assert.Equal(1, phone.GameServices.Configures);
        Assert.True(phone.GameServices.SignedIn);
        phone.Step(); // ad loads answer on the next frame
        Assert.True(phone.Manager.interstitialAd!.IsLoaded);
        Assert.True(phone.Manager.rewardAd!.IsLoaded);

        phone.LoadCamp(); // back in the camp, same run
        // The same harness keeps its services across the two loads, so the counts add up: still
        // one configure, but a second sign-in.
        Assert.Equal(1, phone.GameServices.Configures);
        Assert.Equal(2, phone.GameServices.SignIns);

        var desktop = new Harness(BuildProfile.Desktop).LoadCamp();
        Assert.False(desktop.GameServices.SignedIn);
        Assert.Null(desktop.Manager.interstitialAd);
    }

    /// <summary>
    /// Notes the frame on which the station it sits on is first touched; -1 means not yet.
    /// </summary>
    private sealed class FirstTouch : Component
    {
        public long frame = -1;

        public override void OnCollisionEnter(Collider other)
        {
            // Later contacts must not overwrite the first frame.
            if (frame < 0)
            {
                frame = World.Frame;
            }
        }
    }

    [Fact]
    public void The_search_button_shows_on_the_frame_the_survivor_first_touches_a_station()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var station = h.Find("BaseCamp/Stations").Transform.GetChild(0).Object;
        var touch = station.AddComponent<FirstTouch>();
        var below = station.Transform.Position - new Vector3(0f, 0.7f, 0f);
        for (int i = 0; i < 5; i++)
        {
            p.playerRigidbody!.MovePosition(new Vector2(below.X, below.Y));
            h.Step();
        }

        // The approach must end short of the station, or the first touch would already be over
        // before the key goes down.
        Assert.Equal(-1, touch.frame);
        h.Input.Key(Key.W, true);
        // The loop ends right after the frame that made contact, so the checks below see the
        // button on that very frame. A later step here would hide a delay.
        for (int i = 0; i < 30 && touch.frame < 0; i++)
        {
            h.Step();
        }

        Assert.True(touch.frame >= 0, "never touched");
        Assert.Same(station, p.currentLootObject);
        Assert.True(p.controller!.searchButton!.ActiveSelf);
    }
}
