using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The toolbelt by pointer and keys: taps use a slot, drags swap two slots or drop an
/// item on the ground, the panel's buttons open and widen it, the switch cycles the weapons.</summary>
public sealed partial class Controller
{
    private const string PanelOpen = "State";
    private const string PanelSize = "Value";
    private const int LargestPanel = 2;

    /// <summary>An icon pulled further than this from its rest point (on either axis, in its
    /// slot's units) has left its slot.</summary>
    private const float SlotBox = 0.25f;

    /// <summary>A dragged icon rides in front of the whole interface.</summary>
    private const float DragDepth = -5.75f;
    private const int DragOrder = 50;

    /// <summary>The base weapon and the first seven slots take turns in the switch cycle.</summary>
    private const int SwitchCycle = 8;
    private const int QuickSlots = SwitchCycle - 1;

    /// <summary>Desktop build: the number row uses the first seven slots.</summary>
    private static readonly Key[] slotKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7 };

    private int restingOrder;

    private static bool IsItemIcon(SceneObject? o) =>
        o != null && o.Name is SceneNames.ToolbeltItem or SceneNames.WeaponItem or SceneNames.ArmorItem;

    private static bool IsNamed(SceneObject? o, string name) => o != null && o.Name == name;

    private static int SlotOf(SceneObject icon) => icon.GetComponent<Index>()?.index ?? -1;

    /// <summary>On the phone only the finger that picked the icon carries it; the mouse is the
    /// desktop's one finger.</summary>
    private bool IsItemFinger(int finger) => World.Services.Profile != BuildProfile.Phone || finger == itemTouch;

    private void StartDrag(int finger, SceneObject icon, bool byFinger)
    {
        itemPick = true;
        if (byFinger)
        {
            itemTouch = finger;
        }

        ToolbeltItem = icon.Transform;
        var renderer = icon.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            restingOrder = renderer.order;
            renderer.order = DragOrder;
        }
    }

    /// <summary>The icon sits under the pointer at once; once it has left its slot the release
    /// will drop it unless it is let go inside the slot again.</summary>
    private void DragIcon(Vector3 point)
    {
        if (ToolbeltItem == null)
        {
            return;
        }

        ToolbeltItem.Position = new Vector3(point.X, point.Y, DragDepth);
        if (!InsideSlot(ToolbeltItem))
        {
            drop = true;
        }
    }

    private static bool InsideSlot(Transform icon)
    {
        var p = icon.LocalPosition;
        return !(p.X > SlotBox || p.X < -SlotBox || p.Y > SlotBox || p.Y < -SlotBox);
    }

    /// <summary>What a carried icon is let go over. The icon hangs under the pointer, over
    /// whatever it lands on, so the query looks through it: another icon beneath is the target,
    /// and anything else counts as the icon itself (a tap, or a drag that ends off the belt).</summary>
    private SceneObject DropTarget(Vector2 screen, SceneObject dragged)
    {
        var (under, _) = PointQuery(screen, lookThrough: dragged);
        return IsItemIcon(under) ? under! : dragged;
    }

    /// <summary>A release on the icon that was pressed: the held weapon goes back on the belt, a
    /// slot is used, or a drag that came back into its slot is called off.</summary>
    private void TapIcon(SceneObject icon)
    {
        if (IsNamed(icon, SceneNames.WeaponItem) && !drop)
        {
            player!.UnequipWeapon();
        }

        if (IsNamed(icon, SceneNames.ToolbeltItem) && !drop)
        {
            player!.UseItem(SlotOf(icon));
            RestIcon();
        }
        else if (drop && ToolbeltItem != null && InsideSlot(ToolbeltItem))
        {
            RestIcon();
        }
    }

    /// <summary>After the tap: a slot let go over another slot swaps with it; one let go outside
    /// its slot goes on the ground, and so does the held weapon's icon.</summary>
    private void EndDrag(SceneObject hit, SceneObject pressed)
    {
        var survivor = player!;
        if (IsNamed(hit, SceneNames.ToolbeltItem) && IsNamed(pressed, SceneNames.ToolbeltItem) && hit != pressed)
        {
            survivor.SwapItem(SlotOf(hit), SlotOf(pressed));
            drop = false;
        }

        if (IsNamed(pressed, SceneNames.ToolbeltItem) && drop)
        {
            survivor.DropItem(SlotOf(pressed));
        }
        else if (IsNamed(pressed, SceneNames.WeaponItem) && drop)
        {
            survivor.DropWeapon();
        }

        RestIcon();
        var renderer = pressed.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.order = restingOrder;
        }

        itemPick = false;
        itemTouch = -1;
    }

    private void RestIcon()
    {
        if (ToolbeltItem != null)
        {
            ToolbeltItem.LocalPosition = Vector3.Zero;
        }

        drop = false;
    }

    private void ToggleToolbelt()
    {
        PlayButtonDown(0);
        toolbeltAnimator?.SetBool(PanelOpen, !toolbeltAnimator.GetBool(PanelOpen));
        ButtonSound();
    }

    /// <summary>The size steps act only on an open panel; on a closed one not even a sound.</summary>
    private void ResizeToolbelt(int step)
    {
        var panel = toolbeltAnimator;
        if (panel == null || !panel.GetBool(PanelOpen))
        {
            return;
        }

        panel.SetInteger(PanelSize, Math.Clamp(panel.GetInteger(PanelSize) + step, 0, LargestPanel));
        ButtonSound();
    }

    /// <summary>Takes the next gun or throwable of the first seven slots after the one in hand;
    /// past the last it puts the weapon away into the first free slot and takes the base weapon,
    /// or, with none free, carries on to the first weapon again.</summary>
    private void SwitchWeapon()
    {
        PlayButtonDown(3);
        var survivor = player!;
        int i = weaponIndex;
        for (int n = 0; n < SwitchCycle; n++)
        {
            i = (i + 1) % SwitchCycle;
            if (i != 0)
            {
                if (IsSwitchable(QuickSlot(i - 1)))
                {
                    survivor.UseItem(i - 1);
                    return;
                }
            }
            else
            {
                for (int s = 0; s < QuickSlots; s++)
                {
                    var item = QuickSlot(s);
                    if (item != null && item.itemId == 0)
                    {
                        survivor.UseItem(s);
                        return;
                    }
                }
            }
        }
    }

    private Item? QuickSlot(int index)
    {
        var belt = player!.Toolbelt;
        return index < belt.Length ? belt[index] : null;
    }

    private static bool IsSwitchable(Item? item) =>
        ItemKinds.Is(item, ItemKinds.Automatic) || ItemKinds.Is(item, ItemKinds.Manual)
        || ItemKinds.Is(item, ItemKinds.Shotgun) || ItemKinds.Is(item, ItemKinds.Throwable);

    private void SearchPressed()
    {
        PlayButtonDown(2);
        player!.SearchButton();
    }

    private void NumberKeys(Input input)
    {
        for (int i = 0; i < slotKeys.Length; i++)
        {
            if (input.GetKeyDown(slotKeys[i]))
            {
                player!.UseItem(i);
            }
        }
    }
}
