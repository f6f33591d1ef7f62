using Engine;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// Opens and closes the mode menu screen over the main menu, and tells <see cref="MenuUiHandler"/> whether the
/// Escape key now held was pressed while the screen was shown.
/// </summary>
public sealed class ModeMenu : Singleton<ModeMenu>
{
    /// <summary>Set by a mode's Back button: the next main scene opens with the mode menu shown.</summary>
    public static bool OpenOnNextLoad { get; set; }

    static ModeMenu() => Runtime.Resetting += () => OpenOnNextLoad = false;

    public GameObject screen = null!;
    private bool _escapeDownWhileShown;

    public bool IsShown => screen != null && screen.ActiveSelf;
    public bool EscapeHeldSinceShown => IsShown && _escapeDownWhileShown && Input.GetKey(Key.Escape);

    protected override void Start()
    {
        screen.SetActive(false);
    }

    protected override void Update()
    {
        if (OpenOnNextLoad && GameDataHandler.Instance is { Initialized: true })
        {
            OpenOnNextLoad = false;
            Show();
        }
        if (!IsShown) { _escapeDownWhileShown = false; return; }
        if (Input.GetKeyDown(Key.Escape)) _escapeDownWhileShown = true;
        else if (!Input.GetKey(Key.Escape)) _escapeDownWhileShown = false;
    }

    public void Show()
    {
        _escapeDownWhileShown = false;
        screen.SetActive(true);
    }

    public void Hide() => screen.SetActive(false);
}
