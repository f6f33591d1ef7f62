using Engine;
using Game.Meta;

namespace Game.Screens.Preferences;

/// <summary>Opens the settings (or calibration) screen once the main menu shows, for <c>--show</c>.</summary>
public sealed class SettingsOpener : Component
{
    private SettingsScreen? _settings;
    private string _screen = "settings";
    private MainMenuController? _menu;

    /// <param name="menu">The main menu whose showing it waits for.</param>
    public void Init(SettingsScreen settings, string screen, MainMenuController menu)
    {
        _settings = settings;
        _screen = screen;
        _menu = menu;
    }

    protected override void Update()
    {
        var menu = _menu?.mainMenuParent;
        if (_settings == null || menu is not { ActiveInHierarchy: true }) return;
        _settings.Show();
        if (_screen == "calibration") _settings.calibration?.Show();
        Enabled = false;
    }
}
