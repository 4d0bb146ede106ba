using OutpostZ.Engine;

namespace OutpostZ.Game;

public enum PagedMenu
{
    Hair,
    DressUp,
    Skins,
}

/// <summary>A long menu's page arrows, dimmed when there is no page that way. They stay
/// pressable: a press past the end still says so.</summary>
public sealed class PageArrows : Component
{
    public PagedMenu menu;
    public SpriteRenderer? previous;
    public SpriteRenderer? next;

    private static readonly Color Lit = Color.White;
    private static readonly Color Dim = new(255, 255, 255, 70);

    private Controller? controller;

    public override void Start() => controller = World.FindComponent<Controller>();

    public override void Update()
    {
        var c = controller;
        var p = c?.player;
        if (c == null || p == null)
        {
            return;
        }

        var (page, last) = menu switch
        {
            PagedMenu.Hair => (c.hairPage, p.hairCount / Player.OutfitPageSize),
            PagedMenu.DressUp => (c.headPage, p.clothesCount / Player.OutfitPageSize),
            _ => (c.weaponPage, p.weaponCount / Player.SkinPageSize),
        };
        if (previous != null)
        {
            previous.color = page >= 1 ? Lit : Dim;
        }

        if (next != null)
        {
            next.color = page < last ? Lit : Dim;
        }
    }
}
