namespace Engine.Raylib;

/// <summary>
/// Compares the music clock with wall time over the stretches in which music played: the sum of music seconds
/// advanced against the sum of wall seconds those stretches lasted. A stretch opens once the clock is seen moving
/// (so a clock that holds still while the device fills does not count as drift) and a pause, stop or seek closes
/// it, so what is measured is the clock's rate and any jumps while playing.
/// </summary>
public sealed class ClockDriftMeter
{
    /// <summary>A step this far from the wall step between two readings is a seek; it closes the stretch.</summary>
    public const double SeekSeconds = 0.5;

    private (double Wall, double Music)? _start, _last;
    private double _musicTotal, _wallTotal;

    /// <summary>Wall seconds that music played, over all stretches.</summary>
    public double PlayingSeconds => _wallTotal + (_start is { } s && _last is { } l ? l.Wall - s.Wall : 0);
    public double MusicSeconds => _musicTotal + (_start is { } s && _last is { } l ? l.Music - s.Music : 0);
    public double DriftMs => Math.Abs(MusicSeconds - PlayingSeconds) * 1000;

    /// <summary>One reading: wall time now and the music position, or null when no music plays.</summary>
    public void Sample(double wallSeconds, double? musicSeconds)
    {
        if (musicSeconds is not { } music)
        {
            Close();
            _last = null;
            return;
        }
        var now = (wallSeconds, music);
        if (_last is { } last)
        {
            var step = music - last.Music;
            var seek = step < 0 || Math.Abs(step - (wallSeconds - last.Wall)) > SeekSeconds;
            if (seek) Close();
            else if (_start == null && step > 0) _start = now;
        }
        _last = now;
    }

    private void Close()
    {
        if (_start is { } s && _last is { } l)
        {
            _wallTotal += l.Wall - s.Wall;
            _musicTotal += l.Music - s.Music;
        }
        _start = null;
    }
}
