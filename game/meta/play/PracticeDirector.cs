using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Meta.Practice;
using Game.Core.Run;
using Game.Ui;
using Game.Screens;
using Game.Screens.Preferences;
using static Game.Ui.UiWidgets;

namespace Game.Meta.Play;

/// <summary>
/// Runs a practice: builds the stretched song of the chosen loop (on a worker; a few tenths of a second), opens it
/// as a run that cannot fail and pays and saves nothing, counts in over the lead-in, and at the end of each loop
/// shows the loop's grades, its hit errors and the accuracy of each song section in it, then plays the loop again
/// until the player leaves.
/// </summary>
public sealed class PracticeDirector : Component
{
    public CrosshairGameController controller = null!;
    public GuiHandler gui = null!;
    /// <summary>The program run's session, told why a practice from the command line could not start.</summary>
    public GameSession? session;
    public MainMenuController menu = null!;
    public SongBank songs = null!;
    public GameDataHandler store = null!;
    public uint songId;
    public double speed = 1;
    /// <summary>The bars to loop (1-based, inclusive); null for the first section with tap events.</summary>
    public (int From, int To)? bars;
    /// <summary>The loop in beat slots, as the practice screen chose it; wins over <see cref="bars"/>.</summary>
    public (int From, int To)? loopSlots;
    /// <summary>Quit once the first loop's summary has shown (for checks from the command line).</summary>
    public bool quitAfterLoop;
    /// <summary>Click START by itself (with the autoplay).</summary>
    public bool autoStart;
    /// <summary>The run's replay recorder, kept from writing while practising (optional).</summary>
    public Game.Meta.Replay.ReplayRecorder? recorder;
    private bool _recorderWrote;

    private SongSetup _song = null!;
    private PracticePlan _plan = null!;
    private SongSetup? _practice;
    private Text _banner = null!, _countIn = null!, _summary = null!;
    private GameObject _panel = null!;
    private HitErrorPicture _errors = null!;
    private readonly List<(int Slot, Constants.HitAccuracy Grade, int? Error)> _graded = new();
    private int _slotSamples;
    private bool _loopDone;

    /// <summary>The practice being played, once the song is known.</summary>
    public PracticePlan? Plan { get; private set; }

    /// <summary>Each finished loop's tally: perfect, great, good, misses, the loop's tap events.</summary>
    public List<PracticeLoopResult> Loops { get; } = new();

    protected override void Start()
    {
        controller.practising = true;
        controller.Graded += OnGraded;
        controller.LoopCompleted += OnLoopCompleted;
        if (recorder != null) { _recorderWrote = recorder.Write; recorder.Write = false; }
        BuildScreens();
        _ = Direct();
    }

    private void OnLoopCompleted() => _loopDone = true;

    protected override void OnDestroy()
    {
        controller.Graded -= OnGraded;
        controller.LoopCompleted -= OnLoopCompleted;
    }

    /// <summary>The player left: the scene is a played run's again.</summary>
    private void Finish()
    {
        controller.practising = false;
        if (recorder != null) recorder.Write = _recorderWrote;
        GameObject.Destroy(_banner.GameObject);
        GameObject.Destroy(_countIn.GameObject);
        GameObject.Destroy(_panel);
        GameObject.Destroy(this);
    }

    private void OnGraded(Judgement j)
        => _graded.Add((_plan.LeadFromSlot + j.Event.StartSample / Math.Max(1, _slotSamples), j.Grade, j.ErrorSamples));

    private void BuildScreens()
    {
        var root = gui.Transform;
        _banner = Label("PracticeBanner", root, "", 40, UiPalette.Green, new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1040, 110), bold: true);
        _banner.Outline(UiPalette.Shadow);
        _countIn = Label("CountIn", root, "", 260, UiPalette.Gold, new Vector2(0.5f), new Vector2(0, 150), new Vector2(600, 320), bold: true);
        _countIn.Outline(UiPalette.Shadow);
        var panel = RimPanel("LoopSummary", root, new Vector2(0, 80), new Vector2(1000, 760), UiPalette.Green.WithAlpha(0.8f), UiPalette.HudPanel);
        _panel = panel.GameObject;
        _summary = BuildFigures(panel);
        _errors = HitErrorPicture.Build(panel, new Vector2(0, -250));
        _errors.Bind(controller);
        _panel.SetActive(false);
        _banner.GameObject.SetActive(false);
        _countIn.GameObject.SetActive(false);
    }

    /// <summary>Most section lines a loop's summary lists; the rest are counted on one line.</summary>
    public const int ListedSections = 12;

    /// <summary>The summary's lines: a loop over the whole song names every section, so they shrink to stay in the panel.</summary>
    internal static Text BuildFigures(Transform panel)
    {
        var figures = Label("Figures", panel, "", 44, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 150), new Vector2(940, 420), bold: true);
        figures.AutoSize = true;
        figures.FontSizeMin = 22;
        figures.FontSizeMax = 44;
        return figures;
    }

    private async GameTask Direct()
    {
        await WaitUntil(() => store.Initialized);
        var found = songs.SongsInGame.FirstOrDefault(s => s.ID == songId);
        if (found == null)
        {
            if (session != null) session.Failure = $"error: --song {songId}: no song has this id (the songs are: {string.Join(", ", songs.SongsInGame.Select(s => s.ID.ToString(CultureInfo.InvariantCulture)))})";
            Application.Quit();
            return;
        }
        if (!store.OwnsSong(found))
        {
            // The practice screen offers no start for a locked song; the command line is refused before the window.
            Debug.LogWarning($"practice: song {songId} is locked; buy it to practise it");
            if (loopSlots == null && session != null)
            {
                session.Failure = $"error: --practice: song {songId} is locked; buy it in the song menu to practise it";
                Application.Quit();
                return;
            }
            Finish();
            return;
        }
        _song = found;
        _plan = loopSlots is { } slots ? new PracticePlan(PracticePlan.ClampSpeed(speed), slots.From, slots.To) : PracticePlan.For(_song, speed, bars);
        Plan = _plan;
        _banner.GameObject.SetActive(true);
        _banner.SetText("PREPARING THE PRACTICE...");
        var build = Task.Run(() => _plan.Build(_song));
        await WaitUntil(() => build.IsCompleted);
        if (build.Exception is { } e)
        {
            if (session != null) session.Failure = $"error: --practice: {e.InnerException?.Message ?? e.Message}";
            Application.Quit();
            return;
        }
        _practice = build.Result;
        _slotSamples = PracticePlan.SlotSamples(_practice.Koreography);
        _banner.SetText(string.Format(CultureInfo.InvariantCulture,
            "PRACTICE {0:0.00}x   BARS {1}-{2}\nno fail, nothing paid or saved", _plan.Speed, _plan.FromSlot / 4 + 1, (_plan.ToSlot + 3) / 4));
        menu.PlaySongRequested(_practice);
        if (autoStart)
        {
            var start = gui.startScreenButton.GetComponentInChildren<Button>(true)!;
            await WaitSeconds(0.5);
            await WaitUntil(start.IsInteractable);
            start.OnClick.Invoke();
        }
        var loopStart = _plan.LoopStartSample(_song.Koreography);
        var loopEnd = _plan.LoopEndSample(_song.Koreography);
        while (true)
        {
            _loopDone = false;
            _graded.Clear();
            // The count-in over the lead-in: one number a beat, down to the loop's first beat.
            while (!_loopDone && controller.CurrentSong == _practice)
            {
                var now = controller.koreographer.CurrentSampleTime;
                var beatsLeft = (int)Math.Ceiling((loopStart - now) / (double)Math.Max(1, _slotSamples));
                var counting = controller.musicPlayer.IsPlaying && beatsLeft > 0;
                _countIn.GameObject.SetActive(counting);
                if (counting) _countIn.SetText(beatsLeft.ToString(CultureInfo.InvariantCulture));
                if (controller.musicPlayer.IsPlaying && now >= loopStart) _panel.SetActive(false);
                await WaitFrames(1);
            }
            _countIn.GameObject.SetActive(false);
            if (controller.CurrentSong != _practice) { Finish(); return; } // the player left
            await WaitUntil(() => controller.CurrentSong != _practice || controller.koreographer.CurrentSampleTime >= loopEnd);
            if (controller.CurrentSong != _practice) { Finish(); return; }
            ShowSummary();
            if (quitAfterLoop)
            {
                await WaitSeconds(1.5);
                Application.Quit();
                return;
            }
            await WaitSeconds(1);
            if (controller.CurrentSong != _practice) { Finish(); return; }
            controller.RestartLevel();
            gui.StartGame();
        }
    }

    private void ShowSummary()
    {
        int Count(Constants.HitAccuracy g) => _graded.Count(x => x.Grade == g);
        var result = new PracticeLoopResult(Count(Constants.HitAccuracy.Perfect), Count(Constants.HitAccuracy.Great), Count(Constants.HitAccuracy.Good),
            Count(Constants.HitAccuracy.Missed), controller.ObstaclesInLevelCount);
        Loops.Add(result);
        var lines = new List<string>
        {
            string.Format(CultureInfo.InvariantCulture, "LOOP {0}   {1:0}% HIT", Loops.Count, 100.0 * result.Hits / Math.Max(1, result.TapEvents)),
            string.Format(CultureInfo.InvariantCulture, "{0} PERFECT  {1} GREAT  {2} GOOD  {3} MISSED", result.Perfect, result.Great, result.Good, result.Misses),
        };
        foreach (var section in PracticePlan.Sections(_song.Koreography))
        {
            if (section.To <= _plan.FromSlot || section.From >= _plan.ToSlot) continue;
            var inSection = _graded.Where(x => x.Slot >= section.From && x.Slot < section.To).ToList();
            if (inSection.Count == 0) continue;
            var points = inSection.Sum(x => (double)Judge.PointsOf(x.Grade));
            var name = section.Name == section.Bars ? section.Bars : $"{section.Name.ToUpperInvariant()} ({section.Bars})";
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0}%", name, 100.0 * points / (3.0 * inSection.Count)));
        }
        if (lines.Count > 2 + ListedSections)
        {
            var more = lines.Count - 2 - ListedSections;
            lines.RemoveRange(2 + ListedSections, more);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "AND {0} MORE SECTION{1}", more, more == 1 ? "" : "S"));
        }
        _summary.SetText(string.Join("\n", lines));
        _panel.SetActive(true);
        _errors.Draw(controller.Judge, _practice!.Koreography.SampleRate);
    }
}
