using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// One song of the main menu: art, artist, title, the stars of the best result and, while the song is locked,
/// a lock overlay with its price. Its buttons buy the song or start it.
/// </summary>
public sealed class SongSlotScript : Component
{
    /// <summary>The progress store it shows and unlocks from, and the menu it belongs to (handed in by the menu when it makes the slot).</summary>
    public GameDataHandler store = null!;
    public MainMenuController? menu;
    public Image imageSlot = null!;
    public Text artistNameSlot = null!;
    public Text songNameSlot = null!;
    /// <summary>The star icons in order; icon i shows when the saved stars exceed i.</summary>
    public GameObject[] stars = [];
    public GameObject lockOverlayParent = null!;
    public Text priceText = null!;
    /// <summary>Everything the slot draws; a big menu keeps it only while the slot is near the view.</summary>
    public GameObject? body;
    /// <summary>Optional: a click on the slot outside its buttons selects it (preview, offset nudge).</summary>
    public Button? selectButton;
    /// <summary>Optional: the slot's frame, lit while the slot is selected.</summary>
    public Image? edge;
    /// <summary>Optional: says how many coins a refused purchase lacks; hidden until then.</summary>
    public Text? shortfallText;
    /// <summary>Optional: what is shown and hidden with the shortfall (its badge); the text itself when not set.</summary>
    public GameObject? shortfallBadge;
    /// <summary>Optional: the purchase button, shaken when the balance does not cover the price.</summary>
    public Transform? purchaseButton;
    /// <summary>Seconds the shortfall stays up before it fades.</summary>
    public float shortfallSeconds = 2f;
    /// <summary>Cycles through the difficulties of a song that has more than one; hidden otherwise.</summary>
    public Button? difficultyButton;
    public Text? difficultyText;
    private SongSetup? _mySongSetup;
    private string? _difficulty;

    public SongSetup? MySongSetup => _mySongSetup;
    /// <summary>The difficulty the play button plays; null for a song with only its one beat map.</summary>
    public string? SelectedDifficulty => _difficulty;

    /// <summary>Chooses the difficulty named <paramref name="name"/>; false when the song has none of that name.</summary>
    public bool SelectDifficulty(string name)
    {
        var d = _mySongSetup?.Difficulties.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (d == null) return false;
        _difficulty = d.Name;
        ShowDifficulty();
        return true;
    }

    /// <summary>The difficulty button: the next difficulty of the song, round to the first.</summary>
    public void NextDifficulty()
    {
        if (_mySongSetup is not { Difficulties.Count: > 1 } song) return;
        var list = song.Difficulties;
        var at = list.ToList().FindIndex(d => d.Name == _difficulty);
        _difficulty = list[(at + 1) % list.Count].Name;
        ShowDifficulty();
    }

    private void ShowDifficulty()
    {
        if (difficultyText != null && _mySongSetup != null)
        {
            var d = _mySongSetup.Difficulties.FirstOrDefault(x => x.Name == _difficulty);
            difficultyText.Value = d == null ? "" : $"{DifficultyLabel(d.Name)}  {d.Taps}";
        }
        if (_mySongSetup != null) UpdateStars(_mySongSetup.ID);
    }

    /// <summary>A difficulty's name as the menu shows it.</summary>
    public static string DifficultyLabel(string name) => name == "SupperEasy" ? "SUPER EASY" : name.ToUpperInvariant();

    public void SetupSlot(SongSetup songSetup)
    {
        _mySongSetup = songSetup;
        artistNameSlot.Value = Shortened(songSetup.ArtistName, artistNameSlot);
        songNameSlot.Value = Shortened(songSetup.SongName, songNameSlot);
        imageSlot.Sprite = songSetup.Art;
        // A song without cover art lets the slot's backdrop show instead of a blank square.
        imageSlot.Enabled = songSetup.Art != null;
        _difficulty = songSetup.DefaultDifficulty ?? songSetup.Difficulties.FirstOrDefault()?.Name;
        difficultyButton?.GameObject.SetActive(songSetup.Difficulties.Count > 1);
        ShowDifficulty();
        UpdateStars(songSetup.ID);
        CheckIfCostZero(songSetup);
        if (!store.GetSongUnlocked(songSetup))
        {
            priceText.Value = songSetup.Cost.ToString(CultureInfo.InvariantCulture);
            lockOverlayParent.SetActive(true);
        }
        else
        {
            lockOverlayParent.SetActive(false);
        }
    }

    /// <summary>
    /// The text as it fits its label at the label's smallest size, cut at the end with "..." when it is longer (a
    /// label that only shrank would become too small to read, or run into the buttons).
    /// </summary>
    public static string Shortened(string text, Text label)
    {
        var width = label.RectTransform.SizeDelta.X;
        var size = label.AutoSize ? label.FontSizeMin : label.FontSize;
        if (width <= 0 || TextMetrics.MeasureWidth(text, size, label.Bold) <= width) return text;
        var keep = text.Length;
        while (keep > 1 && TextMetrics.MeasureWidth(text[..keep].TrimEnd() + "...", size, label.Bold) > width) keep--;
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep].TrimEnd() + "...";
    }

    public void UpdateSlot()
    {
        if (_mySongSetup != null) UpdateStars(_mySongSetup.ID);
    }

    public void UpdateStars(uint id)
    {
        // A signed count: the first n icons show, the rest hide.
        var data = store;
        var other = _difficulty != null && _difficulty != _mySongSetup?.DefaultDifficulty;
        var n = unchecked((int)(other ? data.GetResultForDifficulty(id, _difficulty!).Stars : data.GetStarsForLevel(id)));
        foreach (var star in stars)
        {
            star.SetActive(n > 0);
            n--;
        }
    }

    public void CheckIfCostZero(SongSetup songSetup)
    {
        if (songSetup.Cost == 0) store.UnlockSong(songSetup);
    }

    public void OnPlayPressed()
    {
        if (_mySongSetup == null) return;
        var song = _difficulty != null ? _mySongSetup.WithDifficulty(_difficulty) ?? _mySongSetup : _mySongSetup;
        MainMenuController.Instance?.PlaySongRequested(song);
    }

    /// <summary>PRACTICE: the song's practice and its replays.</summary>
    public void OnPracticePressed()
    {
        if (_mySongSetup != null) menu?.RequestPractice(_mySongSetup);
    }

    public void OnPurchasePressed()
    {
        if (_mySongSetup == null) return;
        if (store.PurchaseSong(_mySongSetup))
        {
            (shortfallBadge ?? shortfallText?.GameObject)?.SetActive(false);
            SetupSlot(_mySongSetup);
        }
        else ShowShortfall(_mySongSetup.Cost - Math.Min(store.Currency, _mySongSetup.Cost));
    }

    /// <summary>A refused purchase says why: the coins still missing, and the button shakes.</summary>
    private void ShowShortfall(uint missing)
    {
        if (shortfallText is { } text)
        {
            var badge = shortfallBadge ?? text.GameObject;
            Tween.Kill(badge);
            text.Value = $"NEED {missing.ToString(CultureInfo.InvariantCulture)} MORE {(missing == 1 ? "COIN" : "COINS")}";
            badge.SetActive(true);
            Sequence.Create().SetTarget(badge).AppendInterval(shortfallSeconds).AppendCallback(() => badge.SetActive(false));
        }
        if (purchaseButton is { } button)
        {
            Tween.Complete(button);
            button.PunchPosition(new System.Numerics.Vector3(18, 0, 0), 0.4f, 8).SetTarget(button);
        }
    }
}
