/*
 * Carries the skin arrays to and from the weapon file as bare int arrays; nothing here masks,
 * checks or copies them, so values must come in already masked.
 */
namespace OutpostZ.Game;

/// <summary>What the weapon file holds: the eight skin collections and the skin in use per
/// weapon kind (masked).</summary>
[Serializable]
public sealed class WeaponData
{
    public int[] pistolCollection;
    public int[] smgCollection;
    public int[] akCollection;
    public int[] m16Collection;
    public int[] uziCollection;
    public int[] shotgunCollection;
    public int[] grenadeCollection;
    public int[] molotovCollection;
    public int[] currentWeapon;

    /// <summary>
    /// All nine parameters share one type, so two swapped arguments still compile and would file
    /// one weapon's skins under another.
    /// </summary>
    public WeaponData(int[] pistolCollection, int[] smgCollection, int[] akCollection, int[] m16Collection, int[] uziCollection, int[] shotgunCollection, int[] grenadeCollection, int[] molotovCollection, int[] currentWeapon)
    {
        // Keeps the caller's array itself, so later changes to its elements show here too.
        this.pistolCollection = pistolCollection;
        this.smgCollection = smgCollection;
        this.akCollection = akCollection;
        this.m16Collection = m16Collection;
        this.uziCollection = uziCollection;
        this.shotgunCollection = shotgunCollection;
        this.grenadeCollection = grenadeCollection;
        this.molotovCollection = molotovCollection;
        this.currentWeapon = currentWeapon;
    }
}
