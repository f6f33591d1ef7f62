using AdNet;
using Game.Core;

namespace Game.Meta;

/// <summary>What the ad network promotes: the songs the player has not unlocked yet, with their cover art and price.</summary>
public static class HouseAdCampaign
{
    public static void Install() => AdAgent.Agent.Campaign = LockedSongs;

    public static IReadOnlyList<HouseAd> LockedSongs()
    {
        var bank = SongBank.Instance;
        var store = GameDataHandler.Instance;
        if (bank == null || store is not { Initialized: true }) return [];
        return bank.SongsInGame
            .Where(s => !store.GetSongUnlocked(s))
            .Select(s => new HouseAd(s.SongName, s.ArtistName, s.Cost, s.Art))
            .ToList();
    }
}
