using Game.Meta.Preferences;

namespace Game.Meta.Play;

/// <summary>
/// One program run's session: the choices made on the command line (<see cref="Options"/>), made once by the
/// program and handed to every scene builder, and what the run records for the report at exit. The rooms above keep
/// their own part of it (<see cref="Part{T}"/>), so the session needs to know none of their types.
/// </summary>
public sealed class GameSession
{
    private readonly Dictionary<Type, object> _parts = new();

    public GameSession(PlayOptions? options = null, PlayerPreferences? preferences = null)
    {
        Options = options ?? new PlayOptions();
        Preferences = preferences ?? new PlayerPreferences();
    }

    public PlayOptions Options { get; }

    /// <summary>The player's settings in force (loaded by the program; defaults in a session a test makes).</summary>
    public PlayerPreferences Preferences { get; }

    /// <summary>The main mode's last run, as the report tells it.</summary>
    public RunRecorder? Recorder { get; set; }

    /// <summary>Counts the ads shown and the rewards granted in this program run.</summary>
    public AdsRecorder? Ads { get; set; }

    /// <summary>
    /// The command line's song has been opened: once a program run, so a main scene built again (back from a mode)
    /// leaves the menu to the player.
    /// </summary>
    public bool SongOpened { get; set; }

    /// <summary>Why the play options could not be carried out (one line for standard error); the program then exits 1.</summary>
    public string? Failure { get; set; }

    /// <summary>The part of the session a room keeps (made on first use): a mode's choices carried across its scene loads, its figures.</summary>
    public T Part<T>() where T : class, new()
    {
        if (!_parts.TryGetValue(typeof(T), out var part)) _parts[typeof(T)] = part = new T();
        return (T)part;
    }

    /// <summary>Every part made so far, in the order they were first used.</summary>
    public IEnumerable<object> Parts => _parts.Values;
}
