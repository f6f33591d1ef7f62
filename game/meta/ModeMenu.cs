using Engine;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// Opens and closes the mode menu screen over the main menu, and tells <see cref="MenuUiHandler"/> whether the
/// Escape key now held was pressed while the screen was shown.
/// </summary>
public sealed class ModeMenu : Singleton<ModeMenu>
{
    public GameObject screen = null!;
    /// <summary>The session's request to open the menu when the scene is ready, and the store whose start-up it waits for (handed in by the scene's builder).</summary>
    public ModeMenuReturn returning = new();
    public GameDataHandler? store;
    private bool _escapeDownWhileShown;

    public bool IsShown => screen != null && screen.ActiveSelf;
    public bool EscapeHeldSinceShown => IsShown && _escapeDownWhileShown && Input.GetKey(Key.Escape);

    protected override void Start()
    {
        screen.SetActive(false);
    }

    protected override void Update()
    {
        if (returning.OpenOnNextLoad && store is { Initialized: true })
        {
            returning.OpenOnNextLoad = false;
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

/// <summary>The session's part that outlives a mode's scene: set by a mode's Back button, the next main scene opens with the mode menu shown.</summary>
public sealed class ModeMenuReturn
{
    public bool OpenOnNextLoad { get; set; }
}
