using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Firing, throwing, reloading, wear, and swapping the held weapon.</summary>
public sealed partial class Player
{
    // Gun stat slots.
    private const int Durability = (int)GunStat.Durability;
    private const int Damage = (int)GunStat.Damage;
    private const int Capacity = (int)GunStat.Capacity;
    private const int Loaded = (int)GunStat.Loaded;
    private const int Spread = (int)GunStat.Spread;
    private const int RateOfFire = (int)GunStat.RateOfFire;
    private const int Calibre = (int)GunStat.Calibre;
    private const int ShotSound = (int)GunStat.ShotSound;
    private const int MuzzlePoint = (int)GunStat.MuzzlePoint;

    // Throwable stat slots.
    private const int ThrowsLeft = (int)ThrowStat.ThrowsLeft;
    private const int Projectile = (int)ThrowStat.Projectile;

    /// <summary>The thrown projectile that zombies may chase.</summary>
    private const int ChasedProjectile = 4;
    private const int PelletsPerShot = 4;
    private const int ReloadSteps = 20;

    /// <summary>Attack-delay values: a shot locks until its fire-rate wait ends; a ready survivor sits below zero.</summary>
    private const int ShotLock = 11285151;
    private const int Ready = -131413;
    private const int ReloadLock = 2010886;

    /// <summary>Fires or throws the held weapon once if allowed. True asks the aim control to keep firing.</summary>
    public bool AttackButton()
    {
        if (dead || attackDelay > 0 || reloadState || weapon == null)
        {
            return true;
        }

        var w = weapon;
        switch (w.kind)
        {
            case ItemKinds.Base:
                if (!HasRound(w))
                {
                    return false;
                }

                PlayShot(w);
                SpawnShot(BulletTemplate(0), w);
                EjectShell();
                attackDelay = ShotLock;
                w.AddStat(Loaded, -1);
                Show(ammoText, TwoDigits(w.GetStat(Loaded)));
                break;
            case ItemKinds.Shotgun:
                if (!HasRound(w))
                {
                    return false;
                }

                PlayShot(w);
                for (int i = 0; i < PelletsPerShot; i++)
                {
                    SpawnShot(BulletTemplate(1), w);
                }

                EjectShell();
                Wear(w);
                break;
            case ItemKinds.Manual:
            case ItemKinds.Automatic:
                if (!HasRound(w))
                {
                    return false;
                }

                PlayShot(w);
                SpawnShot(BulletTemplate(0), w);
                EjectShell();
                Wear(w);
                break;
            case ItemKinds.Throwable:
                Throw(w);
                return false;
            default:
                return true;
        }

        MuzzleFlash();
        StartRoutine(StartAttack());
        playerCamera?.AttackZoomIn();
        return true;
    }

    /// <summary>Waits out the rate of fire of the weapon held when the shot was made (or the one
    /// that replaced a gun that just broke), then frees the trigger.</summary>
    public IEnumerator<Wait> StartAttack()
    {
        var wait = Wait.Seconds(fireRate);
        yield return wait;
        ResetAttackDelay();
    }

    public void ResetAttackDelay() => attackDelay = Ready;

    /// <summary>The reload button: guns lock their trigger until the reload is done and reload;
    /// anything else is refused (false), and the button plays the fail sound.</summary>
    public bool ReloadButtonPressed()
    {
        if (!ItemKinds.IsGun(weapon))
        {
            return false;
        }

        attackDelay = ReloadLock;
        ReloadButton();
        return true;
    }

    public void ReloadButton()
    {
        if (reloadState)
        {
            return;
        }

        ingameManager?.reloadStartSound?.Play();
        reloadMethod = StartRoutine(StartReload());
        reloadState = true;
    }

    /// <summary>One second of progress bar, then the rounds go in.</summary>
    public IEnumerator<Wait> StartReload()
    {
        for (int step = 0; step < ReloadSteps; step++)
        {
            if (reloadObject != null)
            {
                var s = reloadObject.LocalScale;
                reloadObject.LocalScale = new Vector3(s.X + 0.01f, 0.3f, 1f);
            }

            // A 0.05 s step is a frame and a half, and waiting fiftyMilliSec would round every
            // step up to 2 frames (1.33 s in all): alternate 2 and 1 frames so the twenty steps
            // end exactly on the second.
            yield return Wait.ForFrames(FramesAt(step + 1) - FramesAt(step));
        }

        Reload();
        if (reloadObject != null)
        {
            reloadObject.LocalScale = Vector3.Zero;
        }

        reloadState = false;
    }

    /// <summary>Fills the weapon held now: the base weapon from nowhere, a gun from its calibre's reserve.</summary>
    public void Reload()
    {
        attackDelay = Ready;
        var w = weapon;
        if (ItemKinds.Is(w, ItemKinds.Base))
        {
            w!.SetStat(Loaded, w.GetStat(Capacity));
            Show(ammoText, TwoDigits(w.GetStat(Loaded)));
        }
        else if (Wears(w))
        {
            var calibre = (StaticVariable.BulletType)w!.GetStat(Calibre);
            int reserve = GetAmmo(calibre);
            int need = w.GetStat(Capacity) - w.GetStat(Loaded);
            int moved = reserve > need ? need : reserve;
            w.AddStat(Loaded, moved);
            AddAmmo(calibre, -moved);
            Show(ammoText, TwoDigits(w.GetStat(Loaded)));
            Show(haveAmmoText, TwoDigits(GetAmmo(calibre)));
        }

        ingameManager?.reloadEndSound?.Play();
    }

    public void EquipBaseWeapon()
    {
        weapon = baseWeapon;
        if (weaponRender != null)
        {
            weaponRender.sprite = baseWeapon.image;
        }

        if (uiWeaponImage != null)
        {
            uiWeaponImage.sprite = baseWeapon.uiUIImage;
        }

        Show(ammoText, TwoDigits(baseWeapon.GetStat(Loaded)));
        Show(durabilityText, string.Empty);
        fireRate = 60f / baseWeapon.GetStat(RateOfFire);
        if (ammoImage != null && ammoImages.Length > 4)
        {
            ammoImage.sprite = ammoImages[4];
        }

        Show(haveAmmoText, "+");
        if (controller != null)
        {
            controller.weaponIndex = 0;
        }
    }

    /// <summary>Puts the held weapon back into the first free toolbelt slot, loaded rounds and all.</summary>
    public void UnequipWeapon()
    {
        if (dead || weapon == null || weapon.itemId == 0)
        {
            return;
        }

        int slots = Math.Min(GetMaxToolbelt(), Toolbelt.Length);
        for (int i = 0; i < slots; i++)
        {
            if (Toolbelt[i] == null || Toolbelt[i].itemId == 0)
            {
                Toolbelt[i] = weapon;
                if (i < ToolbeltUI.Length && ToolbeltUI[i] != null)
                {
                    ToolbeltUI[i]!.sprite = weapon.uiUIImage;
                }

                EquipBaseWeapon();
                ingameManager?.equipSound?.Play();
                return;
            }
        }
    }

    /// <summary>Drops the held weapon beside the survivor, on the side it aims at; the magazine goes back to the reserve.</summary>
    public void DropWeapon()
    {
        if (weapon == null || weapon.itemId == 0 || dead)
        {
            return;
        }

        var template = PickupTemplate(weapon);
        if (template == null)
        {
            // Without its pickup the weapon would vanish; keep it in hand instead.
            return;
        }

        var w = weapon;
        if (Wears(w))
        {
            AddAmmo((StaticVariable.BulletType)w.GetStat(Calibre), w.GetStat(Loaded));
            w.SetStat(Loaded, 0);
        }

        PutOnGround(template, w);
        EquipBaseWeapon();
        ingameManager?.craftSound?.Play();
    }

    /// <summary>The guns that wear out and load from a calibre's reserve: all but the base weapon.</summary>
    private static bool Wears(Item? w) =>
        ItemKinds.Is(w, ItemKinds.Shotgun) || ItemKinds.Is(w, ItemKinds.Automatic) || ItemKinds.Is(w, ItemKinds.Manual);

    private bool HasRound(Item w)
    {
        if (w.GetStat(Loaded) >= 1)
        {
            return true;
        }

        ingameManager?.emptyBulletSound?.Play();
        return false;
    }

    private void PlayShot(Item w)
    {
        var sounds = ingameManager?.gunSounds;
        int index = w.GetStat(ShotSound);
        if (sounds != null && index >= 0 && index < sounds.Length)
        {
            sounds[index]?.Play();
        }
    }

    private SceneObject? BulletTemplate(int index) => index >= 0 && index < bullets.Length ? bullets[index] : null;

    /// <summary>A projectile at the aim pivot, turned by the aim plus this shot's own spread.</summary>
    private void SpawnShot(SceneObject? template, Item w)
    {
        if (template == null || aim == null)
        {
            return;
        }

        float spread = w.GetStat(Spread) / 10f;
        float angle = aim.Rotation + World.Random.Range(-spread, spread);
        var shot = World.Clone(template, aim.Position, angle);
        shot.GetComponent<Bullet>()?.SetDamage(w.GetStat(Damage));
    }

    private void EjectShell()
    {
        if (bulletShell == null || weaponImage == null)
        {
            return;
        }

        var area = ingameManager?.currentArea;
        World.Clone(bulletShell, weaponImage.Position, aim?.Rotation ?? 0f, World.Exists(area) ? area!.Transform : null);
    }

    /// <summary>A shot from a gun that wears: one round, one point of durability; at none left it breaks.</summary>
    private void Wear(Item w)
    {
        attackDelay = ShotLock;
        w.AddStat(Loaded, -1);
        Show(ammoText, TwoDigits(w.GetStat(Loaded)));
        w.AddStat(Durability, -1);
        Show(durabilityText, Plain(w.GetStat(Durability)));
        if (w.GetStat(Durability) < 1)
        {
            AddAmmo((StaticVariable.BulletType)w.GetStat(Calibre), w.GetStat(Loaded));
            ingameManager?.swapSound?.Play();
            EquipBaseWeapon();
        }
    }

    private void Throw(Item w)
    {
        if (w.GetStat(ThrowsLeft) < 1)
        {
            return;
        }

        ingameManager?.handSound?.Play();
        int index = w.GetStat(Projectile);
        var template = BulletTemplate(index);
        if (template != null && aim != null)
        {
            var ahead = (aim.Right * aimOffsetVector.X) + (aim.Up * aimOffsetVector.Y);
            var thrown = World.Clone(template, aim.Position + new Vector3(ahead, aimOffsetVector.Z), aim.Rotation);
            if (index == ChasedProjectile)
            {
                grenade = thrown;
            }
        }

        w.AddStat(ThrowsLeft, -1);
        Show(ammoText, Plain(w.GetStat(ThrowsLeft)));
        if (w.GetStat(ThrowsLeft) < 1)
        {
            ingameManager?.swapSound?.Play();
            EquipBaseWeapon();
        }
    }

    /// <summary>A flash at the muzzle of the weapon held now, riding on the weapon picture.</summary>
    private void MuzzleFlash()
    {
        if (fireEffect.Length == 0 || weaponImage == null || weaponAim == null || weapon == null)
        {
            return;
        }

        int point = weapon.GetStat(MuzzlePoint);
        if (point < 0 || point >= weaponAim.ChildCount)
        {
            return;
        }

        var flash = fireEffect[World.Random.Range(0, fireEffect.Length)];
        if (flash != null)
        {
            var shown = World.Clone(flash, weaponAim.GetChild(point).Position, weaponImage.Rotation, weaponImage);

            // Reduced flashes: the same flash, faint.
            if (PlayerSettings.Of(World).Flashes == FlashLevel.Reduced && shown.GetComponent<SpriteRenderer>() is { } sr)
            {
                sr.color = sr.color.WithAlpha(sr.color.Alpha * 0.3f);
            }
        }
    }

    /// <summary>Frames from the start of a reload to the end of its given step, rounded up.</summary>
    private static int FramesAt(int step) => ((step * World.FramesPerSecond) + ReloadSteps - 1) / ReloadSteps;
}
