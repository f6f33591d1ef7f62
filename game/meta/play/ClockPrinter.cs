using Composer;
using Engine;
using Game.Core;

namespace Game.Meta.Play;

/// <summary>
/// Prints what a timing check from outside needs on standard output: the run's tap events when it starts
/// ("taps RATE S1 S2 ..."), then the music clock about four times a second while it plays ("clock TICKS SAMPLE":
/// the sample heard at that input-clock time in nanoseconds, which on Linux is the system's monotonic clock), and
/// "press TICKS" for every press with the time it carries.
/// </summary>
public sealed class ClockPrinter : Component
{
    public CrosshairGameController controller = null!;

    private SongSetup? _announced;
    private double _nextPrint;

    protected override void Update()
    {
        var song = controller.CurrentSong;
        if (song != null && !ReferenceEquals(song, _announced))
        {
            _announced = song;
            var map = song.Koreography;
            var taps = map.Tracks[0].Events.Where(e => e.IntPayload >= ChartPayload.FirstTap).Select(e => e.StartSample);
            Console.Out.WriteLine($"taps {map.SampleRate} {string.Join(' ', taps)}");
            Console.Out.Flush();
        }
        foreach (var press in Input.Presses) Console.Out.WriteLine($"press {Nanoseconds(press.TimestampTicks)}");
        if (!controller.musicPlayer.IsPlaying || Time.UnscaledTimeAsDouble < _nextPrint) return;
        _nextPrint = Time.UnscaledTimeAsDouble + 0.25;
        var now = InputClock.Now;
        if (controller.koreographer.SampleAt(now) is not int sample) return;
        Console.Out.WriteLine($"clock {Nanoseconds(now)} {sample}");
        Console.Out.Flush();
    }

    private static long Nanoseconds(long ticks) => (long)Math.Round(ticks * (1e9 / InputClock.Frequency));
}
