using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;
using static OutpostZ.Game.StaticVariable;

namespace OutpostZ.Game.Tests;

[Collection(SurvivorStatics.Name)]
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
        Assert.Equal("05\n120\n00\n07", rig.AmmosText.text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AttackDelayAtZeroAllowsAShotAndAtOneDoesNot(int delay, bool fires)
    {
        var rig = Ready();
        rig.Player.attackDelay = delay;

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
        Assert.Equal(12, rig.Player.GetAmmo(BulletType._7_62mm));
        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal(1, rig.Manager.swapSound!.PlayCount);
        Assert.Equal("+", rig.HaveAmmoText.text);

        // The next interval is the base weapon's: 6 frames, not the rifle's 3.
        rig.World.Step(6);
        Assert.True(rig.Player.attackDelay > 0);
        rig.World.Step(1);
        Assert.True(rig.Player.attackDelay <= 0);
    }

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
        rig.Player.ReloadButton();
        Assert.True(rig.Player.reloadState);
        Assert.Equal(1, rig.Manager.reloadStartSound!.PlayCount);

        rig.World.Step(30);
        Assert.True(rig.Player.reloadState);
        Assert.Equal(0.2f, rig.ReloadBar.LocalScale.X, 4);
        Assert.True(rig.Player.AttackButton());
        Assert.Equal(loaded, rig.Player.weapon.GetStat(3));

        rig.World.Step(1);
        Assert.False(rig.Player.reloadState);
        Assert.Equal(loadedAfter, rig.Player.weapon.GetStat(3));
        Assert.Equal(reserveAfter, rig.Player.GetAmmo(BulletType._9mm));
        Assert.Equal(reserveAfter.ToString("00"), rig.HaveAmmoText.text);
        Assert.Equal(1, rig.Manager.reloadEndSound!.PlayCount);
        Assert.Equal(System.Numerics.Vector3.Zero, rig.ReloadBar.LocalScale);
        Assert.Equal(-131413, rig.Player.attackDelay);
    }

    [Fact]
    public void AReloadRunningWhenTheGunIsPutAwayFillsTheBaseWeapon()
    {
        var rig = Ready();
        rig.Player.baseWeapon.SetStat(3, 2);
        rig.Player.weapon = SurvivorRig.Gun(ItemKinds.Automatic, durability: 5, loaded: 0);
        rig.Player.SetAmmo(BulletType._5_56mm, 90);
        rig.Player.ReloadButton();

        var gun = rig.Player.weapon;
        rig.Player.UnequipWeapon();
        rig.World.Step(31);

        Assert.Same(gun, rig.Player.Toolbelt[0]);
        Assert.Equal(12, rig.Player.baseWeapon.GetStat(3));
        Assert.Equal(90, rig.Player.GetAmmo(BulletType._5_56mm));
        Assert.Equal(0, gun.GetStat(3));
    }

    [Fact]
    public void ThrowsSetNoDelayAndTheLastOneReturnsToTheBaseWeapon()
    {
        var rig = Ready();
        var grenade = SurvivorRig.Live(new Item { itemId = 20, kind = ItemKinds.Throwable, stats = new[] { 2, 0, 4 } });
        rig.Player.weapon = grenade;
        rig.Player.attackDelay = -5;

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
        Assert.Equal(17, rig.Player.GetAmmo(BulletType._5_56mm));
        Assert.Equal(-1f, pickup.Transform.Position.X, 5);
        Assert.Same(rig.Player.baseWeapon, rig.Player.weapon);
        Assert.Equal(1, rig.Manager.craftSound!.PlayCount);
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

        rig.World.Step(60);

        // The 0.2 s wait ends after the frame's steps, so the next shot is the frame after:
        // one every 7 frames, 9 in 60, each with a shell and a flash.
        Assert.Equal(3, rig.Player.baseWeapon.GetStat(3));
        Assert.Equal(9, rig.CountRoots(SceneNames.Bullet));
        Assert.Equal(9, rig.Manager.currentArea!.Transform.ChildCount);
        Assert.Equal(9, rig.Player.weaponImage!.Children.Count(c => c.Object.Name == "Flash"));
        Assert.True(finger.held);

        rig.World.Step(30);
        Assert.False(finger.held);
        Assert.Equal(1, rig.Manager.emptyBulletSound!.PlayCount);
    }

    /// <summary>A thumb resting on the aim stick: fires every frame until the weapon says stop.</summary>
    private sealed class HeldTrigger : Component
    {
        public Player? player;
        public bool held = true;

        public override void Update()
        {
            if (held)
            {
                held = player!.AttackButton();
            }
        }
    }
}
