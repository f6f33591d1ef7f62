/*
 * Builds song events from one context object that lives as long as the service. A caller sets the
 * fields of Context, then calls an operation, which takes a five- or six-key head, adds further
 * keys where the event needs them, and passes name and map through LogEvent to AnalyticsRelay.
 * Each call makes a new map, but the context is shared and never reset here, so a value stays in
 * later events until the caller overwrites it.
 */
namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>
/// Song engagement events: each operation copies the shared <see cref="Context"/> into a parameter map under
/// fixed keys, in a fixed order (unset values travel as null or 0), and hands it to the first registered
/// <see cref="IAnalytics"/>. With none registered the event is dropped and "Analytics Service is not available"
/// is logged.
/// </summary>
[InjectService]
public class EngagmentAnalytics : IEngagementAnalytics
{
    public const string EVENT_SONG_START = "song_start";
    public const string EVENT_SONG_END = "song_end";
    public const string EVENT_SONG_RESULT = "song_result";
    public const string EVENT_SONG_FAILED = "song_fail";
    public const string EVENT_SONG_REVIVE = "song_revive";
    public const string EVENT_SONG_SUGGEST_SHOW = "song_suggest_show";
    public const string EVENT_SONG_SUGGEST_CLICK = "song_suggest_click";
    public const string EVENT_SONG_PREVIEW = "song_preview";
    public const string EVENT_SONG_PREVIEW_CLICK = "song_preview_click";
    public const string EVENT_SONG_IMPRESSION = "song_impression";
    public const string EVENT_SONG_CLICK = "song_click";
    public const string EVENT_SONG_AP = "song_ap";
    /// <summary>
    /// The value departs from the constant's name: the event goes out as "continue_impression",
    /// without the "song_" prefix that the other values carry.
    /// </summary>
    public const string EVENT_SONG_IMPRESSION_CONTINUE = "continue_impression";
    public const string EVENT_SONG_UNLOCK = "song_unlock";

    /// <summary>
    /// Created once with the service. Subclasses can read it, but readonly keeps them from swapping
    /// the instance that callers may already hold through Context.
    /// </summary>
    protected readonly EngagementContext m_context = new();

    public EngagementContext Context => m_context;

    public void LogEventSongEnd() => LogEvent(EVENT_SONG_END, Head5());

    public void LogEventSongStart() => LogEvent(EVENT_SONG_START, Head6());

    public void LogEventSongResult() => LogEvent(EVENT_SONG_RESULT, WithResult(Head5()));

    /// <summary>
    /// Sends 15 keys: five from the head, seven from WithResult, then the three added here, where
    /// "AbleToContinue" is mixed case unlike the other keys.
    /// </summary>
    public void LogEventSongFailed()
    {
        var map = WithResult(Head5());
        map.Add("challenge", m_context.Challenge);
        map.Add("obstacle", m_context.Obstacle);
        map.Add("AbleToContinue", m_context.AbleToContinue);
        LogEvent(EVENT_SONG_FAILED, map);
    }

    public void LogEventSongRevive() => LogEvent(EVENT_SONG_REVIVE, Head5());

    public void LogEventSongSuggestClick() => LogEvent(EVENT_SONG_SUGGEST_CLICK, Head6());

    public void LogEventSongSuggestShow() => LogEvent(EVENT_SONG_SUGGEST_SHOW, Head6());

    public void LogEventSongPreview() => LogEvent(EVENT_SONG_PREVIEW, Head6());

    public void LogEventSongPreviewClick() => LogEvent(EVENT_SONG_PREVIEW_CLICK, Head6());

    public void LogEventSongImpression() => LogEvent(EVENT_SONG_IMPRESSION, Head5());

    public void LogEventSongClick() => LogEvent(EVENT_SONG_CLICK, Head6());

    public void LogEventSongAp()
    {
        var map = Head6();
        map.Add("response_time", m_context.ResponseTime);
        LogEvent(EVENT_SONG_AP, map);
    }

    public void LogEventContinueImpression() => LogEvent(EVENT_SONG_IMPRESSION_CONTINUE, Head6());

    public void LogEventUnlockSong()
    {
        // Here "unlock" comes before "item_source", unlike the six-key head.
        var map = Head5();
        map.Add("item_source", m_context.ItemSource);
        map.Add("num_accumulate", m_context.NumAccumulate);
        LogEvent(EVENT_SONG_UNLOCK, map);
    }

    /// <summary>Hands the event to the first registered analytics back-end.</summary>
    protected virtual void LogEvent(string eventName, ParameterMap param) => AnalyticsRelay.Send(eventName, param);

    private ParameterMap Head5() => new()
    {
        { "song_id", m_context.SongId },
        { "song_name", m_context.SongName },
        { "type_song", m_context.SongType },
        { "level", m_context.Level },
        { "unlock", m_context.Unlock },
    };

    /// <summary>
    /// Holds the Head5 keys with "item_source" placed before "unlock". The map keeps insertion
    /// order, so appending the key to Head5 would give another sequence.
    /// </summary>
    private ParameterMap Head6() => new()
    {
        { "song_id", m_context.SongId },
        { "song_name", m_context.SongName },
        { "type_song", m_context.SongType },
        { "level", m_context.Level },
        { "item_source", m_context.ItemSource },
        { "unlock", m_context.Unlock },
    };

    /// <summary>
    /// Adds seven keys to the map it is given and returns that same map, so the call can wrap a
    /// head. None of these keys may be present yet: Add throws on a duplicate, and as this runs
    /// before AnalyticsRelay's try block, the exception would reach the caller.
    /// </summary>
    private ParameterMap WithResult(ParameterMap map)
    {
        map.Add("progress", m_context.Progress);
        map.Add("score", m_context.Score);
        map.Add("playtime", m_context.PlayTime);
        map.Add("note_midi", m_context.NoteMidi);
        map.Add("playtime_midi", m_context.PlayTimeMidi);
        map.Add("currency", m_context.Currency);
        map.Add("type_currency", m_context.CurrencyType);
        return map;
    }
}
