namespace Corvanta.HalvixSDK.Core.AdUnits;

/// <summary>
/// What the ad events carry. One shared instance, registered at start-up; both full-screen ad units return it
/// from their <c>Context</c>. Values stay until a caller changes them.
/// </summary>
[InjectService]
public class AdsContext
{
    public const string SONG_ID = "song_id";
    public const string SONG_NAME = "song_name";
    public const string SCREEN = "screen";
    public const string LEVEL = "level";
    public const string TYPE = "type";

    public const string ADS_TYPE_CONTINUE = "continue";
    public const string ADS_TYPE_DIAMOND = "getdiamond";
    public const string ADS_TYPE_X2DIAMOND = "x2diamond";
    public const string ADS_TYPE_UNLOCKSONG = "unlocksong";

    public string? SongId { get; set; }

    public string? SongName { get; set; }

    public string? Screen { get; set; }

    public int Level { get; set; }

    /// <summary>The reward kind (one of the ADS_TYPE_ values).</summary>
    public string? Type { get; set; }
}
