using Engine;

namespace Game;

/// <summary>
/// Keeper of the player's progress: the currency balance, the unlocked songs and the best result of each level.
/// Loaded once at start-up; afterwards the fields are the truth and every change is saved at once, followed by a
/// backup of the whole file.
/// </summary>
public sealed class GameDataHandler : Singleton<GameDataHandler>
{
    public const string CurrencyKeyString = "Currency";
    public const string UnlockedSongsKeyString = "UnlockedSongs";
    public const string SavedLevelsKeyString = "SavedLevels";

    private uint _currency;
    private List<uint> _unlockedSongs = new();
    private List<LevelSaveData> _savedLevels = new();
    private bool _initialized;
    private readonly List<UiCurrencyScript> _enabledCurrencies = new();
    private SaveFile? _saveFile;

    /// <summary>The save file used; the default one unless a scene or test sets another before start-up.</summary>
    public SaveFile SaveFile { get => _saveFile ??= SaveFile.Default; set => _saveFile = value; }

    public uint Currency => _currency;
    public IReadOnlyList<uint> UnlockedSongs => _unlockedSongs;
    public IReadOnlyList<LevelSaveData> SavedLevels => _savedLevels;
    public bool Initialized => _initialized;

    protected override void Start() => InitializeGame();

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
        _currency = SaveFile.Load(CurrencyKeyString, 0u);
        _unlockedSongs = SaveFile.Load(UnlockedSongsKeyString, new List<uint>());
        _savedLevels = SaveFile.Load(SavedLevelsKeyString, new List<LevelSaveData>());
    }

    public void SaveCurrencyToFile()
    {
        SaveFile.Save(CurrencyKeyString, _currency);
        SaveFile.CreateBackup();
    }

    public void SaveUnlockedSongsToFile()
    {
        SaveFile.Save(UnlockedSongsKeyString, _unlockedSongs);
        SaveFile.CreateBackup();
    }

    public void SaveLevelDataToFile()
    {
        SaveFile.Save(SavedLevelsKeyString, _savedLevels);
        SaveFile.CreateBackup();
    }

    public void EarnCurrency(uint amount)
    {
        _currency += amount;
        UpdateUiCurrencies();
        SaveCurrencyToFile();
    }

    public void LoseCurrency(uint amount)
    {
        _currency -= amount;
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
        SaveCurrencyToFile();
        UnlockSong(songSetup);
        return true;
    }

    public bool GetSongUnlocked(SongSetup songSetup) => _unlockedSongs.Contains(songSetup.ID);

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
        _currency += amount;
        UpdateUiCurrencies();
        SaveCurrencyToFile();
    }
}
