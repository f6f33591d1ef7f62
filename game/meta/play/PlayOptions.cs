using Game.Meta.Replay;

namespace Game.Meta.Play;

/// <summary>How the program was asked to play: which song to open at once, whether to play it by itself, when to quit.</summary>
public sealed class PlayOptions
{
    /// <summary>Open this song's run straight from the menu, as its play button would.</summary>
    public uint? SongId { get; init; }
    /// <summary>The difficulty of <see cref="SongId"/> to play (<c>--difficulty</c>); null plays its default one.</summary>
    public string? Difficulty { get; init; }
    public AutoplayMode Autoplay { get; init; }
    /// <summary>Quit once the run has ended: the victory sequence finished, or the continue screen reached its last chance.</summary>
    public bool QuitAfterRun { get; init; }
    /// <summary>The autoplay lets the hitpoints run out once before it plays.</summary>
    public bool FailOnce { get; init; }
    /// <summary>The autoplay watches ads: a rewarded video to continue a failed run, and WATCH AD on the victory screen.</summary>
    public bool WatchAds { get; init; }
    /// <summary>Click START of the opened run without playing it: the taps are left to the player.</summary>
    public bool AutoStart { get; init; }
    /// <summary>Print the tap events and the music clock on standard output, for timing checks from outside.</summary>
    public bool PrintClock { get; init; }
    /// <summary>Quit once this many taps have hit their events.</summary>
    public int? QuitAfterTaps { get; init; }
    public double? ScrollMenuSeconds { get; init; }
    /// <summary>Open the mode with this build index through the main menu's mode menu, as a player would.</summary>
    public int? Mode { get; init; }
    /// <summary>Practise the song of <see cref="SongId"/> at this speed instead of playing it.</summary>
    public double? PracticeSpeed { get; init; }
    /// <summary>The bars a practice loops (1-based, inclusive); null for the first section with taps.</summary>
    public (int From, int To)? PracticeBars { get; init; }
    /// <summary>A recorded run to watch (the song it names is opened and the recorded presses are played).</summary>
    public ReplayFile? Replay { get; init; }
    /// <summary>Song times (seconds) the watched replay seeks to in turn.</summary>
    public IReadOnlyList<double> ReplaySeeks { get; init; } = [];
    /// <summary>"settings" or "calibration": opened once the main menu shows.</summary>
    public string? ShowScreen { get; init; }
}
