using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Meta.Replay;
using Game.Core.Run;
using Game.Meta;
using Game.Meta.Preferences;
using Game.Ui;
using Game.Screens;
using static Game.Ui.UiWidgets;

namespace Game.Meta.Play;

/// <summary>
/// Watches a recorded run: opens its song (refusing one whose audio or chart differ from the recording), clicks
/// START, feeds each recorded press through the input system stamped with the time its sample is heard, takes the
/// recorded continues without an ad, and leaves where the recording stopped. The run itself is the real one, so
/// its result is checked against the file's: a difference is shown, logged and reported. Nothing is paid or saved.
/// </summary>
public sealed class ReplayDirector : Component
{
    public CrosshairGameController controller = null!;
    public GuiHandler gui = null!;
    public MainMenuController menu = null!;
    public SongBank songs = null!;
    public GameDataHandler store = null!;
    public TapInput input = null!;
    public ReplayRecorder recorder = null!;
    public ReplayFile replay = null!;
    /// <summary>Quit once the replay has ended (for --replay with --quit-after-run).</summary>
    public bool quitAfter;
    /// <summary>Told why a replay cannot be played when it was asked for in the game; unset, the program quits with the reason (--replay).</summary>
    public Action<string>? onRefused;
    /// <summary>Song times (seconds) to seek to one after another, each two seconds into the watching after the last (--replay-seek).</summary>
    public IReadOnlyList<double> seeks = [];

    /// <summary>How far one seek step moves (the arrow keys and the HUD's buttons).</summary>
    public const double SeekStepSeconds = 5;
    /// <summary>What the HUD's replay line says about the keys.</summary>
    public const string SeekHint = "OR THE LEFT / RIGHT KEYS";
    private Text? _banner;
    private bool _recorderWrote;
    private readonly List<GameObject> _hidden = new();
    private GameObject? _continueWatchButton;
    private GameObject? _victoryAdButton;
    private GameObject? _seekBar;
    private bool _seeking;

    private readonly HashSet<long> _fed = new();
    private readonly Action _betweenFrames;
    private int _next;
    private int _graded;
    private long _fedFrame;
    private bool _active;

    public ReplayDirector() => _betweenFrames = Tick;

    /// <summary>The check's outcome once the replay has ended: null while it runs, else the differences (none when it matches).</summary>
    public IReadOnlyList<string>? Differences { get; private set; }

    /// <summary>Why the replay could not be played (the song is missing or differs); the program then exits 1.</summary>
    public string? Refusal { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>Seeks made while watching.</summary>
    public int Seeks { get; private set; }

    /// <summary>The HUD's replay banner: that this is a replay, then how its check came out.</summary>
    public Text? Banner => _banner;

    protected override void Start()
    {
        input.accept = press => _fed.Contains(press.TimestampTicks);
        controller.watching = true;
        controller.Tapped += OnTapped;
        _recorderWrote = recorder.Write;
        recorder.Write = false;
        recorder.Recorded += Check;
        {
            _banner = Label("ReplayBanner", gui.Transform, "", 46, UiPalette.Gold, new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1000, 64), bold: true);
            _banner.Outline(UiPalette.Shadow);
            _banner.GameObject.SetActive(false);
            BuildSeekBar();
            // Watching pays nothing, so there is no reward to double, and it records nothing of its own to watch.
            foreach (var name in new[] { "AdButton", "WatchReplayButton" })
                if (gui.winningScreen.Transform.Find(name)?.GameObject is { } button)
                {
                    button.SetActive(false);
                    _hidden.Add(button);
                }
            if (gui.continueScreen.GetComponent<ContinueScreenHandler>() is { } continues)
            {
                _continueWatchButton = continues.watchReplayButton;
                continues.watchReplayButton = null;
            }
            // The victory screen shows its ad button for a reward; a watched run's reward is not paid.
            if (gui.winningScreen.GetComponentInChildren<VictoryScreenHandler>(true) is { } victory)
            {
                _victoryAdButton = victory.adButton;
                victory.adButton = null;
            }
        }
        _ = Direct();
    }

    private void OnTapped(int sample, string input, int judged) => _graded++;

    /// <summary>Puts the scene back as a played run wants it, once the replay is over and left.</summary>
    private void Finish()
    {
        controller.watching = false;
        controller.FixedLayoutSeed = null;
        controller.HoldTimeoutsFrom = null;
        controller.Tapped -= OnTapped;
        input.accept = null;
        recorder.Recorded -= Check;
        recorder.Write = _recorderWrote;
        foreach (var button in _hidden) button.SetActive(true);
        if (gui.continueScreen.GetComponent<ContinueScreenHandler>() is { } continues) continues.watchReplayButton = _continueWatchButton;
        if (gui.winningScreen.GetComponentInChildren<VictoryScreenHandler>(true) is { } victory) victory.adButton = _victoryAdButton;
        if (_banner != null) GameObject.Destroy(_banner.GameObject);
        if (_seekBar != null) GameObject.Destroy(_seekBar);
        GameObject.Destroy(this);
    }

    protected override void OnEnable() => Runtime.AddBetweenFrameHandler(_betweenFrames);
    protected override void OnDisable() => Runtime.RemoveBetweenFrameHandler(_betweenFrames);
    protected override void Update()
    {
        // Shown only while a seek can be made, so it never sits over the pause, continue or victory screen.
        _seekBar?.SetActive(CanSeek);
        if (Input.GetKeyDown(Key.Right)) SeekBy(SeekStepSeconds);
        else if (Input.GetKeyDown(Key.Left)) SeekBy(-SeekStepSeconds);
        Tick();
    }

    private async GameTask Direct()
    {
        await WaitUntil(() => store.Initialized);
        var song = songs.SongsInGame.FirstOrDefault(s => s.ID == replay.SongId);
        if (song != null && replay.Difficulty is { } difficulty) song = song.WithDifficulty(difficulty);
        if (song == null || ReplayFile.SongHashOf(song) != replay.SongHash)
        {
            Refusal = song == null
                ? $"error: --replay: the replay needs the song \"{replay.SongTitle}\" (id {replay.SongId}), which this game does not have"
                : $"error: --replay: the replay needs the song \"{replay.SongTitle}\" (id {replay.SongId}) as it was recorded; this game's audio or chart of it differ";
            Debug.LogError(Refusal);
            if (onRefused == null)
            {
                Application.Quit();
                return;
            }
            onRefused(Refusal.Replace("error: --replay: ", "", StringComparison.Ordinal));
            Refusal = null;
            Finish();
            return;
        }
        // The recorded run's tiles, also after a seek back restarts the level (a file from before seeds were kept
        // lays its lane out afresh).
        controller.FixedLayoutSeed = replay.Seed;
        menu.PlaySongRequested(song);
        _banner?.GameObject.SetActive(true);
        _banner?.SetText(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"REPLAY  {replay.RecordedUtc:yyyy-MM-dd HH:mm}"));
        _active = true;
        await PressStart();
        await WaitUntil(() => controller.musicPlayer.IsPlaying || controller.CurrentSong == null);
        Debug.Log("replay: playing");
        if (seeks.Count > 0) _ = SeekAsAsked();
        while (!Ended)
        {
            await WaitUntil(() => Ended || controller.IsRunFailed);
            if (Ended) break;
            if (controller.Continues >= replay.EndSegment) break; // the recorded run ended on the continue screen
            // The recorded player continued here; the replay continues without an ad.
            await WaitSeconds(1);
            gui.continueScreen.GetComponent<ContinueScreenHandler>()?.ContinueFromFail();
            await PressStart();
            // The run stays failed through the start screen's countdown, until it continues.
            await WaitUntil(() => Ended || !controller.IsRunFailed || controller.CurrentSong == null);
        }
        if (!Ended && replay.Ending == "failed")
        {
            await WaitUntil(() => Ended || gui.continueScreen.GetComponent<ContinueScreenHandler>()?.ReachedLastChance == true);
            if (!Ended) controller.ExitGame();
        }
        await WaitUntil(() => Ended || controller.CurrentSong == null);
        if (quitAfter)
        {
            if (Ended && replay.Ending == "victory") await WaitUntil(() => gui.winningScreen.GetComponentInChildren<VictoryScreenHandler>(true)?.SequenceFinished == true);
            await WaitSeconds(0.5);
            Application.Quit();
            return;
        }
        await WaitUntil(() => controller.CurrentSong == null);
        Finish();
    }

    private async GameTask PressStart()
    {
        var start = gui.startScreenButton.GetComponentInChildren<Button>(true)!;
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
            // A recording that was left (from pause, or the program closed) stops where it stopped, the same way.
            if (replay.Ending is "left" or "closed" && controller.Continues == replay.EndSegment && controller.musicPlayer.IsPlaying && clock.CurrentSampleTime >= replay.EndSample)
            {
                if (replay.Ending == "closed" && quitAfter) Application.Quit();
                else controller.ExitGame();
            }
            return;
        }
        var press = replay.Presses[_next];
        controller.HoldTimeoutsFrom = press.Segment == controller.Continues ? press.JudgedBefore : null;
        // A press fed just as the run paused (the back key in the same frame) was let go: it is fed again.
        if (_graded < _next && controller.musicPlayer.IsPlaying && Time.FrameCount > _fedFrame + 3)
        {
            _next = _graded;
            press = replay.Presses[_next];
        }
        // One press in flight at a time: the next waits until the last has been graded.
        if (_graded < _next || press.Segment != controller.Continues || !controller.musicPlayer.IsPlaying) return;
        if (controller.JudgedCount < press.JudgedBefore || clock.CurrentSampleTime < press.Sample) return;
        if (clock.TimestampAt(press.Sample) is not long at) return;
        _next++;
        _fedFrame = Time.FrameCount;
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
        // A seek back ends the run it restarts: that is not the watched run's end.
        if (Ended || _seeking) return;
        // The player left before the recording did: there is nothing to check.
        if (replayed.Ending == "left" && replay.Ending != "left" || _next < replay.Presses.Count && replayed.Ending is "left" or "closed" && replay.Ending != replayed.Ending) return;
        Ended = true;
        controller.HoldTimeoutsFrom = null;
        Differences = replay.Result.DifferencesFrom(replayed.Result);
        var line = Differences.Count == 0
            ? "REPLAY CHECKED: the same result as recorded"
            : "REPLAY DIFFERS: " + string.Join("; ", Differences);
        if (Differences.Count == 0) Debug.Log("replay: " + line);
        else Debug.LogWarning("replay: " + line);
        // Shown over the victory screen's title area too, so it moves up to the top edge.
        if (_banner != null)
        {
            _banner.SetText(Differences.Count == 0 ? "REPLAY: THE SAME RESULT AS RECORDED" : "REPLAY DIFFERS FROM THE RECORDING");
            _banner.RectTransform.AnchoredPosition = new Vector2(0, -50);
        }
    }

    /// <summary>The HUD's seek controls while a replay plays: a step back, a step on, and the keys' hint.</summary>
    private void BuildSeekBar()
    {
        var bar = Placed("ReplaySeek", gui.Transform, new Vector2(0.5f, 1f), new Vector2(0, -395), new Vector2(1000, 110));
        _seekBar = bar.GameObject;
        var back = Button("SeekBackButton", bar.Transform, UiPalette.Violet, "-5 SEC", 40, new Vector2(210, 90));
        back.RectTransform.AnchoredPosition = new Vector2(-370, 0);
        back.OnClick.AddListener(() => SeekBy(-SeekStepSeconds));
        var on = Button("SeekOnButton", bar.Transform, UiPalette.Violet, "+5 SEC", 40, new Vector2(210, 90));
        on.RectTransform.AnchoredPosition = new Vector2(370, 0);
        on.OnClick.AddListener(() => SeekBy(SeekStepSeconds));
        Label("SeekHint", bar.Transform, SeekHint, 32, UiPalette.TextBright, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 90), bold: true).Outline(UiPalette.Shadow);
        _seekBar.SetActive(false);
    }

    /// <summary>Carries out --replay-seek: each time in turn, two seconds of watching after the one before.</summary>
    private async GameTask SeekAsAsked()
    {
        foreach (var seconds in seeks)
        {
            await WaitSeconds(2);
            await WaitUntil(() => Ended || CanSeek);
            if (Ended) return;
            SeekTo((int)Math.Round(seconds * controller.CurrentSong!.Koreography.SampleRate));
        }
    }

    /// <summary>Whether a seek can be made now: while the watched run plays (not on its start, continue or victory screen, nor paused).</summary>
    public bool CanSeek => _active && !Ended && !_seeking && controller.Run is { State: RunState.Playing or RunState.Finishing } && controller.musicPlayer.IsPlaying;

    /// <summary>Seeks <paramref name="seconds"/> on (or back, when negative) from the sample heard now.</summary>
    public void SeekBy(double seconds)
    {
        if (!CanSeek) return;
        var rate = controller.CurrentSong!.Koreography.SampleRate;
        SeekTo(controller.koreographer.CurrentSampleTime + (int)Math.Round(seconds * rate));
    }

    /// <summary>
    /// Moves the watched run to <paramref name="target"/> (clamped to the song, and to where a recording that was
    /// left stopped) with its state exact: on, the run is played ahead without drawing or sound, its recorded
    /// presses graded at their samples; back, the run starts again and is played ahead so from the beginning. The
    /// recorded continues are taken on the way; a recording that ended on the continue screen stops there.
    /// </summary>
    public void SeekTo(int target)
    {
        if (!CanSeek) return;
        var map = controller.CurrentSong!.Koreography;
        var end = map.Audio.SampleCount - 1;
        if (replay.Ending is "left" or "closed") end = Math.Min(end, replay.EndSample);
        target = Math.Clamp(target, 0, end);
        var now = controller.koreographer.CurrentSampleTime;
        if (target == now) return;
        var rate = (double)map.SampleRate;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replay: seek from {now / rate:0.000} s to {target / rate:0.000} s"));
        Seeks++;
        _seeking = true;
        try
        {
            // Presses already handed to the input system belong to the timeline left behind.
            _fed.Clear();
            _next = _graded;
            controller.BeginSkip();
            if (target < now)
            {
                _next = _graded = 0;
                controller.RestartLevel();
                gui.StartGame();
            }
            SkipTo(target);
        }
        finally { _seeking = false; }
    }

    private void SkipTo(int target)
    {
        var c = controller;
        var step = Math.Max(1, c.CurrentSong!.Koreography.SampleRate / 240);
        var at = c.koreographer.CurrentSampleTime;
        FeedUpTo(at);
        while (true)
        {
            if (c.IsRunFailed)
            {
                if (c.Continues >= replay.EndSegment) break; // the recording ended on this continue screen
                gui.continueScreen.GetComponent<ContinueScreenHandler>()?.ContinueFromFail();
                gui.ContinueGame();
                FeedUpTo(at);
                continue;
            }
            // The event exactly at the target is left to the clock once the music plays there.
            if (at >= target - 1) break;
            at = Math.Min(target - 1, at + step);
            // A frame's presses come before its checks, as the input is handled before any Update.
            FeedUpTo(at);
            if (c.IsRunFailed) continue;
            c.HoldTimeoutsFrom = HoldFor(c.Continues);
            c.SkipFrame(at);
        }
        c.HoldTimeoutsFrom = HoldFor(c.Continues);
        c.EndSkip(c.IsRunFailed ? at : target);
    }

    /// <summary>Grades the recorded presses heard by <paramref name="sample"/> whose run stands where it stood when each was made.</summary>
    private void FeedUpTo(int sample)
    {
        while (_next < replay.Presses.Count)
        {
            var press = replay.Presses[_next];
            if (press.Segment != controller.Continues || press.Sample > sample || controller.JudgedCount < press.JudgedBefore || controller.IsRunFailed) return;
            _next++;
            controller.OnFingerDownAt(press.Sample, press.Input);
        }
    }

    private int? HoldFor(int segment)
        => _next < replay.Presses.Count && replay.Presses[_next].Segment == segment ? replay.Presses[_next].JudgedBefore : null;
}
