using Engine;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// The main menu: one slot per song of the bank, cheapest first. Built once at start-up by the progress store;
/// hidden while a song plays and shown again, with refreshed stars, when the play ends. A controller without a
/// menu root (a scene that only needs the hook) does nothing.
/// </summary>
public sealed class MainMenuController : Singleton<MainMenuController>, IRunMenu
{
    /// <summary>Set in the editor: root of the whole menu, active while the menu is shown.</summary>
    public GameObject? mainMenuParent;
    /// <summary>Set in the editor: the slot template, copied once per song; it carries a <see cref="SongSlotScript"/>.</summary>
    public Prefab? songSlotPrefab;
    /// <summary>Set in the editor: the list container the slot copies go under.</summary>
    public Transform? songListParent;
    /// <summary>Set in the editor: a notice above the slots, shown when songs could not be loaded (say, a full disk).</summary>
    public Engine.UI.Text? noticeText;
    private readonly List<SongSlotScript> _songSlots = new();
    /// <summary>The player's per-song offsets; a song plays with its own on top of the device's.</summary>
    public SongOffsets? songOffsets;
    /// <summary>The progress store the slots show and unlock from (handed in by the scene's builder).</summary>
    public GameDataHandler? store;

    /// <summary>The slots in display order.</summary>
    public IReadOnlyList<SongSlotScript> SongSlots => _songSlots;

    public void InitializeMainMenu()
    {
        mainMenuParent?.SetActive(true);
        SetupSongSlots();
    }

    public void SetupSongSlots()
    {
        var songs = SongBank.Instance?.SongsInGame ?? [];
        if (noticeText != null)
        {
            var problem = SongBank.Instance?.loadProblem;
            noticeText.Value = problem ?? "";
            var panel = noticeText.Transform.Parent!.GameObject;
            panel.SetActive(problem != null);
            // The list starts below the notice while it shows.
            if (problem != null && songListParent?.Parent?.GameObject.GetComponent<Engine.UI.RectTransform>() is { } viewport
                && panel.GetComponent<Engine.UI.RectTransform>() is { } notice)
                viewport.OffsetMax = new System.Numerics.Vector2(viewport.OffsetMax.X, notice.AnchoredPosition.Y - notice.SizeDelta.Y);
        }
        if (songs.Count == 0) return;
        if (songSlotPrefab == null || songListParent == null)
        {
            Debug.LogWarning($"{Name}: no slot template or list container set; the menu shows no songs");
            return;
        }
        // OrderBy is stable: songs of equal cost keep their bank order.
        foreach (var song in songs.OrderBy(s => s.Cost))
        {
            var slot = songSlotPrefab.Instantiate<SongSlotScript>(songListParent);
            (slot.store, slot.menu) = (store!, this);
            slot.SetupSlot(song);
            _songSlots.Add(slot);
        }
    }

    /// <summary>A song entry's PRACTICE button: the scene opens the song's practice and replays screen.</summary>
    public event Action<SongSetup>? PracticeRequested;

    public void RequestPractice(SongSetup songSetup) => PracticeRequested?.Invoke(songSetup);

    /// <summary>A song that joined the bank after start-up (imported in the background) gets its slot.</summary>
    public void AddSong(SongSetup song)
    {
        if (songSlotPrefab == null || songListParent == null) return;
        var slot = songSlotPrefab.Instantiate<SongSlotScript>(songListParent);
        (slot.store, slot.menu) = (store!, this);
        slot.SetupSlot(song);
        _songSlots.Add(slot);
    }

    /// <summary>Raised each time the menu comes back after a play (the library looks for new folders then).</summary>
    public event Action? Shown;

    /// <summary>Raised with the song (at its chosen difficulty) a slot asked to play.</summary>
    public event Action<SongSetup>? PlayRequested;

    public void PlaySongRequested(SongSetup songSetup)
    {
        Engine.Audio.AudioSystem.SongOffsetSeconds = (songOffsets?.Get(songSetup.ID) ?? 0) / 1000.0;
        PlayRequested?.Invoke(songSetup);
        CrosshairGameController.Instance?.InitializeGameplay(songSetup);
        mainMenuParent?.SetActive(false);
    }

    public void ShowMainMenu()
    {
        mainMenuParent?.SetActive(true);
        Engine.Audio.AudioSystem.SongOffsetSeconds = 0;
        UpdateSlots();
        Shown?.Invoke();
    }

    public void UpdateSlots()
    {
        foreach (var slot in _songSlots) slot.UpdateSlot();
    }
}
