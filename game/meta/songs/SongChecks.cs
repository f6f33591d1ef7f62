using Composer;
using Engine.Music;
using Game.Core;

namespace Game.Meta.Songs;

/// <summary>What a song needs before the main mode can play it.</summary>
public static class SongChecks
{
    /// <summary>Null when the song is playable, else the reason it is not.</summary>
    public static string? WhyUnplayable(SongSetup song)
    {
        var map = song.Koreography;
        if (map.Tracks.Count == 0) return "its beat map has no tracks";
        if (map.Tracks[0].EventId != Constants.KoreographyEventToListen)
            return $"its first track is \"{map.Tracks[0].EventId}\", not \"{Constants.KoreographyEventToListen}\"";
        var events = map.Tracks[0].Events;
        if (events.Count < 2) return "its first track has fewer than two events";
        if (events[0].StartSample != 0) return $"its first event starts at sample {events[0].StartSample}, not 0";
        if (!events.Any(e => e.IntPayload >= ChartPayload.FirstTap)) return "its first track has no tap event (payload 60 or above)";
        if (events[1].StartSample <= 0) return "its beat slot (the start of the second event) is not positive";
        for (var i = 1; i < events.Count; i++)
            if (events[i].StartSample < events[i - 1].StartSample) return $"its events are not in ascending order (event {i})";
        // The game counts beat slots by the second event's start: event k must sit in slot k (within half a slot, as
        // charts round each slot to a whole sample), or taps are judged against the wrong event.
        long slot = events[1].StartSample;
        for (var i = 2; i < events.Count; i++)
        {
            var off = events[i].StartSample - i * slot;
            if (2 * Math.Abs(off) >= slot)
                return $"its events are not one per beat slot of {slot} samples from sample 0 (event {i} starts at {events[i].StartSample}, slot {i} at {i * slot})";
        }
        if (events[^1].StartSample > map.Audio.SampleCount)
            return $"its audio ({map.Audio.SampleCount} samples) ends before its last event (sample {events[^1].StartSample})";
        return null;
    }
}
