using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Modes.Content;
using Game.Meta;
using Game.Meta.Play;
using Game.Scenes;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Modes.TileHop;

/// <summary>
/// The song picker in front of the tile-hop lane: the shipped songs, then the player's folders by name, in a list
/// that scrolls by wheel, drag and keys (Up/Down, Page Up/Down, Home/End; Enter chooses) and keeps the chosen entry
/// in view. Choosing a song offers the difficulty tabs its chart has, with their note counts (Easy first chosen).
/// A song is checked (<see cref="TileHopSongCheck"/>) before the lane opens; a song that fails is not opened and
/// its reason shows on screen and in the log. Folders lacking one of their two files are listed as incomplete and
/// cannot be chosen.
/// </summary>
public sealed class TileHopPicker : Component
{
    public const float RowHeight = 110;
    public const float RowSpacing = 20;
    public const int PageRows = 5;

    public Canvas canvas = null!;
    /// <summary>The program's session (handed in by the scene's builder): a failure of the command line's song goes there.</summary>
    public GameSession? gameSession;
    /// <summary>The tile-hop part of it: the song to open at once, and the choice carried to the lane's build.</summary>
    public TileHopSession session = new();

    /// <summary>The songs listed: the shipped ones (once rendered), then the player's.</summary>
    public List<TileHopSong> Songs { get; } = new();
    /// <summary>The last refusal or status line shown.</summary>
    public Text Status { get; private set; } = null!;
    public Dictionary<TileHopSong, Button> Buttons { get; } = new();
    /// <summary>Whether the shipped songs have been prepared (or failed to be) and listed.</summary>
    public bool ShippedListed => _shippedListed;
    public ScrollList List { get; private set; } = null!;
    /// <summary>Index in <see cref="Songs"/> of the entry the keys act on.</summary>
    public int Selected { get; private set; }
    /// <summary>The song whose difficulty choice is open, or null.</summary>
    public TileHopSong? Choosing { get; private set; }
    /// <summary>The difficulty buttons of <see cref="Choosing"/>, in tab order.</summary>
    public Dictionary<NoteTab, Button> TabButtons { get; } = new();

    private Task<List<TileHopSong>>? _shipped;
    private RectTransform _content = null!;
    private RectTransform _choice = null!;
    private RectTransform _choiceRows = null!;
    private Text _choiceTitle = null!;
    private Image _highlight = null!;
    private NoteTab _tabSelected;
    private bool _listed;
    private bool _shippedListed;
    private readonly List<TileHopSong> _shippedSongs = new();
    private readonly List<TileHopSong> _user = new();

    protected override void Awake()
    {
        var root = canvas.Transform;
        Text("Title", root, "TILE HOP", 110, UiPalette.TextBright, bold: true).Glow(UiPalette.Magenta.WithAlpha(0.8f))
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(1000, 140));
        Text("Subtitle", root, "PICK A SONG", 44, UiPalette.Cyan, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(1000, 60));
        // The list takes the room between the subtitle and the status line, whatever the window's shape.
        var viewport = Image("List", root, Color.Clear, raycastTarget: true);
        viewport.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        viewport.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        viewport.RectTransform.Pivot = new Vector2(0.5f, 1);
        viewport.RectTransform.SizeDelta = new Vector2(940, -(300 + 340));
        viewport.RectTransform.AnchoredPosition = new Vector2(0, -300);
        List = viewport.GameObject.AddComponent<ScrollList>();
        List.StackChildren = true;
        List.Spacing = RowSpacing;
        List.ScrollSensitivity = RowHeight + RowSpacing;
        _content = Rect("Content", viewport.Transform);
        List.Content = _content;
        Status = Text("Status", root, "Preparing the songs...", 34, UiPalette.TextMuted);
        Status.WordWrap = true;
        Status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(980, 130));
        var back = Button("BackButton", root, UiPalette.Magenta, "BACK", 48, new Vector2(420, 110));
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(420, 110));
        back.OnClick.AddListener(Back);
        BuildChoice(root);
        // The key is stored on the main thread; the rendering runs beside the frames.
        var keyCreated = TileHopContentKey.Ensure(session);
        var key = session.ContentKey;
        _shipped = Task.Run(() => TileHopLibrary.EnsureShipped(keyCreated, key));
    }

    private void BuildChoice(Transform root)
    {
        _choice = Rect("DifficultyChoice", root).Fill();
        Image("Shade", _choice.Transform, UiPalette.BackgroundBottom.WithAlpha(0.88f), raycastTarget: true).RectTransform.Fill();
        var panel = Panel("Panel", _choice.Transform, new Vector2(900, 1060), UiPalette.Cyan, UiPalette.Panel, radius: 30, edgeWidth: 5);
        panel.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 1060));
        _choiceTitle = Text("Song", panel.Transform, "", 52, UiPalette.TextBright, bold: true);
        _choiceTitle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(840, 80));
        Text("Caption", panel.Transform, "DIFFICULTY", 40, UiPalette.Cyan, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(840, 60));
        _choiceRows = Rect("Tabs", panel.Transform).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(760, 700));
        var cancel = Button("CancelButton", panel.Transform, UiPalette.PanelEdge, "CANCEL", 44, new Vector2(420, 100));
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(420, 100));
        cancel.OnClick.AddListener(CloseChoice);
        _choice.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Choosing != null) { ChoiceKeys(); return; }
        if (Input.BackPressed) { Back(); return; }
        ListKeys();
        if (!_listed)
        {
            // The player's folders show at once; the shipped songs join them once rendered.
            _listed = true;
            _user.AddRange(TileHopLibrary.ListUserSongs());
            ShowList();
            TryOpenRequested();
        }
        if (_shippedListed || _shipped is not { IsCompleted: true } task) return;
        _shippedListed = true;
        if (task.IsFaulted)
        {
            var reason = task.Exception!.GetBaseException().Message;
            Debug.LogError("tile-hop songs: " + reason);
            Status.Value = "The shipped songs could not be prepared: " + reason;
        }
        else
        {
            _shippedSongs.AddRange(task.Result);
            if (Status.Value.StartsWith("Preparing", StringComparison.Ordinal))
                Status.Value = $"Your own songs go in {TileHopLibrary.UserRoot}/<name>/ (an audio file and notes.mid).";
        }
        ShowList();
        TryOpenRequested();
    }

    private void ListKeys()
    {
        if (Songs.Count == 0) return;
        var to = Selected;
        if (Input.GetKeyDown(Key.Down)) to++;
        if (Input.GetKeyDown(Key.Up)) to--;
        if (Input.GetKeyDown(Key.PageDown)) to += PageRows;
        if (Input.GetKeyDown(Key.PageUp)) to -= PageRows;
        if (Input.GetKeyDown(Key.Home)) to = 0;
        if (Input.GetKeyDown(Key.End)) to = Songs.Count - 1;
        if (to != Selected) Select(to);
        if (Input.GetKeyDown(Key.Enter) && Songs[Selected].IsComplete) Choose(Songs[Selected]);
    }

    /// <summary>Moves the selection to entry <paramref name="index"/> and scrolls it into view.</summary>
    public void Select(int index)
    {
        if (Songs.Count == 0) return;
        Selected = Math.Clamp(index, 0, Songs.Count - 1);
        var button = Buttons[Songs[Selected]];
        _highlight.Transform.SetParent(button.Transform, false);
        _highlight.GameObject.SetActive(true);
        List.LayoutNow();
        var top = Selected * (RowHeight + RowSpacing);
        var bottom = top + RowHeight;
        if (top < List.ScrollOffset) List.ScrollOffset = top;
        else if (bottom > List.ScrollOffset + List.ViewportHeight) List.ScrollOffset = bottom - List.ViewportHeight;
    }

    private void TryOpenRequested()
    {
        // The autoplay with no song named plays the first shipped song, once per program run.
        if (session.Autoplay && session.OpenSongName == null && !session.AutoplayPicked && _shippedSongs.Count > 0)
            session.OpenSongName = _shippedSongs[0].Name;
        if (session.OpenSongName is not { } name) return;
        var song = Songs.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
        if (song == null && !_shippedListed) return;
        session.OpenSongName = null;
        session.AutoplayPicked = true;
        if (song == null && gameSession?.Part<ModeReplaySession>() is { Pending.Mode: Game.Meta.Replay.ReplayFile.TileHopMode, FromCommandLine: false } watching)
        {
            // A replay chosen in the game: the picker stays, saying what the replay needs.
            watching.Pending = null;
            Status.Value = $"The replay needs the tile-hop song \"{name}\", which is not here.";
            return;
        }
        if (song == null)
        {
            Fail(gameSession?.Part<ModeReplaySession>().Pending is { Mode: Game.Meta.Replay.ReplayFile.TileHopMode }
                ? $"error: --replay: the replay needs the tile-hop song \"{name}\", which this game does not have (the songs are: {string.Join(", ", Songs.Select(s => s.Name))})"
                : $"error: --tilehop-song {name}: no tile-hop song has this name (the songs are: {string.Join(", ", Songs.Select(s => s.Name))})");
            return;
        }
        if (!Open(song, session.RequestedTab ?? NoteTab.Easy)) Fail("error: --tilehop-song " + name + ": " + Status.Value);
    }

    private void ShowList()
    {
        var selected = Songs.Count > 0 ? Songs[Selected] : null;
        Songs.Clear();
        Songs.AddRange(_shippedSongs);
        Songs.AddRange(_user.OrderBy(s => s.Name, StringComparer.OrdinalIgnoreCase).ThenBy(s => s.Name, StringComparer.Ordinal));
        if (_highlight != null) _highlight.Transform.SetParent(List.Transform, false);
        foreach (var button in Buttons.Values) GameObject.Destroy(button.GameObject);
        Buttons.Clear();
        foreach (var song in Songs)
        {
            var label = song.IsComplete ? song.Name.ToUpperInvariant() : $"{song.Name.ToUpperInvariant()}  (INCOMPLETE)";
            var button = Button("Song " + song.Name, _content.Transform, song.IsComplete ? UiPalette.Cyan : UiPalette.PanelEdge, "", 40,
                new Vector2(900, RowHeight));
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, RowHeight));
            var name = Text("Label", button.Transform, label, 40, UiPalette.TextOnAccent, bold: true);
            name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(860, 56));
            var sub = song.Shipped ? song.Artist : song.Missing ?? "your song";
            Text("Detail", button.Transform, sub, 32, UiPalette.TextOnAccent.WithAlpha(0.8f))
                .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(860, 36));
            button.Interactable = song.IsComplete;
            if (!song.IsComplete)
            {
                // Readable, but plainly not a button: no dimming tint, light text on the muted fill.
                button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
                foreach (var text in button.GetComponentsInChildren<Text>()) text.Color = UiPalette.TextBright;
            }
            var chosen = song;
            button.OnClick.AddListener(() => Choose(chosen));
            Buttons[song] = button;
        }
        if (_highlight == null)
        {
            _highlight = Image("Selection", List.Transform, UiPalette.Gold.WithAlpha(0.9f), UiSprites.Rounded(916, RowHeight + 16, 40));
            _highlight.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(916, RowHeight + 16));
        }
        _highlight.GameObject.SetActive(false);
        var index = selected == null ? 0 : Math.Max(0, Songs.IndexOf(selected));
        if (Songs.Count > 0) Select(index);
        // The ring sits behind its row: first among the row's children is drawn first.
        _highlight.Transform.SetSiblingIndex(0);
    }

    /// <summary>
    /// Offers the difficulty tabs of <paramref name="song"/>'s chart (or the reason it cannot be played); returns
    /// false when it cannot be offered.
    /// </summary>
    public bool Choose(TileHopSong song)
    {
        var counts = TileHopSongCheck.NoteCounts(song, out var problem, session.ContentKey);
        if (counts == null)
        {
            Refuse($"Cannot open \"{song.Name}\": {problem}");
            return false;
        }
        var offered = counts.Where(c => c.Value > 0).Select(c => c.Key).ToList();
        if (offered.Count == 0) return Open(song, NoteTab.Easy);
        foreach (var b in TabButtons.Values) GameObject.Destroy(b.GameObject);
        TabButtons.Clear();
        Choosing = song;
        _choiceTitle.Value = song.Name.ToUpperInvariant();
        var y = 0f;
        foreach (var tab in offered)
        {
            var label = $"{TabName(tab)}   {counts[tab]} NOTES";
            var button = Button("Tab " + tab, _choiceRows.Transform, UiPalette.Cyan, label, 44, new Vector2(760, 110));
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(760, 110));
            var t = tab;
            button.OnClick.AddListener(() => Open(song, t));
            TabButtons[tab] = button;
            y += 135;
        }
        _choice.GameObject.SetActive(true);
        SelectTab(TileHopSongCheck.DefaultTab(counts));
        return true;
    }

    /// <summary>How a tab is named to the player.</summary>
    public static string TabName(NoteTab tab) => tab == NoteTab.SupperEasy ? "SUPER EASY" : tab.ToString().ToUpperInvariant();

    private void SelectTab(NoteTab tab)
    {
        _tabSelected = tab;
        foreach (var (t, b) in TabButtons)
            b.GetComponent<Image>()!.Color = t == tab ? UiPalette.Gold : UiPalette.Cyan;
    }

    private void ChoiceKeys()
    {
        if (Input.BackPressed) { CloseChoice(); return; }
        var tabs = TabButtons.Keys.ToList();
        var at = tabs.IndexOf(_tabSelected);
        if (Input.GetKeyDown(Key.Down) && at < tabs.Count - 1) SelectTab(tabs[at + 1]);
        if (Input.GetKeyDown(Key.Up) && at > 0) SelectTab(tabs[at - 1]);
        if (Input.GetKeyDown(Key.Enter) && Choosing is { } song) Open(song, _tabSelected);
    }

    private void CloseChoice()
    {
        Choosing = null;
        _choice.GameObject.SetActive(false);
    }

    /// <summary>Checks <paramref name="song"/> at <paramref name="tab"/> and opens the lane with it; false (with the reason shown) when it fails.</summary>
    public bool Open(TileHopSong song, NoteTab tab = NoteTab.Easy)
    {
        var problem = TileHopSongCheck.Check(song, tab, session.ContentKey);
        if (problem != null)
        {
            CloseChoice();
            Refuse($"Cannot open \"{song.Name}\": {problem}");
            return false;
        }
        session.Chosen = song;
        session.ChosenTab = tab;
        SceneManager.LoadScene(TileHopScene.BuildIndex);
        return true;
    }

    private void Refuse(string message)
    {
        Debug.LogWarning(message);
        Status.Value = message;
        Status.Color = UiPalette.Gold;
    }

    // The program prints the failure and exits 1 once the window has closed.
    private void Fail(string message)
    {
        if (gameSession != null) gameSession.Failure = message;
        Application.Quit();
    }

    // Back to the mode menu the picker was opened from.
    private void Back()
    {
        if (gameSession != null) gameSession.Part<ModeMenuReturn>().OpenOnNextLoad = true;
        SceneManager.LoadScene(TileHopScene.BackSceneBuildIndex);
    }
}
