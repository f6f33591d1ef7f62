using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// CPU time the calling thread, or the whole process, has used, in nanoseconds (0 where the system does not say). On a shared machine a
/// frame's wall time swings with the other processes; the drawing thread's own CPU time does much less.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockProcessCpuTime = 2;
    private const int ClockThreadCpuTime = 3;
    private static readonly bool Available = OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static long Nanoseconds() => Read(ClockThreadCpuTime);

    /// <summary>CPU time every thread of the process has used (the rasteriser's, sound, input), in nanoseconds.</summary>
    public static long ProcessNanoseconds() => Read(ClockProcessCpuTime);

    private static long Read(int clock)
    {
        if (!Available || ClockGetTime(clock, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
