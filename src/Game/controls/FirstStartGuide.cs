using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>On the very first start, before there is any save, an arrow and a line point to
/// the camp's exit door: a new player does not know the way out is the way to the fight. Later
/// starts find the saves and never show it.</summary>
public sealed class FirstStartGuide : Component
{
    public override void Awake()
    {
        var files = World.Services.Files;
        if (files.Exists(SaveFiles.OutfitPath(files)) || files.Exists(SaveFiles.WeaponPath(files)))
        {
            Object.SetActive(false);
        }
    }
}
