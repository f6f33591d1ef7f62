using System.Text.Json.Nodes;
using Game.Meta.Play;
using Game.Modes.Content;

namespace Game.Modes.TileHop;

/// <summary>
/// The tile-hop part of the program's session (<see cref="GameSession.Part{T}"/>): what the scene is asked to do in
/// this program run (the song chosen in the picker, carried across the scene's reload; the command line's play
/// options) and the figures of its last run for the report.
/// </summary>
public sealed class TileHopSession : IReportSection
{
    /// <summary>The song the next build of the scene plays; null builds the picker.</summary>
    public TileHopSong? Chosen { get; set; }
    /// <summary>The difficulty tab the chosen song is played at.</summary>
    public NoteTab ChosenTab { get; set; } = NoteTab.Easy;
    /// <summary>The tab the command line asked for (<c>--difficulty</c>); null leaves the choice to the picker's default.</summary>
    public NoteTab? RequestedTab { get; set; }
    /// <summary>A song to open at once (<c>--tilehop-song</c>), by folder name or title; used once.</summary>
    public string? OpenSongName { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>The autoplay lets the ball fall after this many tiles (--autoplay-fail-once); null plays every tile.</summary>
    public int? AutoplayFallAfter { get; set; }
    /// <summary>A song was opened for the command line (by name, or the autoplay's first shipped song).</summary>
    public bool AutoplayPicked { get; set; }
    public bool QuitAfterRun { get; set; }
    /// <summary>Print "hop BALL_X TILE_X SECONDS" on standard output as the ball leaves each tile (--print-clock).</summary>
    public bool PrintFlights { get; set; }
    /// <summary>
    /// Key for enciphered note content, read from the stored settings at start-up (the first picker makes one when
    /// there is none); null reads only plain content.
    /// </summary>
    public byte[]? ContentKey { get; set; }
    /// <summary>The last run's figures; null until a song was opened.</summary>
    public TileHopRunStats? Stats { get; set; }


    public void WriteTo(JsonObject json)
    {
        if (Stats is not { } s) return;
        json["tileHop"] = new JsonObject
        {
            ["song"] = s.Song,
            ["difficulty"] = s.Tab.ToString(),
            ["stage"] = s.Stage.ToString(),
            ["score"] = s.Score,
            ["notes"] = s.Notes,
            ["landings"] = s.Landings,
            ["fivePoints"] = s.Five,
            ["threePoints"] = s.Three,
            ["onePoint"] = s.One,
            ["maxLandingOffset"] = Math.Round(s.MaxOffset, 4),
            ["landingOffsets"] = new JsonArray(s.LandingOffsets.Select(o => (JsonNode?)JsonValue.Create(Math.Round(o, 4))).ToArray()),
            ["tilesCreated"] = s.TilesCreated,
            ["replays"] = s.Replays,
        };
    }
}

/// <summary>Figures of one tile-hop run (the last one after a replay).</summary>
public sealed class TileHopRunStats
{
    public string Song = "";
    public NoteTab Tab = NoteTab.Easy;
    public GameStage Stage;
    public int Score;
    /// <summary>Playable notes, the start note included.</summary>
    public int Notes;
    public int Landings;
    public int Five;
    public int Three;
    public int One;
    /// <summary>Largest sideways distance of a landing from its tile's centre.</summary>
    public float MaxOffset;
    /// <summary>Each landing's sideways place of the ball from its tile's centre (right positive), in order.</summary>
    public List<float> LandingOffsets = new();
    public int TilesCreated;
    public int Replays;
}
