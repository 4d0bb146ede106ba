using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Taps on the entries the game generates in its long menus, found by their names, and
/// the page buttons of those menus.</summary>
public sealed partial class Controller
{
    /// <summary>One handler per entry name, given the tapped entry.</summary>
    private static readonly Dictionary<string, Action<Controller, SceneObject>> entries = new(StringComparer.Ordinal)
    {
        [SceneNames.HairItem] = (c, o) => c.player?.ChangeHair(EntryIndex(o)),
        [SceneNames.HeadItem] = (c, o) => c.player?.ChangeHead(EntryIndex(o)),
        [SceneNames.EyeItem] = (c, o) => c.player?.ChangeEye(EntryIndex(o)),
        [SceneNames.BodyItem] = (c, o) => c.player?.ChangeBody(EntryIndex(o)),
        [SceneNames.CurrentHeadItem] = (c, _) => c.player?.ChangeHead(Player.NoPiece),
        [SceneNames.CurrentEyeItem] = (c, _) => c.player?.ChangeEye(Player.NoPiece),

        // Clothes are never taken off, only back to the first set.
        [SceneNames.CurrentBodyItem] = (c, _) => c.player?.ChangeBody(0),
        [SceneNames.PistolItem] = (c, o) => c.player?.ChangePistol(EntryIndex(o), o),
        [SceneNames.SmgItem] = (c, o) => c.player?.ChangeSmg(EntryIndex(o), o),
        [SceneNames.UziItem] = (c, o) => c.player?.ChangeUzi(EntryIndex(o), o),
        [SceneNames.AkItem] = (c, o) => c.player?.ChangeAk(EntryIndex(o), o),
        [SceneNames.M16Item] = (c, o) => c.player?.ChangeM16(EntryIndex(o), o),
        [SceneNames.ShotgunItem] = (c, o) => c.player?.ChangeShotgun(EntryIndex(o), o),
        [SceneNames.GrenadeItem] = (c, o) => c.player?.ChangeGrenade(EntryIndex(o), o),
        [SceneNames.MolotovItem] = (c, o) => c.player?.ChangeMolotov(EntryIndex(o), o),
    };

    /// <summary>A generated entry runs its name's handler.</summary>
    private void TapEntry(SceneObject o)
    {
        if (entries.TryGetValue(o.Name, out var handler))
        {
            handler(this, o);
        }
    }

    private static int EntryIndex(SceneObject o) => o.GetComponent<Index>()?.index ?? 0;

    private void HairPage(int step) =>
        Page(hairMenu, ref hairPage, step, (player?.hairCount ?? 0) / Player.OutfitPageSize, marks: 0);

    private void DressUpPage(int step) =>
        Page(dressUpMenu, ref headPage, step, (player?.clothesCount ?? 0) / Player.OutfitPageSize, marks: 0);

    /// <summary>The skins' in-use marks (children 1 to 8) slide with the entries, so each stays
    /// under its own entry on every page.</summary>
    private void SkinPage(int step) =>
        Page(weaponSkinMenu, ref weaponPage, step, (player?.weaponCount ?? 0) / Player.SkinPageSize, marks: Player.SkinKinds);

    /// <summary>Slides the menu's first child a page. Forward stops at the page the entry count
    /// reaches, so a full last page is followed by an empty one; back stops at the first.</summary>
    private void Page(SceneObject? menu, ref int page, int step, int lastPage, int marks)
    {
        bool blocked = step < 0 ? page < 1 : page >= lastPage;
        if (blocked || menu == null)
        {
            player?.ingameManager?.failSound?.Play();
            Notices.Say(this, step < 0 ? Notices.FirstPage : Notices.LastPage);
            return;
        }

        page += step;
        var slide = menuMove * -step;
        for (int i = 0; i <= marks && i < menu.Transform.ChildCount; i++)
        {
            menu.Transform.GetChild(i).Position += slide;
        }

        ButtonSound();
    }
}
