using System.Globalization;
using Engine;
using Engine.UI;
using Game.Core;

namespace Game.Meta;

/// <summary>
/// One song of the main menu: art, artist, title, the stars of the best result and, while the song is locked,
/// a lock overlay with its price. Its buttons buy the song or start it.
/// </summary>
public sealed class SongSlotScript : Component
{
    public Image imageSlot = null!;
    public Text artistNameSlot = null!;
    public Text songNameSlot = null!;
    /// <summary>The star icons in order; icon i shows when the saved stars exceed i.</summary>
    public GameObject[] stars = [];
    public GameObject lockOverlayParent = null!;
    public Text priceText = null!;
    private SongSetup? _mySongSetup;

    public SongSetup? MySongSetup => _mySongSetup;

    public void SetupSlot(SongSetup songSetup)
    {
        _mySongSetup = songSetup;
        artistNameSlot.Value = songSetup.ArtistName;
        songNameSlot.Value = songSetup.SongName;
        imageSlot.Sprite = songSetup.Art;
        // A song without cover art lets the slot's backdrop show instead of a blank square.
        imageSlot.Enabled = songSetup.Art != null;
        UpdateStars(songSetup.ID);
        CheckIfCostZero(songSetup);
        if (!GameDataHandler.Instance!.GetSongUnlocked(songSetup))
        {
            priceText.Value = songSetup.Cost.ToString(CultureInfo.InvariantCulture);
            lockOverlayParent.SetActive(true);
        }
        else
        {
            lockOverlayParent.SetActive(false);
        }
    }

    public void UpdateSlot()
    {
        if (_mySongSetup != null) UpdateStars(_mySongSetup.ID);
    }

    public void UpdateStars(uint id)
    {
        // A signed count: the first n icons show, the rest hide.
        var n = unchecked((int)GameDataHandler.Instance!.GetStarsForLevel(id));
        foreach (var star in stars)
        {
            star.SetActive(n > 0);
            n--;
        }
    }

    public void CheckIfCostZero(SongSetup songSetup)
    {
        if (songSetup.Cost == 0) GameDataHandler.Instance!.UnlockSong(songSetup);
    }

    public void OnPlayPressed()
    {
        if (_mySongSetup != null) MainMenuController.Instance?.PlaySongRequested(_mySongSetup);
    }

    /// <summary>PRACTICE: the song's practice and its replays.</summary>
    public void OnPracticePressed()
    {
        if (_mySongSetup != null) MainMenuController.Instance?.RequestPractice(_mySongSetup);
    }

    public void OnPurchasePressed()
    {
        if (_mySongSetup != null && GameDataHandler.Instance!.PurchaseSong(_mySongSetup)) SetupSlot(_mySongSetup);
    }
}
