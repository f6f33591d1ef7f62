using Engine;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// Keeper of the player's progress: the currency balance, the unlocked songs and the best result of each level.
/// Loaded once at start-up; afterwards the fields are the truth and every change is saved at once, followed by a
/// backup of the whole file.
/// </summary>
/// <remarks>
/// Past the plain store: a save file holding a value or record the store cannot use is copied aside first and the
/// backup is used when it is sound, so values from a bad file never overwrite a good backup; the balance saturates
/// at 0 and at <see cref="uint.MaxValue"/> instead of wrapping; a purchase writes the balance and the unlocked list
/// in one step; a save that fails (full disk, read-only folder) is logged, the values stay in memory and are
/// written again with the next change and at exit.
/// </remarks>
public sealed class GameDataHandler : Singleton<GameDataHandler>, IRunProgress
{
    public const string CurrencyKeyString = "Currency";
    public const string UnlockedSongsKeyString = "UnlockedSongs";
    public const string SavedLevelsKeyString = "SavedLevels";
    /// <summary>
    /// Results of the difficulties other than a song's default one: a key of its own beside the three, so a save
    /// file stays as older versions read it ("SavedLevels" keeps the default difficulty's result).
    /// </summary>
    public const string SavedDifficultiesKeyString = "SavedLevelsByDifficulty";

    private uint _currency;
    private List<uint> _unlockedSongs = new();
    private List<LevelSaveData> _savedLevels = new();
    private List<DifficultySaveData> _savedDifficulties = new();
    private bool _initialized;
    private readonly List<UiCurrencyScript> _enabledCurrencies = new();
    private SaveFile? _saveFile;
    private bool _savePending;

    /// <summary>The save file used; the default one unless a scene or test sets another before start-up.</summary>
    public SaveFile SaveFile { get => _saveFile ??= SaveFile.Default; set => _saveFile = value; }

    public uint Currency => _currency;
    public IReadOnlyList<uint> UnlockedSongs => _unlockedSongs;
    public IReadOnlyList<LevelSaveData> SavedLevels => _savedLevels;
    public bool Initialized => _initialized;
    /// <summary>True after a save failed, until one succeeds.</summary>
    public bool SavePending => _savePending;

    /// <summary>Start-up waits for this to hold (the songs being ready); null starts at once.</summary>
    public Func<bool>? startWhen;

    protected override void Awake()
    {
        base.Awake();
        Application.Quitting += SaveIfPending;
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= SaveIfPending;
        base.OnDestroy();
    }

    protected override void Start() => _ = StartWhenReady();

    private async GameTask StartWhenReady()
    {
        if (startWhen != null) await WaitUntil(startWhen);
        InitializeGame();
    }

    public void InitializeGame()
    {
        if (!SaveFile.FileExists()) SaveFile.RestoreBackup();
        LoadSaveData();
        AdsManager.Instance?.Initialize();
        MainMenuController.Instance?.InitializeMainMenu();
        UpdateUiCurrencies();
        _initialized = true;
        LoadingScreenScript.Instance?.Hide();
    }

    public void LoadSaveData()
    {
        var read = ProgressValues.Read(SaveFile.Data, SaveFile.ReadProblems);
        if (read.ProblemCount > 0)
        {
            SaveFile.KeepAside(SaveFile.FilePath, $"holds values the game cannot use ({read.ProblemCount} problems): " + read.Summary);
            if (SaveFile.TryReadBackup(out var backup) && ProgressValues.Read(backup!) is { ProblemCount: 0 } good
                && SaveFile.RestoreBackup())
            {
                Debug.LogError($"Save file {SaveFile.FilePath}: using the backup {SaveFile.BackupPath} instead");
                read = good;
            }
            else
            {
                // The backup is no better: keep it too before the next save replaces it, and go on with what was usable.
                SaveFile.KeepAside(SaveFile.BackupPath, "cannot stand in for the save file either");
                Debug.LogError($"Save file {SaveFile.FilePath}: the values that cannot be used start from their defaults");
                // Written back at once in good form, so the next start reads a clean file instead of keeping
                // another copy of the same damage.
                _currency = read.Currency;
                _unlockedSongs = read.UnlockedSongs;
                _savedLevels = read.SavedLevels;
                Persist(CurrencyKeyString, UnlockedSongsKeyString, SavedLevelsKeyString);
            }
        }
        _currency = read.Currency;
        _unlockedSongs = read.UnlockedSongs;
        _savedLevels = read.SavedLevels;
        _savedDifficulties = DifficultySaveData.ReadAll(SaveFile.Data, SavedDifficultiesKeyString, SaveFile.FilePath);
    }

    public void SaveCurrencyToFile() => Persist(CurrencyKeyString);

    public void SaveUnlockedSongsToFile() => Persist(UnlockedSongsKeyString);

    public void SaveLevelDataToFile() => Persist(SavedLevelsKeyString);

    /// <summary>Writes any values a failed save left in memory only; runs at exit too.</summary>
    public void SaveIfPending()
    {
        if (_savePending) Persist();
    }

    /// <summary>
    /// Sets the given keys and writes the whole file, then the backup. Values set by an earlier failed save are
    /// still in the file's memory, so they go out with this write.
    /// </summary>
    private void Persist(params string[] keys)
    {
        foreach (var key in keys)
        {
            switch (key)
            {
                case CurrencyKeyString: SaveFile.Set(key, _currency); break;
                case UnlockedSongsKeyString: SaveFile.Set(key, _unlockedSongs); break;
                case SavedLevelsKeyString: SaveFile.Set(key, _savedLevels); break;
                case SavedDifficultiesKeyString: SaveFile.Set(key, _savedDifficulties); break;
            }
        }
        try
        {
            SaveFile.Write();
            SaveFile.CreateBackup();
            if (_savePending) Debug.Log($"Progress saved to {SaveFile.FilePath} after an earlier failure");
            _savePending = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _savePending = true;
            Debug.LogError($"Could not save the progress to {SaveFile.FilePath}: {e.Message}; it is kept and saved again at the next change and at exit");
        }
    }

    public void EarnCurrency(uint amount)
    {
        _currency = SaturatingAdd(_currency, amount);
        UpdateUiCurrencies();
        SaveCurrencyToFile();
    }

    public void LoseCurrency(uint amount)
    {
        _currency = amount >= _currency ? 0 : _currency - amount;
        UpdateUiCurrencies();
        SaveCurrencyToFile();
    }

    public void UnlockSong(SongSetup songSetup)
    {
        if (_unlockedSongs.Contains(songSetup.ID)) return;
        _unlockedSongs.Add(songSetup.ID);
        SaveUnlockedSongsToFile();
    }

    /// <summary>Buys a song when the balance covers its cost (an equal balance does, leaving 0).</summary>
    public bool PurchaseSong(SongSetup songSetup)
    {
        if (_currency < songSetup.Cost) return false;
        _currency -= songSetup.Cost;
        UpdateUiCurrencies();
        if (!_unlockedSongs.Contains(songSetup.ID)) _unlockedSongs.Add(songSetup.ID);
        // One write for both keys: a kill between two writes would take the coins and not give the song.
        Persist(CurrencyKeyString, UnlockedSongsKeyString);
        return true;
    }

    public bool GetSongUnlocked(SongSetup songSetup) => _unlockedSongs.Contains(songSetup.ID);

    /// <summary>Whether the player owns a song: bought, or free (a free song counts before its menu entry has unlocked it).</summary>
    public bool OwnsSong(SongSetup songSetup) => songSetup.Cost == 0 || GetSongUnlocked(songSetup);

    public void SaveLevel(uint id, uint score, uint stars)
    {
        var record = _savedLevels.FirstOrDefault(l => l.Id == id);
        if (record != null)
        {
            if (score > record.Score) record.Score = score;
            if (stars > record.Stars) record.Stars = stars;
        }
        else
        {
            _savedLevels.Add(new LevelSaveData { Id = id, Score = score, Stars = stars });
        }
        SaveLevelDataToFile();
    }

    /// <summary>
    /// Saves a result of the song <paramref name="id"/> at <paramref name="difficulty"/>: the default one (or none)
    /// goes to the level results as before, another to the results by difficulty.
    /// </summary>
    public void SaveLevel(uint id, uint score, uint stars, string? difficulty, bool isDefault)
    {
        if (difficulty == null || isDefault)
        {
            SaveLevel(id, score, stars);
            return;
        }
        var record = _savedDifficulties.FirstOrDefault(l => l.Id == id && l.Difficulty == difficulty);
        if (record == null) _savedDifficulties.Add(new DifficultySaveData { Id = id, Difficulty = difficulty, Score = score, Stars = stars });
        else
        {
            record.Score = Math.Max(record.Score, score);
            record.Stars = Math.Max(record.Stars, stars);
        }
        Persist(SavedDifficultiesKeyString);
    }

    /// <summary>Best stars and score of the song at a difficulty that is not its default one.</summary>
    public (uint Stars, uint Score) GetResultForDifficulty(uint id, string difficulty)
        => _savedDifficulties.FirstOrDefault(l => l.Id == id && l.Difficulty == difficulty) is { } r ? (r.Stars, r.Score) : (0, 0);

    public uint GetStarsForLevel(uint id) => _savedLevels.FirstOrDefault(l => l.Id == id)?.Stars ?? 0;

    public uint GetScoreForLevel(uint id) => _savedLevels.FirstOrDefault(l => l.Id == id)?.Score ?? 0;

    public void AddToCurrencyList(UiCurrencyScript uiCurrencyScript)
    {
        if (_initialized) uiCurrencyScript.SetCurrency(_currency);
        _enabledCurrencies.Add(uiCurrencyScript);
    }

    public void RemoveFromCurrencyList(UiCurrencyScript uiCurrencyScript) => _enabledCurrencies.Remove(uiCurrencyScript);

    public void UpdateUiCurrencies()
    {
        foreach (var label in _enabledCurrencies.ToList()) label.SetCurrency(_currency);
    }

    /// <summary>The debug grant: adds to the balance directly and saves it.</summary>
    internal void GrantDebugCurrency(uint amount)
    {
        _currency = SaturatingAdd(_currency, amount);
        UpdateUiCurrencies();
        SaveCurrencyToFile();
    }

    private static uint SaturatingAdd(uint a, uint b) => b > uint.MaxValue - a ? uint.MaxValue : a + b;
}
