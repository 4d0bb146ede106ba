/*
 * Checks how the player's weapons fire, reload, break, get thrown, dropped and stowed. Each test
 * takes a rig from Ready, puts a weapon in the player's hand, calls the player's button methods
 * and then reads item stats, reserves, display texts, sound counts and spawned objects. Stats are
 * read by index: for guns 0 is durability, 1 damage, 3 loaded rounds, 4 spread and 8 the muzzle
 * point; for throwables 0 is the throws left and 2 the projectile. Time passes by stepping the
 * world at 30 frames a second, and OneCall and HeldTrigger make their calls from inside a frame,
 * which shifts waits by a frame compared with calls made between frames.
 */
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;
using static OutpostZ.Game.StaticVariable;

namespace OutpostZ.Game.Tests;

public sealed class WeaponsTests
{
    private static SurvivorRig Ready()
    {
        return new SurvivorRig().Begin();
    }

    [Fact]
    public void TheBaseWeaponIsHeldFromTheFirstFrameAndShowsAnEndlessReserve()
    {
        var rig = Ready();
        rig.Player.SetAmmo(BulletType._9mm, 5);
        rig.Player.SetAmmo(BulletType._5_56mm, 120);
        rig.Player.SetAmmo(BulletType.slug, 7);

        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal("12", rig.AmmoText.text);
        Assert.Equal("+", rig.HaveAmmoText.text);
        Assert.Equal(string.Empty, rig.DurabilityText.text);
        Assert.Equal(0, rig.Controller.weaponIndex);
        Assert.Equal(0.2f, rig.Player.fireRate, 5);
        // The lines are 9 mm, 5.56 mm, 7.62 mm and slug. Amounts are padded to two digits but not
        // cut, so 5 reads 05 and 120 stays whole; the reserve left unset reads 00.
        Assert.Equal("05\n120\n00\n07", rig.AmmosText.text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AttackDelayAtZeroAllowsAShotAndAtOneDoesNot(int delay, bool fires)
    {
        var rig = Ready();
        rig.Player.attackDelay = delay;

        // The answer says whether to keep firing, not whether a shot left: it is true in the
        // locked row too. The magazine and the bullet count tell the two apart.
        Assert.True(rig.Player.AttackButton());

        Assert.Equal(fires ? 11 : 12, rig.Player.baseWeapon.GetStat(3));
        Assert.Equal(fires ? 1 : 0, rig.CountRoots(SceneNames.Bullet));
    }

    [Fact]
    public void ABaseShotLocksForItsRateFlashesPulsesAndEmptiesToAClick()
    {
        var rig = Ready();
        rig.Player.baseWeapon.SetStat(3, 1);

        Assert.True(rig.Player.AttackButton());
        Assert.Equal("00", rig.AmmoText.text);
        // A positive delay locks the trigger. The wait for the next shot ends by bringing it to
        // zero or below, which is what the checks after the steps look for.
        Assert.Equal(11285151, rig.Player.attackDelay);
        Assert.Single(rig.Manager.currentArea!.Transform.Children);
        Assert.Single(rig.Player.weaponImage!.Children, c => c.Object.Name == "Flash");
        Assert.Equal(0.99f, rig.Camera.Transform.LocalScale.X, 5);
        Assert.Equal(1, rig.Manager.gunSounds[0]!.PlayCount);

        // 300 shots a minute: free again 6 frames after the frame of the shot (a call made
        // between frames belongs to the next one).
        rig.World.Step(6);
        Assert.True(rig.Player.attackDelay > 0);
        rig.World.Step(1);
        Assert.True(rig.Player.attackDelay <= 0);

        // An empty magazine answers false, which tells a held trigger to stop, and clicks instead
        // of firing.
        Assert.False(rig.Player.AttackButton());
        Assert.Equal(1, rig.Manager.emptyBulletSound!.PlayCount);
        Assert.Equal(1, rig.CountRoots(SceneNames.Bullet));
    }

    [Fact]
    public void AShotgunShotCostsOneRoundForFourPellets()
    {
        var rig = Ready();
        rig.Player.weapon = SurvivorRig.Gun(ItemKinds.Shotgun, durability: 10, loaded: 6, calibre: BulletType.slug);

        Assert.True(rig.Player.AttackButton());

        Assert.Equal(4, rig.World.Roots.Count(r => r.GetComponent<ShotgunBullet>() != null));
        // Rounds and durability go down by one per shot, not per pellet: 6 to 5 and 10 to 9, with
        // four pellets in the world and a single shell.
        Assert.Equal(5, rig.Player.weapon.GetStat(3));
        Assert.Equal(9, rig.Player.weapon.GetStat(0));
        Assert.Single(rig.Manager.currentArea!.Transform.Children, c => c.Object.GetComponent<BulletShell>() != null);
        Assert.Equal("05", rig.AmmoText.text);
        Assert.Equal("9", rig.DurabilityText.text);
    }

    [Fact]
    public void AGunBreaksOnItsLastShotAndGivesItsRoundsBack()
    {
        var rig = Ready();
        rig.Player.SetAmmo(BulletType._7_62mm, 3);
        var gun = SurvivorRig.Gun(ItemKinds.Automatic, durability: 1, loaded: 10, calibre: BulletType._7_62mm);
        rig.Player.weapon = gun;

        Assert.True(rig.Player.AttackButton());

        Assert.Equal(1, rig.CountRoots(SceneNames.Bullet));
        // The last shot is still fired and uses up one round; the other 9 of 10 join the 3 in
        // reserve, which makes 12.
        Assert.Equal(12, rig.Player.GetAmmo(BulletType._7_62mm));
        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal(1, rig.Manager.swapSound!.PlayCount);
        Assert.Equal("+", rig.HaveAmmoText.text);

        // The flash comes out of the muzzle of the weapon now held (the base weapon's point 0),
        // not the broken rifle's point 2.
        var flash = rig.Player.weaponImage!.Children.Single(c => c.Object.Name == "Flash");
        Assert.Equal(rig.Player.weaponAim!.GetChild(0).Position, flash.Position);

        // The next interval is the base weapon's: 6 frames, not the rifle's 3.
        rig.World.Step(6);
        Assert.True(rig.Player.attackDelay > 0);
        rig.World.Step(1);
        Assert.True(rig.Player.attackDelay <= 0);
    }

    /// <summary>
    /// The magazine holds 30. With 4 loaded and 100 in reserve, 26 rounds move and 74 stay; with 10
    /// in reserve all of them move, giving 14. In the rows where nothing moves the reload still
    /// runs its full second and plays its end sound.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]    // empty reserve: nothing moves
    [InlineData(30, 50, 30, 50)] // full magazine: nothing moves
    [InlineData(4, 100, 30, 74)]
    [InlineData(4, 10, 14, 0)]
    public void AReloadTakesOneSecondWhateverItMoves(int loaded, int reserve, int loadedAfter, int reserveAfter)
    {
        var rig = Ready();
        rig.Player.weapon = SurvivorRig.Gun(ItemKinds.Manual, durability: 50, loaded: loaded, calibre: BulletType._9mm);
        rig.Player.SetAmmo(BulletType._9mm, reserve);

        rig.Player.ReloadButton();
        // The second press falls into a running reload and must not start another, so the start
        // sound counts one.
        rig.Player.ReloadButton();
        Assert.True(rig.Player.reloadState);
        Assert.Equal(1, rig.Manager.reloadStartSound!.PlayCount);

        rig.World.Step(30);
        Assert.True(rig.Player.reloadState);
        Assert.Equal(0.2f, rig.ReloadBar.LocalScale.X, 4);
        // During a reload the trigger answers true, so a held finger keeps trying, but no round
        // leaves the magazine.
        Assert.True(rig.Player.AttackButton());
        Assert.Equal(loaded, rig.Player.weapon.GetStat(3));

        // The reload was pressed between frames and so belongs to the next one, which puts its end
        // at the 31st step and not the 30th.
        rig.World.Step(1);
        Assert.False(rig.Player.reloadState);
        Assert.Equal(loadedAfter, rig.Player.weapon.GetStat(3));
        Assert.Equal(reserveAfter, rig.Player.GetAmmo(BulletType._9mm));
        Assert.Equal(reserveAfter.ToString("00"), rig.HaveAmmoText.text);
        Assert.Equal(1, rig.Manager.reloadEndSound!.PlayCount);
        Assert.Equal(System.Numerics.Vector3.Zero, rig.ReloadBar.LocalScale);
        // The reload itself leaves the delay below zero, so the next shot can be fired at once.
        Assert.Equal(-131413, rig.Player.attackDelay);
    }

    [Fact]
    public void TheReloadBarGrowsInStepsOfTwoAndOneFramesAndTheReloadEndsOnTheSecond()
    {
        var rig = Ready();
        // Width starts at 0.1, so the first growth of 0.01 shows as 0.11. Height and depth start
        // at 0 to show that the reload sets them, to 0.3 and 1.
        rig.ReloadBar.LocalScale = new System.Numerics.Vector3(0.1f, 0f, 0f);

        // Pressed inside a frame, as the reload button is.
        var press = rig.World.CreateObject("Press").AddComponent<OneCall>();
        press.call = rig.Player.ReloadButton;
        rig.World.Step(1);
        Assert.Equal(0.11f, rig.ReloadBar.LocalScale.X, 5);
        Assert.Equal(0.3f, rig.ReloadBar.LocalScale.Y);
        Assert.Equal(1f, rig.ReloadBar.LocalScale.Z);

        var gaps = new List<int>();
        int since = 0;
        float last = rig.ReloadBar.LocalScale.X;
        // The first growth happened in the frame of the press and is the baseline here. The loop
        // therefore sees the other 19 growths and the final fall to zero, which makes 20 gaps; ten
        // of 2 frames and ten of 1 add up to 30.
        while (rig.Player.reloadState)
        {
            rig.World.Step(1);
            since++;
            if (rig.ReloadBar.LocalScale.X != last)
            {
                last = rig.ReloadBar.LocalScale.X;
                gaps.Add(since);
                since = 0;
            }
        }

        // Twenty waits of 0.05 s each, 1.5 frames, taken as 2 and 1 frames in turn: 30 frames.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? 2 : 1), gaps);
        Assert.Equal(System.Numerics.Vector3.Zero, rig.ReloadBar.LocalScale);
    }

    [Fact]
    public void TheReloadBarGrowsByTwoTenthsFromItsCurrentWidth()
    {
        var rig = Ready();
        rig.ReloadBar.LocalScale = new System.Numerics.Vector3(0.5f, 0f, 0f);
        rig.Player.ReloadButton();

        rig.World.Step(30);

        // Twenty growths of 0.01 are added to the width found, 0.5, and not to zero. The reload is
        // still running at this step; its end would set the bar to zero.
        Assert.Equal(0.7f, rig.ReloadBar.LocalScale.X, 4);
    }

    [Fact]
    public void ABaseWeaponReloadRefillsTheMagazineAndLeavesEveryReserveAlone()
    {
        var rig = Ready();
        rig.Player.baseWeapon.SetStat(3, 3);
        rig.Player.SetAmmo(BulletType._9mm, 7);

        // The magazine goes from 3 to 12 although the 9 mm reserve holds just 7 and keeps them:
        // the base weapon draws on no reserve.
        Assert.True(rig.Player.ReloadButtonPressed());
        rig.World.Step(31);

        Assert.Equal(12, rig.Player.baseWeapon.GetStat(3));
        Assert.Equal("12", rig.AmmoText.text);
        Assert.Equal("+", rig.HaveAmmoText.text);
        Assert.Equal(7, rig.Player.GetAmmo(BulletType._9mm));
        Assert.Equal(1, rig.Manager.reloadEndSound!.PlayCount);
    }

    [Theory]
    [InlineData("unequip")]
    [InlineData("drop")]
    public void AReloadRunningWhenTheGunIsPutAwayFillsTheBaseWeapon(string putAway)
    {
        var rig = Ready();
        // The row that drops the gun needs a pickup template at index 5 of the catalogue; without
        // a pickup the gun would stay in hand.
        rig.Manager.items = new SceneObject?[] { null, null, null, null, null, Pickup("RiflePickup") };
        rig.Player.baseWeapon.SetStat(3, 2);
        var gun = SurvivorRig.Gun(ItemKinds.Automatic, durability: 5, loaded: 0);
        rig.Player.weapon = gun;
        rig.Player.SetAmmo(BulletType._5_56mm, 90);
        // The reload has to be running before the gun is put away. When it ends it fills whatever
        // weapon is held then: the base weapon goes from 2 to 12, while the rifle stays empty and
        // its 90 rounds stay in reserve.
        rig.Player.ReloadButton();

        if (putAway == "unequip")
        {
            rig.Player.UnequipWeapon();
        }
        else
        {
            rig.Player.DropWeapon();
        }

        rig.World.Step(31);

        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal(12, rig.Player.baseWeapon.GetStat(3));
        Assert.Equal(90, rig.Player.GetAmmo(BulletType._5_56mm));
        Assert.Equal(0, gun.GetStat(3));
    }

    [Theory]
    [InlineData(ItemKinds.Base, 1)]
    [InlineData(ItemKinds.Manual, 1)]
    [InlineData(ItemKinds.Automatic, 1)]
    [InlineData(ItemKinds.Shotgun, 4)]
    public void EveryShotLeavesTheAimWithinItsSpreadAndCarriesTheWeaponsDamage(string kind, int projectiles)
    {
        var rig = Ready();
        var w = kind == ItemKinds.Base ? rig.Player.baseWeapon : SurvivorRig.Gun(kind, durability: 9, loaded: 5);
        rig.Player.weapon = w;
        rig.Player.aim!.LocalRotation = 30f;
        // Spread is stored in tenths of a degree to either side of the aim; a stat of 50 would
        // allow 25 to 35 degrees around this aim of 30.
        float spread = w.GetStat(4) / 10f;

        Assert.True(rig.Player.AttackButton());

        var shots = rig.World.Roots.Where(r => r.Name == SceneNames.Bullet).Select(r => r.GetComponent<Bullet>()!).ToList();
        Assert.Equal(projectiles, shots.Count);
        Assert.All(shots, b =>
        {
            Assert.Equal(rig.Player.aim.Position, b.Transform.Position);
            Assert.InRange(b.Transform.Rotation, 30f - spread - 1e-3f, 30f + spread + 1e-3f);
            Assert.Equal(w.GetStat(1), b.GetDamage());
        });
        // Pellets draw their angles separately, so no two of a shotgun's four may share one.
        Assert.Equal(projectiles, shots.Select(b => b.Transform.Rotation).Distinct().Count());

        // One shell per shot whatever the number of pellets, lying at the weapon's image and
        // turned with the aim.
        var shell = Assert.Single(rig.Manager.currentArea!.Transform.Children);
        Assert.NotNull(shell.Object.GetComponent<BulletShell>());
        Assert.Equal(rig.Player.weaponImage!.Position.X, shell.Position.X, 4);
        Assert.Equal(rig.Player.weaponImage.Position.Y, shell.Position.Y, 4);
        Assert.Equal(30f, shell.Rotation, 3);

        var flash = rig.Player.weaponImage.Children.Single(c => c.Object.Name == "Flash");
        // Stat 8 picks the child of weaponAim that marks this weapon's muzzle, so a wrong index
        // would put the flash at another weapon's barrel.
        var muzzle = rig.Player.weaponAim!.GetChild(w.GetStat(8)).Position;
        Assert.Equal(muzzle.X, flash.Position.X, 4);
        Assert.Equal(muzzle.Y, flash.Position.Y, 4);
        Assert.Equal(rig.Player.weaponImage.Rotation, flash.Rotation, 3);
    }

    [Fact]
    public void AWeaponOfAnotherKindDoesNothingAndAsksToKeepFiring()
    {
        var rig = Ready();
        // Five rounds are loaded so that the missing shot comes from the kind and not from an
        // empty magazine.
        rig.Player.weapon = SurvivorRig.Gun(ItemKinds.Food, durability: 9, loaded: 5);
        int delay = rig.Player.attackDelay;

        Assert.True(rig.Player.AttackButton());

        Assert.Equal(0, rig.CountRoots(SceneNames.Bullet));
        Assert.Equal(5, rig.Player.weapon.GetStat(3));
        Assert.Equal(delay, rig.Player.attackDelay);
        Assert.Empty(rig.Manager.currentArea!.Transform.Children);
        Assert.Equal(1f, rig.Camera.Transform.LocalScale.X);
    }

    [Fact]
    public void ThrowsSetNoDelayAndTheLastOneReturnsToTheBaseWeapon()
    {
        var rig = Ready();
        // Two throws, so the test sees both an ordinary throw and the last one, after which the
        // base weapon comes back with the swap sound.
        var grenade = SurvivorRig.Live(new Item { itemId = 20, kind = ItemKinds.Throwable, stats = new[] { 2, 0, 4 } });
        rig.Player.weapon = grenade;
        rig.Player.attackDelay = -5;

        // A throw answers false, so holding the button does not throw again. The delay of -5 set
        // above must come through unchanged.
        Assert.False(rig.Player.AttackButton());
        Assert.Equal(-5, rig.Player.attackDelay);
        Assert.Equal("1", rig.AmmoText.text);
        Assert.NotNull(rig.Player.grenade);
        Assert.NotNull(rig.Player.grenade!.GetComponent<Bullet>());
        Assert.Equal(1f, rig.Camera.Transform.LocalScale.X);

        Assert.False(rig.Player.AttackButton());
        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal(1, rig.Manager.swapSound!.PlayCount);
        Assert.Equal(2, rig.Manager.handSound!.PlayCount);
    }

    [Fact]
    public void DroppingAGunEmptiesItsMagazineIntoTheReserveAndHandsTheSameItemToAPickup()
    {
        var rig = Ready();
        var pickupTemplate = new SceneObject("RiflePickup");
        // The template has an item of its own, with zeros for stats. The pickup in the world must
        // carry the very gun that was dropped instead, or its durability of 40 would be lost.
        pickupTemplate.AddComponent<DropItem>().item = new Item { itemId = 5, kind = ItemKinds.Automatic, stats = new int[9] };
        rig.Manager.items = new SceneObject?[] { null, null, null, null, null, pickupTemplate };
        var gun = SurvivorRig.Gun(ItemKinds.Automatic, durability: 40, loaded: 17);
        rig.Player.weapon = gun;
        rig.Player.aim!.LocalRotation = 45f;

        rig.Player.DropWeapon();

        var pickup = rig.World.Roots.Single(r => r.GetComponent<DropItem>() != null).GetComponent<DropItem>()!;
        Assert.Same(gun, pickup.item);
        Assert.Equal(0, gun.GetStat(3));
        Assert.Equal(40, gun.GetStat(0));
        // The 17 loaded rounds move to the reserve and the gun lies empty, so picking it up again
        // cannot give them twice.
        Assert.Equal(17, rig.Player.GetAmmo(BulletType._5_56mm));
        Assert.Equal(-1f, pickup.Transform.Position.X, 5);
        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal(1, rig.Manager.craftSound!.PlayCount);
    }

    /// <summary>
    /// Angle 0 points up and positive angles turn to the left. The pickup lands one whole unit to
    /// the side whatever the angle, at the same height: 45 degrees gives x = -1, not a point along
    /// the aim.
    /// </summary>
    [Theory]
    [InlineData(-45f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-180f, -1f)] // straight down reads 180°, the left half, as the figure's facing does
    [InlineData(180f, -1f)]
    [InlineData(45f, -1f)]
    public void AWeaponIsDroppedOnTheSideTheSurvivorAimsAt(float aimAngle, float x)
    {
        var rig = Ready();
        rig.Manager.items = new SceneObject?[] { null, null, null, null, null, Pickup("RiflePickup") };
        rig.Player.weapon = SurvivorRig.Gun(ItemKinds.Automatic, durability: 40, loaded: 17);
        rig.Player.aim!.LocalRotation = aimAngle;

        rig.Player.DropWeapon();

        var pickup = rig.World.Roots.Single(r => r.GetComponent<DropItem>() != null);
        Assert.Equal(x, pickup.Transform.Position.X, 5);
        Assert.Equal(0f, pickup.Transform.Position.Y, 5);
    }

    [Fact]
    public void ADroppedThrowableKeepsItsThrowsAndTouchesNoReserve()
    {
        var rig = Ready();
        rig.Manager.items = new SceneObject?[] { null, null, null, null, null, Pickup("GrenadePickup") };
        // A throwable's stats have three entries, so there is no loaded count at index 3 to empty
        // into a reserve. Its two throws stay with the item.
        var grenade = SurvivorRig.Live(new Item { itemId = 5, kind = ItemKinds.Throwable, stats = new[] { 2, 0, 4 } });
        rig.Player.weapon = grenade;

        rig.Player.DropWeapon();

        var pickup = rig.World.Roots.Single(r => r.GetComponent<DropItem>() != null).GetComponent<DropItem>()!;
        Assert.Same(grenade, pickup.item);
        Assert.Equal(2, grenade.GetStat(0));
        Assert.Equal("00\n00\n00\n00", rig.AmmosText.text);
        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
    }

    [Fact]
    public void AWeaponWithoutAPickupInTheCatalogueStaysInHandWithItsMagazine()
    {
        var rig = Ready();
        // The catalogue has a single empty entry, so no pickup can be made. The drop must then
        // change nothing: emptying the magazine before looking for the pickup would leave 0 loaded
        // and 17 in reserve.
        rig.Manager.items = new SceneObject?[] { null };
        var gun = SurvivorRig.Gun(ItemKinds.Automatic, durability: 40, loaded: 17);
        rig.Player.weapon = gun;

        rig.Player.DropWeapon();

        Assert.Same(gun, rig.Player.weapon);
        Assert.Equal(17, gun.GetStat(3));
        Assert.Equal(0, rig.Player.GetAmmo(BulletType._5_56mm));
        Assert.Equal(0, rig.Manager.craftSound!.PlayCount);
    }

    /// <summary>
    /// A slot of -1 means that stowing is refused. "stowed" has no case in the switch below and
    /// runs with the common set-up, where slots 0 and 1 are taken and 2 is the first free one.
    /// </summary>
    [Theory]
    [InlineData("stowed", 2)]
    [InlineData("base weapon", -1)]
    [InlineData("dead", -1)]
    [InlineData("toolbelt full", -1)]
    [InlineData("free slot beyond the usable ones", -1)]
    public void UnequippingStowsTheGunInTheFirstFreeUsableSlot(string situation, int slot)
    {
        var rig = Ready();
        var icon = new Sprite("ui_rifle", 4, 4, System.Numerics.Vector2.Zero);
        var gun = SurvivorRig.Gun(ItemKinds.Automatic, durability: 40, loaded: 17);
        gun.uiUIImage = icon;
        rig.Player.weapon = gun;
        rig.Player.ToolbeltUI = Enumerable.Range(0, 7).Select(i => rig.World.CreateObject($"Slot{i}").AddComponent<SpriteRenderer>()).ToArray()!;
        for (int i = 0; i < 2; i++)
        {
            rig.Player.Toolbelt[i] = new Item { itemId = 9, kind = ItemKinds.Food };
        }

        switch (situation)
        {
            case "base weapon":
                rig.Player.EquipBaseWeapon();
                break;
            case "dead":
                rig.Player.dead = true;
                break;
            case "toolbelt full":
                for (int i = 0; i < 7; i++)
                {
                    rig.Player.Toolbelt[i] = new Item { itemId = 9, kind = ItemKinds.Food };
                }

                break;
            case "free slot beyond the usable ones":
                // Slot 2 is empty but lies outside the two usable slots, 0 and 1, so the gun has
                // nowhere to go.
                rig.Player.SetMaxToolbelt(2);
                break;
        }

        // Read after the switch, because the base weapon row changes what is in hand.
        var held = rig.Player.weapon;
        rig.Player.UnequipWeapon();

        if (slot < 0)
        {
            Assert.Same(held, rig.Player.weapon);
            Assert.DoesNotContain(rig.Player.Toolbelt, it => ReferenceEquals(it, gun));
            Assert.Equal(0, rig.Manager.equipSound!.PlayCount);
            return;
        }

        Assert.Same(gun, rig.Player.Toolbelt[slot]);
        Assert.Same(icon, rig.Player.ToolbeltUI[slot]!.sprite);
        // Stowing keeps the rounds in the gun, whereas dropping it moves them to the reserve.
        Assert.Equal(17, gun.GetStat(3));
        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal(1, rig.Manager.equipSound!.PlayCount);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(2, false)]
    public void AThrowLeavesAQuarterUnitAheadOfTheAimWithoutSpread(int projectile, bool chased)
    {
        var rig = Ready();
        rig.Player.weapon = SurvivorRig.Live(new Item { itemId = 20, kind = ItemKinds.Throwable, stats = new[] { 3, 0, projectile } });
        // At 90 degrees the aim points left, so a quarter unit ahead is 0.25 less in x with y
        // unchanged.
        rig.Player.aim!.LocalRotation = 90f;

        Assert.False(rig.Player.AttackButton());

        var thrown = rig.World.Roots.Single(r => r.Name == SceneNames.Bullet);
        Assert.Equal(rig.Player.aim.Position.X - 0.25f, thrown.Transform.Position.X, 4);
        Assert.Equal(rig.Player.aim.Position.Y, thrown.Transform.Position.Y, 4);
        Assert.Equal(90f, thrown.Transform.Rotation, 4);
        // The player keeps hold of the thrown object for projectile 4 but not for projectile 2;
        // both fly the same way and leave neither shell nor flash.
        Assert.Equal(chased, ReferenceEquals(thrown, rig.Player.grenade));
        Assert.Empty(rig.Manager.currentArea!.Transform.Children);
        Assert.DoesNotContain(rig.Player.weaponImage!.Children, c => c.Object.Name == "Flash");
    }

    [Fact]
    public void AThrowableWithNoThrowsLeftDoesNothing()
    {
        var rig = Ready();
        // Stats {0, 0, 4}: no throws left, so the press makes no sound, no projectile and answers
        // false.
        rig.Player.weapon = SurvivorRig.Live(new Item { itemId = 20, kind = ItemKinds.Throwable, stats = new[] { 0, 0, 4 } });

        Assert.False(rig.Player.AttackButton());

        Assert.Equal(0, rig.CountRoots(SceneNames.Bullet));
        Assert.Equal(0, rig.Manager.handSound!.PlayCount);
        Assert.Null(rig.Player.grenade);
    }

    [Theory]
    [InlineData(ItemKinds.Base, true)]
    [InlineData(ItemKinds.Manual, true)]
    [InlineData(ItemKinds.Automatic, true)]
    [InlineData(ItemKinds.Shotgun, true)]
    [InlineData(ItemKinds.Throwable, false)]
    [InlineData(ItemKinds.Food, false)]
    public void TheReloadButtonLocksTheTriggerOnlyForGuns(string kind, bool reloads)
    {
        var rig = Ready();
        if (kind != ItemKinds.Base)
        {
            rig.Player.weapon = SurvivorRig.Gun(kind, durability: 9, loaded: 1);
        }

        // A delay below zero leaves the trigger free, so any change comes from the reload button.
        // Food and throwables must keep the -3, while guns get a positive lock.
        rig.Player.attackDelay = -3;
        Assert.Equal(reloads, rig.Player.ReloadButtonPressed());
        Assert.Equal(reloads, rig.Player.reloadState);
        Assert.Equal(reloads ? 2010886 : -3, rig.Player.attackDelay);

        // The lock outlasts the reload's second and is lifted by the reload itself.
        rig.World.Step(31);
        Assert.True(rig.Player.attackDelay <= 0);
    }

    [Fact]
    public void HoldingFireForTwoSecondsShootsAtTheWeaponsRateUntilTheMagazineClicks()
    {
        var rig = Ready();
        var finger = rig.World.CreateObject("Finger").AddComponent<HeldTrigger>();
        finger.player = rig.Player;

        // Shots fall on frames 1, 8, 15 and so on up to 57, which is nine, leaving 3 of the 12
        // rounds. The next would come at frame 64.
        rig.World.Step(60);

        // The 0.2 s wait ends after the frame's steps, so the next shot is the frame after:
        // one every 7 frames, 9 in 60, each with a shell and a flash.
        Assert.Equal(3, rig.Player.baseWeapon.GetStat(3));
        Assert.Equal(9, rig.CountRoots(SceneNames.Bullet));
        Assert.Equal(9, rig.Manager.currentArea!.Transform.ChildCount);
        Assert.Equal(9, rig.Player.weaponImage!.Children.Count(c => c.Object.Name == "Flash"));
        Assert.True(finger.held);

        // The last three rounds go at frames 64, 71 and 78, so the empty click falls within these
        // 30 frames. It turns held off, which is why it sounds once and not on every later frame.
        rig.World.Step(30);
        Assert.False(finger.held);
        Assert.Equal(1, rig.Manager.emptyBulletSound!.PlayCount);
    }

    private static SceneObject Pickup(string name)
    {
        var template = new SceneObject(name);
        // Index 5 in the tests' catalogues matches this item id. The blank stats are replaced when
        // a dropped weapon takes this item's place.
        template.AddComponent<DropItem>().item = new Item { itemId = 5, kind = ItemKinds.Automatic, stats = new int[9] };
        return template;
    }

    /// <summary>Makes one call in its first frame step, as a button does when pressed.</summary>
    private sealed class OneCall : Component
    {
        public Action? call;

        public override void Update()
        {
            call?.Invoke();
            // Cleared so that later frames of the same component do not press again.
            call = null;
        }
    }

    /// <summary>A thumb resting on the aim stick: fires every frame until the weapon says stop.</summary>
    private sealed class HeldTrigger : Component
    {
        /// <summary>
        /// Must be set before the first step, since Update uses it without a null check.
        /// </summary>
        public Player? player;
        public bool held = true;

        public override void Update()
        {
            if (held)
            {
                // Once the answer is false no further call is made, so held stays off even if the
                // weapon could fire again.
                held = player!.AttackButton();
            }
        }
    }
}
