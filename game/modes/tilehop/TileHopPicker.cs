using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Meta;
using Game.Meta.Play;
using Game.Scenes;
using static Game.Scenes.UiWidgets;

namespace Game.Modes.TileHop;

/// <summary>
/// The song picker in front of the tile-hop lane: the shipped songs and the player's folders. A song is checked
/// (<see cref="TileHopSongCheck"/>) before the lane opens; a song that fails is not opened and its reason shows on
/// screen and in the log. Folders lacking one of their two files are listed as incomplete and cannot be chosen.
/// </summary>
public sealed class TileHopPicker : Component
{
    public Canvas canvas = null!;

    /// <summary>The songs listed: the shipped ones (once rendered), then the player's.</summary>
    public List<TileHopSong> Songs { get; } = new();
    /// <summary>The last refusal or status line shown.</summary>
    public Text Status { get; private set; } = null!;
    public Dictionary<TileHopSong, Button> Buttons { get; } = new();
    /// <summary>Whether the shipped songs have been prepared (or failed to be) and listed.</summary>
    public bool ShippedListed => _shippedListed;

    private Task<List<TileHopSong>>? _shipped;
    private RectTransform _list = null!;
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
        _list = Rect("List", root).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(940, 1200));
        Status = Text("Status", root, "Preparing the songs...", 34, UiPalette.TextMuted);
        Status.WordWrap = true;
        Status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(980, 200));
        var back = Button("BackButton", root, UiPalette.Magenta, "BACK", 48, new Vector2(420, 110));
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(420, 110));
        back.OnClick.AddListener(Back);
        // The key is stored on the main thread; the rendering runs beside the frames.
        var keyCreated = TileHopContentKey.Ensure();
        _shipped = Task.Run(() => TileHopLibrary.EnsureShipped(keyCreated));
    }

    protected override void Update()
    {
        if (Input.BackPressed) { Back(); return; }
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

    private void TryOpenRequested()
    {
        // The autoplay with no song named plays the first shipped song, once per program run.
        if (TileHopSession.Autoplay && TileHopSession.OpenSongName == null && !TileHopSession.AutoplayPicked && _shippedSongs.Count > 0)
            TileHopSession.OpenSongName = _shippedSongs[0].Name;
        if (TileHopSession.OpenSongName is not { } name) return;
        var song = Songs.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
        if (song == null && !_shippedListed) return;
        TileHopSession.OpenSongName = null;
        TileHopSession.AutoplayPicked = true;
        if (song == null)
        {
            Fail($"error: --tilehop-song {name}: no tile-hop song has this name (the songs are: {string.Join(", ", Songs.Select(s => s.Name))})");
            return;
        }
        if (!Open(song)) Fail("error: --tilehop-song " + name + ": " + Status.Value);
    }

    private void ShowList()
    {
        Songs.Clear();
        Songs.AddRange(_shippedSongs);
        Songs.AddRange(_user);
        foreach (var button in Buttons.Values) GameObject.Destroy(button.GameObject);
        Buttons.Clear();
        var y = 0f;
        foreach (var song in Songs)
        {
            var label = song.IsComplete ? song.Name.ToUpperInvariant() : $"{song.Name.ToUpperInvariant()}  (INCOMPLETE)";
            var button = Button("Song " + song.Name, _list.Transform, song.IsComplete ? UiPalette.Cyan : UiPalette.PanelEdge, label, 40,
                new Vector2(900, 110));
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(900, 110));
            var sub = song.Shipped ? song.Artist : song.Missing ?? "your song";
            Text("Detail", button.Transform, sub, 28, UiPalette.TextOnAccent.WithAlpha(0.8f))
                .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(880, 36));
            button.Interactable = song.IsComplete;
            if (!song.IsComplete)
            {
                // Readable, but plainly not a button: no dimming tint, light text on the muted fill.
                button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
                foreach (var text in button.GetComponentsInChildren<Text>()) text.Color = UiPalette.TextBright;
            }
            var chosen = song;
            button.OnClick.AddListener(() => Open(chosen));
            Buttons[song] = button;
            y += 130;
        }
    }

    /// <summary>Checks <paramref name="song"/> and opens the lane with it; false (with the reason shown) when it fails.</summary>
    public bool Open(TileHopSong song)
    {
        var problem = TileHopSongCheck.Check(song);
        if (problem != null)
        {
            Refuse($"Cannot open \"{song.Name}\": {problem}");
            return false;
        }
        TileHopSession.Chosen = song;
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
    private static void Fail(string message)
    {
        PlaySession.Failure = message;
        Application.Quit();
    }

    // Back to the mode menu the picker was opened from.
    private void Back()
    {
        ModeMenu.OpenOnNextLoad = true;
        SceneManager.LoadScene(TileHopScene.BackSceneBuildIndex);
    }
}
