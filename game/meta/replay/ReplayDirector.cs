using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Core.Run;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Screens;

namespace Game.Meta.Replay;

/// <summary>
/// Watches a recorded run: opens its song (refusing one whose audio or chart differ from the recording), clicks
/// START, feeds each recorded press through the input system stamped with the time its sample is heard, takes the
/// recorded continues without an ad, and leaves where the recording stopped. The run itself is the real one, so
/// its result is checked against the file's: a difference is shown, logged and reported. Nothing is paid or saved.
/// </summary>
public sealed class ReplayDirector : Component
{
    public CrosshairGameController controller = null!;
    public TapInput input = null!;
    public ReplayRecorder recorder = null!;
    public ReplayFile replay = null!;
    /// <summary>Quit once the replay has ended (for --replay with --quit-after-run).</summary>
    public bool quitAfter;
    /// <summary>The HUD's replay banner and the line that tells the outcome of the check.</summary>
    public Text? banner;

    private readonly HashSet<long> _fed = new();
    private readonly Action _betweenFrames;
    private int _next;
    private int _graded;
    private bool _active;

    public ReplayDirector() => _betweenFrames = Tick;

    /// <summary>The check's outcome once the replay has ended: null while it runs, else the differences (none when it matches).</summary>
    public IReadOnlyList<string>? Differences { get; private set; }

    /// <summary>Why the replay could not be played (the song is missing or differs); the program then exits 1.</summary>
    public string? Refusal { get; private set; }

    public bool Ended { get; private set; }

    protected override void Start()
    {
        input.accept = press => _fed.Contains(press.TimestampTicks);
        controller.watching = true;
        controller.Tapped += (_, _, _) => _graded++;
        recorder.Recorded += Check;
        _ = Direct();
    }

    protected override void OnEnable() => Runtime.AddBetweenFrameHandler(_betweenFrames);
    protected override void OnDisable() => Runtime.RemoveBetweenFrameHandler(_betweenFrames);
    protected override void Update() => Tick();

    private async GameTask Direct()
    {
        await WaitUntil(() => GameDataHandler.Instance is { Initialized: true });
        var song = SongBank.Instance?.SongsInGame.FirstOrDefault(s => s.ID == replay.SongId);
        if (song == null || ReplayFile.SongHashOf(song) != replay.SongHash)
        {
            Refusal = song == null
                ? $"error: --replay: the replay needs the song \"{replay.SongTitle}\" (id {replay.SongId}), which this game does not have"
                : $"error: --replay: the replay needs the song \"{replay.SongTitle}\" (id {replay.SongId}) as it was recorded; this game's audio or chart of it differ";
            Debug.LogError(Refusal);
            Application.Quit();
            return;
        }
        MainMenuController.Instance!.PlaySongRequested(song);
        banner?.GameObject.SetActive(true);
        banner?.SetText($"REPLAY  {replay.RecordedUtc:yyyy-MM-dd HH:mm}");
        _active = true;
        await PressStart();
        while (!Ended)
        {
            await WaitUntil(() => Ended || controller.IsRunFailed);
            if (Ended) break;
            if (controller.Continues >= replay.EndSegment) break; // the recorded run ended on the continue screen
            // The recorded player continued here; the replay continues without an ad.
            await WaitSeconds(1);
            ContinueScreenHandler.Instance?.ContinueFromFail();
            await PressStart();
        }
        if (!Ended && replay.Ending == "failed")
        {
            await WaitUntil(() => Ended || ContinueScreenHandler.Instance?.ReachedLastChance == true);
            if (!Ended) controller.ExitGame();
        }
        await WaitUntil(() => Ended);
        if (replay.Ending == "victory") await WaitUntil(() => VictoryScreenHandler.Instance?.SequenceFinished == true);
        if (!quitAfter) return;
        await WaitSeconds(0.5);
        Application.Quit();
    }

    private async GameTask PressStart()
    {
        var start = GuiHandler.Instance!.startScreenButton.GetComponentInChildren<Button>(true)!;
        await WaitSeconds(0.5);
        await WaitUntil(start.IsInteractable);
        start.OnClick.Invoke();
    }

    /// <summary>Feeds the next recorded press once its sample has been heard, its run segment is playing and the run stands where it stood then.</summary>
    private void Tick()
    {
        if (!_active || Ended || controller.Run == null) return;
        var clock = controller.koreographer;
        if (_next >= replay.Presses.Count)
        {
            controller.HoldTimeoutsFrom = null;
            // A recording that was left (pause, or the program closed) stops where it stopped.
            if (replay.Ending == "left" && controller.Continues == replay.EndSegment && controller.musicPlayer.IsPlaying && clock.CurrentSampleTime >= replay.EndSample)
                controller.ExitGame();
            return;
        }
        var press = replay.Presses[_next];
        controller.HoldTimeoutsFrom = press.Segment == controller.Continues ? press.JudgedBefore : null;
        // One press in flight at a time: the next waits until the last has been graded.
        if (_graded < _next || press.Segment != controller.Continues || !controller.musicPlayer.IsPlaying) return;
        if (controller.JudgedCount < press.JudgedBefore || clock.CurrentSampleTime < press.Sample) return;
        if (clock.TimestampAt(press.Sample) is not long at) return;
        _next++;
        _fed.Add(at);
        if (press.Input.StartsWith("Mouse", StringComparison.Ordinal))
        {
            var button = int.TryParse(press.Input.AsSpan(5), out var b) ? b : 0;
            // The middle of the lane: never a control.
            var (x, y) = (Screen.Width / 2f, Screen.Height * 0.55f);
            InputSystem.PushPointer(PointerEventKind.Down, x, y, at, button);
            InputSystem.PushPointer(PointerEventKind.Up, x, y, at + 1, button);
        }
        else
        {
            var key = Enum.TryParse<Key>(press.Input, out var k) ? k : Key.Space;
            InputSystem.PushKey(key, true, at);
            InputSystem.PushKey(key, false, at + 1);
        }
    }

    private void Check(ReplayFile replayed)
    {
        if (Ended) return;
        Ended = true;
        controller.HoldTimeoutsFrom = null;
        Differences = replay.Result.DifferencesFrom(replayed.Result);
        var line = Differences.Count == 0
            ? "REPLAY CHECKED: the same result as recorded"
            : "REPLAY DIFFERS: " + string.Join("; ", Differences);
        if (Differences.Count == 0) Debug.Log("replay: " + line);
        else Debug.LogWarning("replay: " + line);
        banner?.SetText(Differences.Count == 0 ? "REPLAY  result checked" : "REPLAY  differs from the recording");
    }
}
