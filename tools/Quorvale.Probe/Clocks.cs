using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvale.Probe;

/// <summary>Wall time and CPU time (this thread, the whole process) in milliseconds.</summary>
static partial class Clocks
{
    const int ProcessCpu = 2, ThreadCpu = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec ts);

    static double Read(int clock) => ClockGetTime(clock, out var ts) == 0 ? ts.sec * 1e3 + ts.nsec / 1e6 : double.NaN;

    public static double ThreadCpuMs() => Read(ThreadCpu);
    public static double ProcessCpuMs() => Read(ProcessCpu);
    public static double WallMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds since the kernel started this process (includes the runtime's own start).</summary>
    public static double SinceProcessStartMs() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}

/// <summary>Median, 99th percentile and mean of a sample.</summary>
readonly record struct Stats(double Median, double P99, double Mean)
{
    public static Stats Of(IReadOnlyList<double> xs)
    {
        if (xs.Count == 0) return new Stats(double.NaN, double.NaN, double.NaN);
        var s = xs.OrderBy(x => x).ToArray();
        double At(double q) => s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
        return new Stats(At(0.5), At(0.99), s.Average());
    }
}
