using System.Numerics;

namespace OutpostZ.Game;

public sealed partial class Player
{
    /// <summary>Moves by this frame's displacement; an area change holds the survivor still.</summary>
    public void MovePosition(float x, float y)
    {
        if (stop || playerRigidbody == null)
        {
            return;
        }

        var p = Transform.Position;
        playerRigidbody.MovePosition(new Vector2(p.X + x, p.Y + y));
    }
}
