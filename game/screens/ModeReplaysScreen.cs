using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Meta.Replay;
using Game.Ui;
using static Game.Ui.UiWidgets;

namespace Game.Screens;

/// <summary>
/// The replays of the smaller modes, opened from the mode menu: the newest first, each with its mode's name, song,
/// date and result, WATCH and DELETE. Watching is left to whoever listens to <see cref="WatchRequested"/> (it opens
/// the mode's scene).
/// </summary>
public sealed class ModeReplaysScreen : Component
{
    public const int ListedReplays = 7;

    public GameObject root = null!;
    /// <summary>Where the replays are read from and deleted.</summary>
    public ReplayLibrary library = new(Path.Combine(Application.PersistentDataPath, ReplayRecorder.FolderName));

    private Text _caption = null!;
    private readonly List<(GameObject Row, Text Line, Button Watch)> _rows = new();
    private IReadOnlyList<ReplayLibrary.Entry> _entries = [];

    public IReadOnlyList<ReplayLibrary.Entry> Replays => _entries;
    public bool IsOpen => root.ActiveSelf;

    /// <summary>WATCH on a replay.</summary>
    public event Action<ReplayFile>? WatchRequested;

    public static ModeReplaysScreen Build(Transform canvas)
    {
        var rt = Stretched("ModeReplaysScreen", canvas);
        Fullscreen("Dim", rt.Transform, UiPalette.Backdrop).RaycastTarget = true;
        var screen = rt.GameObject.AddComponent<ModeReplaysScreen>();
        screen.root = rt.GameObject;
        var t = rt.Transform;
        Label("Title", t, "MODE REPLAYS", 96, UiPalette.TextBright, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1000, 120), bold: true)
            .Glow(UiPalette.Cyan.WithAlpha(0.7f));
        screen._caption = Label("Caption", t, "", 44, UiPalette.TextMuted, new Vector2(0.5f, 1f), new Vector2(0, -215), new Vector2(1000, 60));
        for (var i = 0; i < ListedReplays; i++) screen.BuildRow(t, -330 - i * 180, i);
        GlowButton("BackButton", t, "BACK", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(420, 120), UiPalette.Violet, 52)
            .OnClick.AddListener(screen.Close);
        rt.GameObject.SetActive(false);
        return screen;
    }

    private void BuildRow(Transform parent, float y, int index)
    {
        var row = Placed($"Replay{index}", parent, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(1020, 160));
        Picture("Back", row.Transform, UiSprites.Rounded(1020, 160, 24), UiPalette.Panel, new Vector2(0.5f), Vector2.Zero, new Vector2(1020, 160));
        // Ends short of WATCH (its left edge is 620 in): a longer line wraps instead of running under it.
        var line = Label("Line", row.Transform, "", 30, UiPalette.TextBright, new Vector2(0f, 0.5f), new Vector2(315, 0), new Vector2(600, 150), align: TextAlignment.Left);
        line.WordWrap = true;
        var watch = Button("WatchButton", row.Transform, UiPalette.Cyan, "WATCH", 36, new Vector2(190, 84));
        watch.RectTransform.AnchoredPosition = new Vector2(205, 0);
        var delete = Button("DeleteButton", row.Transform, UiPalette.Heart, "DELETE", 36, new Vector2(190, 84));
        delete.RectTransform.AnchoredPosition = new Vector2(405, 0);
        watch.OnClick.AddListener(() => Watch(index));
        delete.OnClick.AddListener(() => Delete(index));
        _rows.Add((row.GameObject, line, watch));
    }

    public void Show()
    {
        Refresh();
        root.SetActive(true);
    }

    /// <summary>Runs when BACK or Escape closes the screen (the mode menu shows again).</summary>
    public Action? onClose;

    public void Close()
    {
        root.SetActive(false);
        onClose?.Invoke();
    }

    /// <summary>Opens the screen with a line over the list, e.g. why a replay could not be played.</summary>
    public void ShowMessage(string message)
    {
        Show();
        _caption.SetText(message);
    }

    protected override void Update()
    {
        if (IsOpen && Input.BackPressed) Close();
    }

    public void Refresh()
    {
        _entries = library.OfSmallerModes();
        _caption.SetText(_entries.Count == 0 ? "NO REPLAYS OF THE MODES YET"
            : _entries.Count > ListedReplays ? string.Format(CultureInfo.InvariantCulture, "THE NEWEST {0} OF {1}", ListedReplays, _entries.Count)
            : string.Format(CultureInfo.InvariantCulture, "{0} REPLAY{1}", _entries.Count, _entries.Count == 1 ? "" : "S"));
        for (var i = 0; i < _rows.Count; i++)
        {
            var (row, line, watch) = _rows[i];
            var entry = i < _entries.Count ? _entries[i] : null;
            row.SetActive(entry != null);
            if (entry == null) continue;
            line.SetText(Describe(entry));
            watch.GameObject.SetActive(entry.Replay != null);
        }
    }

    /// <summary>A replay's lines: the mode and song, then date, score and how it ended, or why it cannot be played.</summary>
    public static string Describe(ReplayLibrary.Entry entry)
    {
        if (entry.Replay is not { } r) return "CANNOT BE PLAYED: " + (entry.Problem ?? "").Split(": refused: ").Last();
        var res = r.Result;
        var mode = ReplayFile.ModeTitle(r.Mode).ToUpperInvariant();
        var tab = r.Mode == ReplayFile.TileHopMode && r.Difficulty != null ? " · " + r.Difficulty.ToUpperInvariant() : "";
        var score = r.Mode == ReplayFile.TileHopMode
            ? string.Format(CultureInfo.InvariantCulture, "SCORE {0}", res.Score)
            : string.Format(CultureInfo.InvariantCulture, "HITS {0} MISSES {1}", res.Score, res.Misses);
        var ending = r.Ending switch { "victory" => "MADE IT", "failed" => "FELL", _ => r.Ending.ToUpperInvariant() };
        return string.Format(CultureInfo.InvariantCulture, "{0}  {1}{2}\n{3:yyyy-MM-dd HH:mm}  {4}  {5}", mode, r.SongTitle, tab, r.RecordedUtc, score, ending);
    }

    private void Watch(int index)
    {
        if (index >= _entries.Count || _entries[index].Replay is not { } replay) return;
        root.SetActive(false);
        WatchRequested?.Invoke(replay);
    }

    private void Delete(int index)
    {
        if (index >= _entries.Count) return;
        library.Delete(_entries[index].Path);
        Refresh();
    }
}
