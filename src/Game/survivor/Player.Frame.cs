using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Player
{
    /// <summary>Lowest value the attack lock counts down to; far below any lock, never wrapping.</summary>
    public const int AttackDelayFloor = -96134764;

    public override void Update()
    {
        if (!World.Exists(currentLootObject))
        {
            controller?.searchButton?.SetActive(false);
        }

        UpdateFacing();

        if (!dead && attackDelay > AttackDelayFloor)
        {
            attackDelay -= 1;
        }

        BurningTick();
        MoneyRollUp();
    }

    /// <summary>Aims into the right half (straight up included) face right; the rest mirror.</summary>
    private void UpdateFacing()
    {
        if (aim == null || playerImage == null)
        {
            return;
        }

        if (AimAngle() <= 0f)
        {
            playerImage.LocalOrientation = normaRotate;
            playerImage.LocalPosition = defaultVector;
        }
        else
        {
            playerImage.LocalOrientation = reversRotate;
            playerImage.LocalPosition = posVector;
        }
    }

    /// <summary>The aim pivot's angle in (−180°, 180°]. Summed from the exact local value rather
    /// than read back from the world matrix, so that straight down stays 180° and not −179.99°.</summary>
    private float AimAngle()
    {
        float deg = (aim!.LocalRotation + (aim.Parent?.Rotation ?? 0f)) % 360f;
        if (deg <= -180f)
        {
            deg += 360f;
        }
        else if (deg > 180f)
        {
            deg -= 360f;
        }

        return deg;
    }

    /// <summary>Burn damage and the fire on the figure, once per frame, alive or dead.</summary>
    partial void BurningTick();
}
