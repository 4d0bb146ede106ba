using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The menus the back key knows, in the order it closes them.</summary>
    private Menu[]? backStack;

    /// <summary>The back key closes the first open menu of the stack, with its companion, or
    /// opens the game menu when none is open.</summary>
    private void BackKey()
    {
        backStack ??= BuildBackStack();
        var top = Array.Find(backStack, m => m.IsOpen);
        if (top != null)
        {
            top.Close(withCompanion: true);
        }
        else
        {
            gameMenu?.SetActive(true);
        }

        ButtonSound();
    }

    private Menu[] BuildBackStack()
    {
        if (menus == null)
        {
            return Array.Empty<Menu>();
        }

        return menus.Transform.Children
            .Select(t => t.Object.GetComponent<Menu>())
            .OfType<Menu>()
            .OrderBy(m => m.backOrder)
            .ToArray();
    }
}
