using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Carries out the command line's play options once the game has started: opens the chosen song's run as its
/// play button would, clicks start for the autoplay, and quits after the run when asked.
/// </summary>
public sealed class RunDirector : Component
{
    public PlayOptions options = new();

    protected override void Start() => _ = Direct();

    private async GameTask Direct()
    {
        await WaitUntil(() => GameDataHandler.Instance is { Initialized: true });
        if (options.SongId is not uint id) return;
        var song = SongBank.Instance?.SongsInGame.FirstOrDefault(s => s.ID == id);
        if (song == null)
        {
            var known = string.Join(", ", SongBank.Instance?.SongsInGame.Select(s => s.ID.ToString()) ?? []);
            // The program prints the failure and exits 1 once the window has closed.
            PlaySession.Failure = $"error: --song {id}: no song has this id (the songs are: {known})";
            Application.Quit();
            return;
        }
        var slot = MainMenuController.Instance?.SongSlots.FirstOrDefault(s => s.MySongSetup?.ID == id);
        if (slot != null) slot.OnPlayPressed();
        else MainMenuController.Instance!.PlaySongRequested(song);

        var controller = CrosshairGameController.Instance!;
        if (options.Autoplay != AutoplayMode.Off || options.AutoStart)
        {
            // Clicked as a player would, once the start screen shows it: the button hides itself and starts the countdown.
            var start = GuiHandler.Instance!.startScreenButton.GetComponentInChildren<Button>(true)!;
            await WaitSeconds(0.5);
            await WaitUntil(start.IsInteractable);
            start.OnClick.Invoke();
        }
        if (options.QuitAfterTaps is int taps)
        {
            await WaitUntil(() => PlaySession.Recorder?.GradedTaps >= taps);
            await WaitSeconds(0.2);
            Application.Quit();
            return;
        }
        if (!options.QuitAfterRun) return;

        var recorder = PlaySession.Recorder;
        // The run ends on the victory screen or, when its hitpoints run out, on the continue screen's last chance.
        await WaitUntil(() => recorder?.Finished == true || (controller.IsRunFailed && ContinueScreenHandler.Instance?.ReachedLastChance == true));
        if (recorder?.Finished == true) await WaitUntil(() => VictoryScreenHandler.Instance?.SequenceFinished == true);
        await WaitSeconds(0.5);
        Application.Quit();
    }
}
