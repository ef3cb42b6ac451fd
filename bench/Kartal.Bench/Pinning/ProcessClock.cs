using System.Runtime.InteropServices;

namespace Kartal.Bench.Pinning;

/// <summary>
/// The processor time this process has used on all its threads (the frame thread, the runtime's compiler and
/// collector), in seconds at nanosecond resolution (Linux; elsewhere the wall clock). On a machine shared with other
/// work a process kept to one core is sometimes made to wait for that core: the wall clock counts the waits, this
/// clock does not, so it shows what the core would give the process alone.
/// </summary>
internal static partial class ProcessClock
{
    private const int ProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available { get; } = OperatingSystem.IsLinux() && Read(out _);

    public static double Now()
    {
        if (Available && Read(out var seconds)) return seconds;
        return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    private static bool Read(out double seconds)
    {
        seconds = 0;
        try
        {
            if (ClockGetTime(ProcessCpuTime, out var t) != 0) return false;
            seconds = t.Seconds + t.Nanoseconds * 1e-9;
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
