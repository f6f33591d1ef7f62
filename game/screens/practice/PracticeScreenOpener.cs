using Engine;
using Game.Meta;

namespace Game.Screens.Practice;

/// <summary>Carries out <c>--show practice</c>: once the song menu shows, presses PRACTICE on a song's entry (the one of --song, else the first that is unlocked).</summary>
public sealed class PracticeScreenOpener : Component
{
    public MainMenuController menu = null!;
    public uint? songId;

    protected override void Update()
    {
        if (menu.mainMenuParent is not { ActiveInHierarchy: true } || menu.SongSlots.Count == 0) return;
        var slot = menu.SongSlots.FirstOrDefault(s => songId is uint id ? s.MySongSetup?.ID == id : s.lockOverlayParent is { ActiveSelf: false });
        slot?.OnPracticePressed();
        Enabled = false;
    }
}
