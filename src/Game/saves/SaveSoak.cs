using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A developer load for the save files: every frame the survivor earns one coin, wears
/// the wallet's amount as its first skin number and saves, so a run killed at any moment shows
/// whether the files on disk still hold one whole save. The first frame only loads, so a run
/// of one frame finishes whatever a kill cut short and changes nothing else.</summary>
public sealed class SaveSoak : Component
{
    private Player? player;
    private bool loaded;

    public override void Start() => player = Object.GetComponent<Player>();

    public override void Update()
    {
        if (player == null || !loaded)
        {
            loaded = true;
            return;
        }

        player.AddMoney(1);
        player.SetCW(0, player.GetMoney());
        player.Save();
    }
}
