using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A developer load for the save files: every frame the survivor earns one coin, wears
/// the wallet's amount as its first skin number and saves, so a run killed at any moment shows
/// whether the files on disk still hold one whole save.</summary>
public sealed class SaveSoak : Component
{
    private Player? player;

    public override void Start() => player = Object.GetComponent<Player>();

    public override void Update()
    {
        if (player == null)
        {
            return;
        }

        player.AddMoney(1);
        player.SetCW(0, player.GetMoney());
        player.Save();
    }
}
