using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The belt's slots: using, swapping and dropping what they hold, and how many there are.</summary>
public sealed partial class Player
{
    public void AddMaxToolbelt(int amount) => SetMaxToolbelt(GetMaxToolbelt() + amount);

    /// <summary>A tapped slot: a gun or a throwable changes places with the weapon in hand, a
    /// medical kit heals, a vest is put on, a free slot takes the weapon in hand. Any use stops
    /// a reload first.</summary>
    public void UseItem(int index)
    {
        if (dead)
        {
            return;
        }

        CancelReload();
        if (index < 0 || index >= Toolbelt.Length)
        {
            return;
        }

        var slot = Toolbelt[index];
        if (!IsFree(slot))
        {
            if (ItemKinds.Is(slot, ItemKinds.Medical))
            {
                ApplyMedicalKit(index, slot);
            }
            else if (ItemKinds.Is(slot, ItemKinds.Armor))
            {
                WearFromBelt(index, slot);
            }
            else if (Wears(slot))
            {
                TakeInHand(index);
                ShowGunReadouts(slot);
            }
            else if (ItemKinds.Is(slot, ItemKinds.Throwable))
            {
                TakeInHand(index);
                Show(durabilityText, string.Empty);
                Show(ammoText, Plain(slot.GetStat(ThrowsLeft)));
                if (ammoImage != null)
                {
                    ammoImage.sprite = null;
                }

                Show(haveAmmoText, string.Empty);
            }

            return;
        }

        if (weapon != null && weapon.itemId != 0)
        {
            Toolbelt[index] = weapon;
            ShowSlotIcon(index, weapon.uiUIImage);
            ingameManager?.equipSound?.Play();
            EquipBaseWeapon();
        }
    }

    /// <summary>Puts a slot's item on the ground beside the survivor, on the side it aims at. A
    /// gun's magazine goes back to the reserve first, so the pickup carries it empty.</summary>
    public void DropItem(int index)
    {
        if (dead || index < 0 || index >= Toolbelt.Length || IsFree(Toolbelt[index]))
        {
            return;
        }

        var it = Toolbelt[index];
        var template = PickupTemplate(it);
        if (template == null)
        {
            // Without its pickup the item would vanish: it stays on the belt.
            return;
        }

        if (Wears(it))
        {
            AddAmmo(it.GetStat(Calibre), it.GetStat(Loaded));
            it.SetStat(Loaded, 0);
            if (Wears(weapon))
            {
                Show(haveAmmoText, TwoDigits(GetAmmo(weapon!.GetStat(Calibre))));
            }
        }

        PutOnGround(template, it);
        Toolbelt[index] = new Item();
        ShowSlotIcon(index, null);
        ingameManager?.craftSound?.Play();
    }

    /// <summary>Exchanges two slots, free or not, icons and all.</summary>
    public void SwapItem(int index1, int index2)
    {
        if (dead || !HasSlot(index1) || !HasSlot(index2))
        {
            return;
        }

        (Toolbelt[index1], Toolbelt[index2]) = (Toolbelt[index2], Toolbelt[index1]);
        var icon1 = SlotIcon(index1)?.sprite;
        ShowSlotIcon(index1, SlotIcon(index2)?.sprite);
        ShowSlotIcon(index2, icon1);

        ingameManager?.swapSound?.Play();
    }

    /// <summary>A slot is free when it holds nothing or an item with no id.</summary>
    private static bool IsFree(Item? item) => item == null || item.itemId == 0;

    private bool HasSlot(int index) => index >= 0 && index < Toolbelt.Length;

    private SpriteRenderer? SlotIcon(int index) => index >= 0 && index < ToolbeltUI.Length ? ToolbeltUI[index] : null;

    private void ShowSlotIcon(int index, Sprite? icon)
    {
        var renderer = SlotIcon(index);
        if (renderer != null)
        {
            renderer.sprite = icon;
        }
    }

    /// <summary>A kit heals only someone hurt; at full health it stays on the belt.</summary>
    private void ApplyMedicalKit(int index, Item kit)
    {
        if (GetHp() >= maxHp)
        {
            Notices.Say(this, Notices.FullHealth);
            return;
        }

        AddRemainHeal(kit.GetStat(Heal));
        kit.itemId = 0;
        ShowSlotIcon(index, null);
        ingameManager?.healSound?.Play();
    }

    /// <summary>A vest taken off the belt leaves its slot free; one no better than what he wears
    /// stays where it is.</summary>
    private void WearFromBelt(int index, Item vest)
    {
        if (PutOnArmor(vest.GetStat(ArmorRate), vest.image))
        {
            Toolbelt[index] = new Item();
            ShowSlotIcon(index, null);
        }
    }

    /// <summary>The slot's item goes into the hand and the weapon held goes into the slot; the
    /// base weapon is never put on the belt, the slot is left free instead.</summary>
    private void TakeInHand(int index)
    {
        var slot = Toolbelt[index];
        var previous = weapon == null || weapon.itemId == 0 ? new Item() : weapon;
        weapon = slot;
        if (weaponRender != null)
        {
            weaponRender.sprite = slot.image;
        }

        if (uiWeaponImage != null)
        {
            uiWeaponImage.sprite = slot.uiUIImage;
        }

        Toolbelt[index] = previous;
        ShowSlotIcon(index, previous.uiUIImage);
        ingameManager?.equipSound?.Play();
        if (controller != null)
        {
            controller.weaponIndex = index + 1;
        }
    }

    private void ShowGunReadouts(Item gun)
    {
        Show(ammoText, TwoDigits(gun.GetStat(Loaded)));
        Show(durabilityText, Plain(gun.GetStat(Durability)));
        fireRate = 60f / gun.GetStat(RateOfFire);
        int calibre = gun.GetStat(Calibre);
        if (ammoImage != null && calibre >= 0 && calibre < ammoImages.Length)
        {
            ammoImage.sprite = ammoImages[calibre];
        }

        Show(haveAmmoText, TwoDigits(GetAmmo(calibre)));
    }

    /// <summary>Stops a running reload and frees the trigger, bar and all.</summary>
    private void CancelReload()
    {
        StopRoutine(reloadMethod);
        reloadMethod = null;
        if (reloadObject != null)
        {
            reloadObject.LocalScale = Vector3.Zero;
        }

        reloadState = false;
        attackDelay = Ready;
    }

    /// <summary>The catalogue template an item is re-created from when it goes on the ground.</summary>
    private SceneObject? PickupTemplate(Item it)
    {
        var items = ingameManager?.items;
        return items != null && it.itemId >= 0 && it.itemId < items.Length ? items[it.itemId] : null;
    }

    /// <summary>A pickup carrying this very item, a unit to the side the survivor aims at.</summary>
    private void PutOnGround(SceneObject template, Item it)
    {
        var pickup = World.Clone(template, Transform.Position, Transform.Rotation);
        bool aimingRight = aim == null || AimAngle() <= 0f;
        pickup.Transform.Position = Transform.Position + (aimingRight ? dropOffsetVector : -dropOffsetVector);
        var dropItem = pickup.GetComponent<DropItem>();
        if (dropItem != null)
        {
            dropItem.item = it;
        }
    }
}
