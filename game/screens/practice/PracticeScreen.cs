using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Meta.Practice;
using Game.Meta.Replay;
using Game.Ui;
using static Game.Ui.UiWidgets;

namespace Game.Screens.Practice;

/// <summary>
/// A song's practice and replays, opened from its entry in the song menu. The top half sets up a practice: the
/// speed (0.5× to 1.5× in steps of 0.05), the loop (a song section chosen with the arrows, or bars dragged out on
/// the timeline of the song's tap density) and START PRACTICE. The bottom half lists the song's replays, newest
/// first, with their date, score, stars and grade counts, to WATCH or DELETE. BACK (or Escape) closes it.
/// </summary>
public sealed class PracticeScreen : Component
{
    public const int ListedReplays = 5;

    public GameObject root = null!;
    private Text _song = null!, _speedValue = null!, _sectionValue = null!, _replaysCaption = null!;
    private PracticeTimeline _timeline = null!;
    private Button _start = null!;
    private Text _rules = null!;
    private readonly List<(GameObject Row, Text Line, Button Watch, Button Delete)> _rows = new();
    private SongSetup? _shown;
    private IReadOnlyList<PracticeSection> _sections = [];
    private int _section;
    private IReadOnlyList<ReplayLibrary.Entry> _entries = [];

    /// <summary>Whether the player owns a song (bought or free); only an owned song can be practised, any song's replays watched.</summary>
    public Func<SongSetup, bool> owns = _ => true;

    public const string RulesText = "NO FAIL, NOTHING PAID OR SAVED";
    public const string LockedText = "BUY THE SONG TO PRACTISE IT";

    /// <summary>Whether START PRACTICE can be pressed for the shown song.</summary>
    public bool CanStart => _start.Interactable;

    /// <summary>The line under the timeline: the practice's rules, or why the song cannot be practised.</summary>
    public string RulesLine => _rules.Value;

    /// <summary>Where the replays are read from and deleted.</summary>
    public ReplayLibrary library = new(Path.Combine(Application.PersistentDataPath, ReplayRecorder.FolderName));

    public double Speed { get; private set; } = 1;
    /// <summary>The loop in beat slots (start inclusive, end exclusive).</summary>
    public (int From, int To) LoopSlots { get; private set; }
    public bool IsOpen => root.ActiveSelf;
    public IReadOnlyList<ReplayLibrary.Entry> Replays => _entries;

    /// <summary>The shown song's sections, as LOOP steps through them.</summary>
    public IReadOnlyList<PracticeSection> Sections => _sections;

    /// <summary>What LOOP shows: the section's name when the loop is one, else its bars.</summary>
    public string LoopName
    {
        get
        {
            var (from, to) = LoopSlots;
            var section = _sections.FirstOrDefault(s => s.From == from && s.To == to);
            return section.Name is { Length: > 0 } name ? name.ToUpperInvariant() : new PracticeSection("", from, to).Bars;
        }
    }

    /// <summary>START PRACTICE: the song, the speed and the loop in beat slots.</summary>
    public event Action<SongSetup, double, (int From, int To)>? PracticeRequested;
    /// <summary>WATCH on a replay.</summary>
    public event Action<ReplayFile>? WatchRequested;

    public static PracticeScreen Build(Transform canvas)
    {
        var rt = Stretched("PracticeScreen", canvas);
        Fullscreen("Dim", rt.Transform, UiPalette.Backdrop).RaycastTarget = true;
        var screen = rt.GameObject.AddComponent<PracticeScreen>();
        screen.root = rt.GameObject;
        var t = rt.Transform;
        Label("Title", t, "PRACTICE", 96, UiPalette.TextBright, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1000, 120), bold: true)
            .Glow(UiPalette.Green.WithAlpha(0.7f));
        screen._song = Label("Song", t, "", 52, UiPalette.Cyan, new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(1000, 70), bold: true);
        screen._song.AutoSize = true; screen._song.FontSizeMin = 30; screen._song.FontSizeMax = 52;

        screen._speedValue = screen.ArrowRow(t, "SPEED", 640, () => screen.ChangeSpeed(-1), () => screen.ChangeSpeed(+1));
        screen._sectionValue = screen.ArrowRow(t, "LOOP", 500, () => screen.ChangeSection(-1), () => screen.ChangeSection(+1));
        // A section's name can be longer than "BARS 1-8".
        screen._sectionValue.AutoSize = true;
        screen._sectionValue.FontSizeMin = 32;
        screen._sectionValue.FontSizeMax = 52;
        screen._timeline = PracticeTimeline.Build(t, new Vector2(0, 300));
        screen._timeline.Chosen += bars => screen.ChooseBars(bars.From, bars.To);
        Label("TimelineHint", t, "DRAG ON THE TIMELINE TO CHOOSE BARS", 32, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(0, 193), new Vector2(1000, 44));
        screen._rules = Label("Rules", t, RulesText, 34, UiPalette.Green, new Vector2(0.5f), new Vector2(0, 150), new Vector2(1040, 48), bold: true);
        screen._start = GlowButton("StartPracticeButton", t, "START PRACTICE", new Vector2(0.5f), new Vector2(0, 40), new Vector2(700, 140), UiPalette.Green, 58);
        screen._start.OnClick.AddListener(screen.StartPractice);

        screen._replaysCaption = Label("ReplaysCaption", t, "REPLAYS", 56, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, -110), new Vector2(1000, 70), bold: true);
        for (var i = 0; i < ListedReplays; i++) screen.BuildReplayRow(t, -215 - i * 124, i);
        GlowButton("BackButton", t, "BACK", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(420, 120), UiPalette.Violet, 52)
            .OnClick.AddListener(screen.Close);
        rt.GameObject.SetActive(false);
        return screen;
    }

    private Text ArrowRow(Transform parent, string caption, float y, Action left, Action right)
    {
        Label(caption + "Caption", parent, caption, 46, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(-340, y), new Vector2(300, 70), bold: true, align: TextAlignment.Left);
        var leftButton = Button(caption + "Left", parent, UiPalette.Violet, "<", 56, new Vector2(110, 100));
        leftButton.RectTransform.AnchoredPosition = new Vector2(-20, y);
        leftButton.OnClick.AddListener(() => left());
        var value = Label(caption + "Value", parent, "", 52, UiPalette.TextBright, new Vector2(0.5f), new Vector2(190, y), new Vector2(300, 80), bold: true);
        var rightButton = Button(caption + "Right", parent, UiPalette.Violet, ">", 56, new Vector2(110, 100));
        rightButton.RectTransform.AnchoredPosition = new Vector2(400, y);
        rightButton.OnClick.AddListener(() => right());
        return value;
    }

    private void BuildReplayRow(Transform parent, float y, int index)
    {
        var row = Placed($"Replay{index}", parent, new Vector2(0.5f), new Vector2(0, y), new Vector2(1020, 110));
        Picture("Back", row.Transform, UiSprites.Rounded(1020, 110, 24), UiPalette.Panel, new Vector2(0.5f), Vector2.Zero, new Vector2(1020, 110));
        var line = Label("Line", row.Transform, "", 32, UiPalette.TextBright, new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(640, 100), align: TextAlignment.Left);
        // Narrow buttons leave the line room for its grade counts at a size still readable in a landscape window.
        var watch = Button("WatchButton", row.Transform, UiPalette.Cyan, "WATCH", 32, new Vector2(160, 84));
        watch.RectTransform.AnchoredPosition = new Vector2(255, 0);
        var delete = Button("DeleteButton", row.Transform, UiPalette.Heart, "DELETE", 32, new Vector2(160, 84));
        delete.RectTransform.AnchoredPosition = new Vector2(425, 0);
        watch.OnClick.AddListener(() => Watch(index));
        delete.OnClick.AddListener(() => Delete(index));
        _rows.Add((row.GameObject, line, watch, delete));
    }

    /// <summary>Opens the screen for a song: speed 1×, its first section with tap events, its replays.</summary>
    public void Show(SongSetup song)
    {
        _shown = song;
        _song.SetText(song.SongName);
        var map = song.Koreography;
        _sections = PracticePlan.Sections(map);
        var plan = PracticePlan.For(song, Speed, null);
        _section = Math.Max(0, _sections.ToList().FindIndex(s => s.From == plan.FromSlot));
        LoopSlots = (plan.FromSlot, plan.ToSlot);
        ShowSpeed();
        ShowLoop();
        // Practice plays the song, so it is for songs the player owns; watching a replay plays nothing new.
        var owned = owns(song);
        _start.Interactable = owned;
        _rules.SetText(owned ? RulesText : LockedText);
        _rules.Color = owned ? UiPalette.Green : UiPalette.Heart;
        // The face dims by itself when it cannot be pressed; its bright label would still say it can.
        if (_start.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.Color = owned ? UiPalette.TextBright : UiPalette.TextMuted;
        RefreshReplays();
        root.SetActive(true);
    }

    public void Close() => root.SetActive(false);

    /// <summary>Opens the screen again (for the song it showed last) with a line over the replays, e.g. why one could not be played.</summary>
    public void ShowMessage(string message)
    {
        if (_shown != null) root.SetActive(true);
        _replaysCaption.SetText(message);
    }

    protected override void Update()
    {
        if (IsOpen && Input.BackPressed) Close();
    }

    private void ChangeSpeed(int steps)
    {
        Speed = PracticePlan.ClampSpeed(Speed + steps * PracticePlan.SpeedStep);
        ShowSpeed();
    }

    private void ShowSpeed() => _speedValue.SetText(string.Format(CultureInfo.InvariantCulture, "{0:0.00}x", Speed));

    private void ChangeSection(int steps)
    {
        if (_sections.Count == 0) return;
        _section = (_section + steps + _sections.Count) % _sections.Count;
        LoopSlots = (_sections[_section].From, _sections[_section].To);
        ShowLoop();
    }

    private void ChooseBars(int fromBar, int toBar)
    {
        if (_shown == null) return;
        var slots = PracticePlan.SlotCount(_shown.Koreography);
        LoopSlots = (Math.Min(fromBar * 4, Math.Max(0, slots - 4)), Math.Clamp(toBar * 4, fromBar * 4 + 4, slots));
        ShowLoop();
    }

    private void ShowLoop()
    {
        var (from, to) = LoopSlots;
        _sectionValue.SetText(LoopName);
        if (_shown == null) return;
        var density = PracticePlan.TapDensity(_shown.Koreography);
        var perBar = new int[(density.Length + 3) / 4];
        for (var i = 0; i < density.Length; i++) perBar[i / 4] += density[i];
        _timeline.Show(perBar, (from / 4, (to + 3) / 4), _sections.Select(s => (s.Name.ToUpperInvariant(), s.From / 4f)).ToList());
    }

    private void StartPractice()
    {
        if (_shown == null || !owns(_shown)) return;
        Close();
        PracticeRequested?.Invoke(_shown, Speed, LoopSlots);
    }

    /// <summary>Lists the shown song's replays again (after a recording or a delete).</summary>
    public void RefreshReplays()
    {
        _entries = _shown == null ? [] : library.For(_shown.ID);
        _replaysCaption.SetText(_entries.Count == 0 ? "NO REPLAYS OF THIS SONG YET" : string.Format(CultureInfo.InvariantCulture, "REPLAYS ({0})", _entries.Count));
        for (var i = 0; i < _rows.Count; i++)
        {
            var (row, line, watch, _) = _rows[i];
            var entry = i < _entries.Count ? _entries[i] : null;
            row.SetActive(entry != null);
            if (entry == null) continue;
            line.SetText(Describe(entry));
            watch.GameObject.SetActive(entry.Replay != null);
        }
    }

    /// <summary>A replay's line: date, score, stars, grades (perfect/great/good/missed), or why it cannot be played.</summary>
    public static string Describe(ReplayLibrary.Entry entry)
    {
        if (entry.Replay is not { } r) return "CANNOT BE PLAYED: " + (entry.Problem ?? "").Split(": refused: ").Last();
        var res = r.Result;
        var ending = r.Ending == "victory" ? string.Format(CultureInfo.InvariantCulture, "{0} STAR{1}", res.Stars, res.Stars == 1 ? "" : "S") : r.Ending.ToUpperInvariant();
        return string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm}  {1}  {2}\nPERFECT {3} GREAT {4} GOOD {5} MISS {6}", r.RecordedUtc, res.Score, ending,
            res.Perfect, res.Great, res.Good, res.Misses);
    }

    private void Watch(int index)
    {
        if (index >= _entries.Count || _entries[index].Replay is not { } replay) return;
        Close();
        WatchRequested?.Invoke(replay);
    }

    private void Delete(int index)
    {
        if (index >= _entries.Count) return;
        library.Delete(_entries[index].Path);
        RefreshReplays();
    }
}
