/*
 * Separates filling the song data from sending it: the operations take no arguments, so what an
 * event carries depends on the context's state at the call.
 */
namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>Song engagement events; the caller fills <see cref="Context"/> first.</summary>
public interface IEngagementAnalytics
{
    /// <summary>
    /// Has no setter, so callers change the object's fields instead of replacing it.
    /// </summary>
    EngagementContext Context { get; }

    void LogEventSongEnd();

    void LogEventSongStart();

    void LogEventSongResult();

    void LogEventSongFailed();

    void LogEventSongRevive();

    void LogEventSongSuggestClick();

    void LogEventSongSuggestShow();

    void LogEventSongPreview();

    void LogEventSongPreviewClick();

    void LogEventSongImpression();

    void LogEventSongClick();

    void LogEventSongAp();

    void LogEventContinueImpression();

    void LogEventUnlockSong();
}
