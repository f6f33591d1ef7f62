using Composer;
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;

using Game.Core;

namespace Game.Meta;

/// <summary>How the menu orders its slots inside each pack.</summary>
public enum SongSort { Price, Title, Artist, Tempo, Length, Difficulty, Stars }

/// <summary>
/// A view over the menu's slots for a big library: the slots are grouped by pack (a header row each), filtered by a
/// typed search (title, artist or pack), ordered by the chosen <see cref="SongSort"/>, and a letter jumps to the
/// first slot starting with it. Only slots near the viewport keep their drawing parts alive (the slot's "body"),
/// so a thousand songs cost a screenful of widgets. The slots themselves, their order of creation and what they
/// show are the menu's; this only rearranges and hides them. Price order within one pack is the menu's own order.
/// </summary>
public sealed class SongLibraryView : Component
{
    public MainMenuController controller = null!;
    public ScrollList scroll = null!;
    public GameDataHandler? store;
    /// <summary>Shows the search typed so far (or a hint).</summary>
    public Text? searchText;
    public Text? sortText;
    /// <summary>Import progress and counts.</summary>
    public Text? statusText;
    /// <summary>Makes a pack's header row under the list content.</summary>
    public Func<string, Transform, GameObject>? makeHeader;
    /// <summary>What the import reports: done, total, current.</summary>
    public Func<(int Done, int Total, string Current)?>? importProgress;
    /// <summary>Slots this many viewport heights above and below the view keep their body.</summary>
    public float keepScreens = 1f;
    /// <summary>The player's per-song offsets, nudged from the selected song's row.</summary>
    public SongOffsets? offsets;
    public GameObject? offsetRow;
    public Text? offsetText;
    public Color selectedColor = Color.White;
    public Color edgeColor = Color.Gray;
    /// <summary>The NEW SONG panel (its worker and data folder are set by the scene).</summary>
    public NewSongPanel? newSong;
    /// <summary>A row kept first in the list.</summary>
    public Transform? pinned;
    /// <summary>While this holds, typed keys belong to someone else (a seed being typed).</summary>
    public Func<bool>? keysTaken;
    /// <summary>Plays the selected song's preview.</summary>
    public AudioSource? previewSource;
    public float previewVolume = 0.6f;
    /// <summary>The player's music volume, which the preview follows like any music.</summary>
    public Func<float> musicVolume = () => 1f;
    /// <summary>A preview plays this long from its start (a fade at each end), then starts again.</summary>
    public float previewSeconds = 12f;
    public float previewFadeSeconds = 1f;

    private readonly HashSet<SongSlotScript> _wired = new();
    private SongSlotScript? _selected;
    private Task? _decoding;
    private AudioClip? _previewClip;
    private float _previewStarted;
    private readonly Dictionary<string, GameObject> _headers = new(StringComparer.Ordinal);
    private string _query = "";
    private SongSort _sort = SongSort.Price;
    private bool _dirty = true;
    private int _slotCount;
    private string _lastStatus = "";
    private (int Shown, int Count, (int Done, int Total, string Current)? Import) _lastStatusKey;
    private bool _statusMade;

    public string Query => _query;
    public SongSlotScript? Selected => _selected;

    /// <summary>
    /// Where a song's preview starts: a third of the way in, on a beat of its first tempo (the chorus of a song in
    /// verse-chorus form tends to lie there), at least a preview's length before the end.
    /// </summary>
    public static float PreviewStart(SongSetup song, float seconds)
    {
        var map = song.Koreography;
        var length = map.Audio.LengthSeconds;
        var start = Math.Max(0, Math.Min(length / 3, length - seconds));
        var beat = 60.0 / Math.Max(1, map.TempoAt(0));
        return (float)(Math.Floor(start / beat) * beat);
    }

    /// <summary>Selects a slot: lights its frame, shows its offset and starts its preview (decoded on a worker).</summary>
    public void Select(SongSlotScript? slot)
    {
        if (slot == _selected) return;
        if (_selected?.edge is { } old) old.Color = edgeColor;
        StopPreview();
        _selected = slot;
        if (slot?.edge is { } edge) edge.Color = selectedColor;
        ShowOffset();
        if (slot?.MySongSetup is { } song && previewSource != null)
        {
            var clip = song.Koreography.Audio;
            _previewClip = clip;
            _decoding = clip.IsDecoded ? Task.CompletedTask : Task.Run(clip.Prepare);
        }
    }

    /// <summary>Moves the selected song's offset by steps of 5 ms.</summary>
    public void NudgeSelected(int steps)
    {
        if (_selected?.MySongSetup is not { } song || offsets == null) return;
        offsets.Nudge(song.ID, steps);
        ShowOffset();
    }

    private void ShowOffset()
    {
        var song = _selected?.MySongSetup;
        offsetRow?.SetActive(song != null && offsets != null);
        if (song != null && offsetText != null && offsets != null)
            offsetText.Value = string.Create(CultureInfo.InvariantCulture, $"SONG OFFSET {offsets.Get(song.ID):+0;-0;0} ms");
    }

    private void StopPreview()
    {
        previewSource?.Stop();
        if (previewSource != null) previewSource.Clip = null;
        // The samples go unless a run is about to play them (it lets go of them itself when it ends).
        if (_previewClip != null && controller.mainMenuParent?.ActiveInHierarchy == true) ReleaseLater(_previewClip, _decoding);
        _previewClip = null;
        _decoding = null;
    }

    private static void ReleaseLater(AudioClip clip, Task? decoding)
    {
        if (decoding is null || decoding.IsCompleted) clip.Release();
        else decoding.ContinueWith(_ => clip.Release(), TaskScheduler.Default);
    }

    private void UpdatePreview()
    {
        if (previewSource == null || _selected?.MySongSetup is not { } song || _previewClip == null || _decoding is not { IsCompleted: true }) return;
        if (_decoding.IsFaulted)
        {
            Debug.LogWarning($"preview of \"{song.SongName}\": {_decoding.Exception!.GetBaseException().Message}");
            _previewClip = null;
            return;
        }
        var now = Time.UnscaledTime;
        if (!previewSource.IsPlaying || now - _previewStarted >= previewSeconds)
        {
            previewSource.Clip = _previewClip;
            previewSource.Time = PreviewStart(song, previewSeconds);
            previewSource.Volume = 0;
            previewSource.Play();
            _previewStarted = now;
        }
        var t = now - _previewStarted;
        var fade = Math.Min(1f, Math.Min(t / previewFadeSeconds, (previewSeconds - t) / previewFadeSeconds));
        previewSource.Volume = previewVolume * musicVolume() * Math.Clamp(fade, 0f, 1f);
    }
    public SongSort Sort => _sort;

    /// <summary>The slots in the order shown, shown ones only.</summary>
    public IEnumerable<SongSlotScript> ShownSlots => controller.SongSlots.Where(s => s.GameObject.ActiveSelf)
        .OrderBy(s => s.Transform.GetSiblingIndex());

    public void SetQuery(string query)
    {
        _query = query;
        _dirty = true;
    }

    public void SetSort(SongSort sort)
    {
        _sort = sort;
        _dirty = true;
    }

    public void NextSort() => SetSort((SongSort)(((int)_sort + 1) % Enum.GetValues<SongSort>().Length));

    /// <summary>Scrolls to the first shown slot whose sort name (title, or artist when sorting by artist) starts at or after the letter.</summary>
    public void JumpTo(char letter)
    {
        Refresh();
        letter = char.ToUpperInvariant(letter);
        var target = ShownSlots.FirstOrDefault(s => char.ToUpperInvariant(First(SortName(s))) >= letter) ?? ShownSlots.LastOrDefault();
        if (target?.GetComponent<RectTransform>() is not { } rt) return;
        scroll.LayoutNow();
        scroll.ScrollOffset = -rt.AnchoredPosition.Y - scroll.Spacing;
    }

    private static char First(string s) => s.Length == 0 ? ' ' : s[0];

    private string SortName(SongSlotScript s) => _sort == SongSort.Artist ? s.MySongSetup!.ArtistName : s.MySongSetup!.SongName;

    protected override void Update()
    {
        if (!controller.mainMenuParent?.ActiveInHierarchy ?? true)
        {
            // A run took the menu's place: the preview stops at once, and the run keeps the decoded music.
            if (previewSource?.IsPlaying == true) previewSource.Stop();
            if (_selected != null)
            {
                if (_selected.edge is { } edge) edge.Color = edgeColor;
                _selected = null;
                _previewClip = null;
                _decoding = null;
                ShowOffset();
            }
            return;
        }
        if (keysTaken?.Invoke() != true) ReadKeys();
        if (_slotCount != controller.SongSlots.Count) _dirty = true;
        Refresh();
        ShowStatus();
        UpdatePreview();
    }

    protected override void LateUpdate()
    {
        if (!controller.mainMenuParent?.ActiveInHierarchy ?? true) return;
        Cull();
    }

    private void ReadKeys()
    {
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        for (var k = Key.A; k <= Key.Z; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            var c = (char)('a' + (k - Key.A));
            // Ctrl+letter jumps; a plain letter searches.
            if (ctrl) JumpTo(c);
            else SetQuery(_query + (shift ? char.ToUpperInvariant(c) : c));
        }
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (Input.GetKeyDown(k) && !ctrl) SetQuery(_query + (char)('0' + (k - Key.Digit0)));
        if (Input.GetKeyDown(Key.Space) && _query.Length > 0) SetQuery(_query + ' ');
        if (Input.GetKeyDown(Key.Minus)) NudgeSelected(-1);
        if (Input.GetKeyDown(Key.Equals)) NudgeSelected(1);
        if (Input.GetKeyDown(Key.Backspace) && _query.Length > 0) SetQuery(_query[..^1]);
        if (Input.GetKeyDown(Key.Delete)) SetQuery("");
        if (Input.GetKeyDown(Key.Tab)) NextSort();
        if (Input.GetKeyDown(Key.Down)) scroll.ScrollOffset += MenuRowHeight;
        if (Input.GetKeyDown(Key.Up)) scroll.ScrollOffset -= MenuRowHeight;
    }

    private float MenuRowHeight => controller.SongSlots.Count > 0 && controller.SongSlots[0].GetComponent<RectTransform>() is { } rt ? rt.Size.Y + scroll.Spacing : 100f;

    public static bool Matches(SongSetup song, string query)
    {
        if (query.Length == 0) return true;
        foreach (var word in query.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (!song.SongName.Contains(word, StringComparison.OrdinalIgnoreCase) && !song.ArtistName.Contains(word, StringComparison.OrdinalIgnoreCase)
                && !song.Pack.Contains(word, StringComparison.OrdinalIgnoreCase))
                return false;
        return true;
    }

    /// <summary>The key a slot sorts by (ties keep the menu's order).</summary>
    public static IComparable SortKey(SongSetup song, SongSort sort, GameDataHandler? store) => sort switch
    {
        SongSort.Title => song.SongName.ToUpperInvariant(),
        SongSort.Artist => song.ArtistName.ToUpperInvariant(),
        SongSort.Tempo => song.Koreography.TempoAt(0),
        SongSort.Length => song.Koreography.Audio.LengthSeconds,
        SongSort.Difficulty => Difficulty(song),
        // Most stars first.
        SongSort.Stars => -(long)(store?.GetStarsForLevel(song.ID) ?? 0),
        _ => 0,
    };

    /// <summary>Taps per second: how busy the chart is.</summary>
    public static double Difficulty(SongSetup song)
    {
        var map = song.Koreography;
        var taps = map.Tracks.Count == 0 ? 0 : map.Tracks[0].Events.Count(e => e.IntPayload >= ChartPayload.FirstTap);
        var seconds = map.Audio.LengthSeconds;
        return seconds > 0 ? taps / seconds : 0;
    }

    /// <summary>Applies search and order: packs in name order after the loose songs, a header per shown pack.</summary>
    public void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        _slotCount = controller.SongSlots.Count;
        var content = controller.songListParent;
        if (content == null) return;
        var slots = controller.SongSlots.Where(s => s.MySongSetup != null).ToList();
        foreach (var slot in slots)
            if (slot.selectButton != null && _wired.Add(slot)) slot.selectButton.OnClick.AddListener(() => Select(slot));
        var packs = slots.Select(s => s.MySongSetup!.Pack).Distinct().OrderBy(p => p.Length == 0 ? 0 : 1).ThenBy(p => p, StringComparer.OrdinalIgnoreCase).ToList();
        var index = 0;
        if (pinned != null) pinned.SetSiblingIndex(index++);
        var order = slots.Select((s, i) => (Slot: s, Order: i)).ToList();
        foreach (var pack in packs)
        {
            var members = order.Where(x => x.Slot.MySongSetup!.Pack == pack)
                .OrderBy(x => SortKey(x.Slot.MySongSetup!, _sort, store)).ThenBy(x => x.Order).Select(x => x.Slot).ToList();
            var anyShown = false;
            if (pack.Length > 0 && makeHeader != null)
            {
                if (!_headers.TryGetValue(pack, out var header)) _headers[pack] = header = makeHeader(pack, content);
                header.Transform.SetSiblingIndex(index++);
            }
            foreach (var slot in members)
            {
                var show = Matches(slot.MySongSetup!, _query);
                if (slot.GameObject.ActiveSelf != show) slot.GameObject.SetActive(show);
                anyShown |= show;
                slot.Transform.SetSiblingIndex(index++);
            }
            if (pack.Length > 0 && _headers.TryGetValue(pack, out var h) && h.ActiveSelf != anyShown) h.SetActive(anyShown);
        }
        scroll.LayoutNow();
        if (searchText != null) searchText.Value = _query.Length == 0 ? "type to search" : $"search: {_query}";
        if (sortText != null) sortText.Value = $"SORT: {_sort.ToString().ToUpperInvariant()}";
    }

    private void Cull()
    {
        var top = scroll.ScrollOffset - keepScreens * scroll.ViewportHeight;
        var bottom = scroll.ScrollOffset + (1 + keepScreens) * scroll.ViewportHeight;
        // Index loops here and below: these run every frame, and the slot list's enumerator is an interface's.
        var slots = controller.SongSlots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.body == null) continue;
            var visible = false;
            if (slot.GameObject.ActiveSelf && slot.GetComponent<RectTransform>() is { } rt)
            {
                var y = -rt.AnchoredPosition.Y;
                visible = y + rt.Size.Y >= top && y <= bottom;
            }
            if (slot.body.ActiveSelf != visible) slot.body.SetActive(visible);
        }
    }

    private void ShowStatus()
    {
        if (statusText == null) return;
        var shown = 0;
        var slots = controller.SongSlots;
        for (var i = 0; i < slots.Count; i++) if (slots[i].GameObject.ActiveSelf) shown++;
        var progress = importProgress?.Invoke();
        var importing = progress is { } q && q.Done < q.Total;
        // The line is made again only when what it says changed.
        var key = (shown, slots.Count, importing ? progress : null);
        if (_statusMade && key.Equals(_lastStatusKey)) return;
        _statusMade = true;
        _lastStatusKey = key;
        var status = string.Create(CultureInfo.InvariantCulture, $"{shown} of {slots.Count} songs");
        if (importing && progress is { } p)
            status += string.Create(CultureInfo.InvariantCulture, $" · importing {p.Done + 1}/{p.Total} {p.Current}");
        if (status != _lastStatus) statusText.Value = _lastStatus = status;
    }
}
