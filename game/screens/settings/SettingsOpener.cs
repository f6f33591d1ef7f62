using Engine;
using Game.Meta;

namespace Game.Screens.Preferences;

/// <summary>Opens the settings (or calibration) screen once the main menu shows, for <c>--show</c>.</summary>
public sealed class SettingsOpener : Component
{
    private SettingsScreen? _settings;
    private string _screen = "settings";

    public void Init(SettingsScreen settings, string screen)
    {
        _settings = settings;
        _screen = screen;
    }

    protected override void Update()
    {
        var menu = MainMenuController.Instance?.mainMenuParent;
        if (_settings == null || menu is not { ActiveInHierarchy: true }) return;
        _settings.Show();
        if (_screen == "calibration") _settings.calibration?.Show();
        Enabled = false;
    }
}
