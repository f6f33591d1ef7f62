using System.Globalization;
using Composer;
using Engine;
using Engine.UI;
using Game.Meta.Songs;

namespace Game.Meta;

/// <summary>
/// The NEW SONG entry at the top of the song list: a style and a tempo (each may be left random), a seed (random, or
/// typed after a click on SEED: digits, Backspace, Enter), and MAKE, which renders the song and its chart in the
/// background with the progress shown here. The song joins the menu free, in the "New songs" pack, with its seed
/// in its artist line, and the list of songs made is kept so they come back at the next start.
/// </summary>
public sealed class NewSongPanel : Component
{
    public const int MaxSeedDigits = 18;
    public Text? styleText;
    public Text? tempoText;
    public Text? seedText;
    public Text? statusText;
    /// <summary>The background worker that renders (the song loader's importer, once start-up made it).</summary>
    public Func<LibraryImporter?>? importer;
    /// <summary>Where the list of songs made is kept (the user data folder).</summary>
    public string dataFolder = "";

    private SongStyle? _style;
    private int? _bpm;
    private string _seed = "";
    private bool _typing;
    private Composer.GeneratedSongs.Settings? _making;
    private bool _sawRendering;
    private string _lastStatus = "";

    /// <summary>While the seed is being typed the keys are the panel's (the search leaves them alone).</summary>
    public bool TakesKeys => _typing;
    public SongStyle? Style => _style;
    public int? Bpm => _bpm;
    public string Seed => _seed;

    protected override void Start() => ShowChoices();

    public void NextStyle()
    {
        var styles = Enum.GetValues<SongStyle>();
        _style = _style is not { } s ? styles[0] : (int)s + 1 < styles.Length ? styles[(int)s + 1] : null;
        ShowChoices();
    }

    public void NextTempo()
    {
        var i = _bpm is { } b ? Array.IndexOf(SongGenerator.Tempos, b) : -1;
        _bpm = i + 1 < SongGenerator.Tempos.Length ? SongGenerator.Tempos[i + 1] : null;
        ShowChoices();
    }

    public void ToggleSeedEntry()
    {
        _typing = !_typing;
        if (_typing) _seed = "";
        ShowChoices();
    }

    public void TypeSeed(string digits)
    {
        _seed = new string(digits.Where(char.IsAsciiDigit).Take(MaxSeedDigits).ToArray()).TrimStart('0');
        _typing = false;
        ShowChoices();
    }

    /// <summary>Starts rendering the chosen song; returns what it will be made from (null when nothing can render yet).</summary>
    public Composer.GeneratedSongs.Settings? Make()
    {
        _typing = false;
        var worker = importer?.Invoke();
        if (worker == null)
        {
            SetStatus("the library is still loading");
            return null;
        }
        var seed = _seed.Length > 0 && ulong.TryParse(_seed, NumberStyles.None, CultureInfo.InvariantCulture, out var typed) ? typed : SongGenerator.RandomSeed();
        var settings = SongGenerator.Resolve(seed, _style, _bpm);
        var list = SongGenerator.LoadList(dataFolder);
        var title = SongGenerator.Recipe(settings).Title;
        if (list.Contains(settings))
        {
            SetStatus($"already made: {title} · seed {seed}");
            ShowChoices();
            return settings;
        }
        list.Add(settings);
        SongGenerator.SaveList(dataFolder, list);
        worker.Generate(settings);
        _making = settings;
        _sawRendering = false;
        SetStatus($"waiting to render {title} · seed {seed}");
        _seed = seed.ToString(CultureInfo.InvariantCulture);
        ShowChoices();
        return settings;
    }

    protected override void Update()
    {
        if (_typing) ReadSeedKeys();
        if (_making is not { } making || importer?.Invoke() is not { } worker) return;
        var title = SongGenerator.Recipe(making).Title;
        if (worker.Rendering is { } f && worker.Progress.Current == title)
        {
            _sawRendering = true;
            SetStatus(string.Create(CultureInfo.InvariantCulture, $"rendering {title} · {f * 100:0}%"));
        }
        else if (_sawRendering || !worker.IsBusy)
        {
            SetStatus($"made: {title} · seed {making.Seed} (in New songs)");
            _making = null;
        }
    }

    private void ReadSeedKeys()
    {
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (Input.GetKeyDown(k) && _seed.Length < MaxSeedDigits && !(_seed.Length == 0 && k == Key.Digit0))
                _seed += (char)('0' + (k - Key.Digit0));
        if (Input.GetKeyDown(Key.Backspace) && _seed.Length > 0) _seed = _seed[..^1];
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) _typing = false;
        ShowChoices();
    }

    private void ShowChoices()
    {
        if (styleText != null) styleText.Value = $"STYLE: {(_style?.ToString() ?? "RANDOM").ToUpperInvariant()}";
        if (tempoText != null) tempoText.Value = _bpm is { } b ? string.Create(CultureInfo.InvariantCulture, $"TEMPO: {b}") : "TEMPO: RANDOM";
        if (seedText != null) seedText.Value = _typing ? $"SEED: {_seed}_" : _seed.Length > 0 ? $"SEED: {_seed}" : "SEED: RANDOM";
    }

    private void SetStatus(string status)
    {
        if (status == _lastStatus) return;
        _lastStatus = status;
        if (statusText != null) statusText.Value = status;
    }
}
