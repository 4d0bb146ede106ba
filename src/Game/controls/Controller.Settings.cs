using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The settings open over the game menu, which stays open beneath them.</summary>
    private void OpenSettings() => OpenMenu(settingsMenu);

    /// <summary>Saved first, as every other way out of the program saves.</summary>
    private void QuitPressed()
    {
        ButtonSound();
        player?.Save();
        World.Services.App.Quit();
    }

    private void StepSetting(SceneObject button, int step)
    {
        var row = button.Transform.Parent?.Object.GetComponent<SettingRow>();
        if (row != null && settingsMenu?.GetComponent<SettingsMenu>() is { } menu)
        {
            menu.Step(row.setting, step);
        }

        ButtonSound();
    }
}
