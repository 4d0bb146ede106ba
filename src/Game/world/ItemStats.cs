namespace OutpostZ.Game;

/// <summary>What each stat slot of a gun means ("기본", "샷건", "자동", "수동").</summary>
public enum GunStat
{
    /// <summary>Shots left before the gun breaks; the base weapon never wears, and holds its
    /// grade here instead.</summary>
    Durability = 0,
    Grade = 0,
    Damage = 1,
    Capacity = 2,
    Loaded = 3,

    /// <summary>Tenths of a degree either side of the aim.</summary>
    Spread = 4,

    /// <summary>Shots a minute.</summary>
    RateOfFire = 5,

    /// <summary>A <see cref="StaticVariable.BulletType"/>.</summary>
    Calibre = 6,
    ShotSound = 7,

    /// <summary>The child of the aim where the flash shows.</summary>
    MuzzlePoint = 8,
}

/// <summary>What each stat slot of a throwable means.</summary>
public enum ThrowStat
{
    ThrowsLeft = 0,

    /// <summary>Index into the survivor's projectile templates.</summary>
    Projectile = 2,
}

/// <summary>What the slots of the other kinds mean: money, the TV fee, food, medical kits,
/// rounds and armour all keep their one number in slot 0.</summary>
public enum PickupStat
{
    /// <summary>Money, the TV fee's money, or rounds.</summary>
    Amount = 0,
    Heal = 0,

    /// <summary>Percent of damage a vest absorbs.</summary>
    ArmorRate = 0,

    /// <summary>Money's coin sound.</summary>
    CoinSound = 1,
}
