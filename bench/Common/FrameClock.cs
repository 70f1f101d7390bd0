using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench.Common;

/// <summary>Clocks at one moment, or per-frame costs between two moments (seconds).</summary>
public readonly record struct Sample(double ProcessCpu, double ThreadCpu, double Wall)
{
    public static Sample Now() =>
        new(Environment.CpuUsage.TotalTime.TotalSeconds, Bench.Common.ThreadCpu.Seconds(), Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    public Sample Minus(Sample start, int frames) =>
        new((ProcessCpu - start.ProcessCpu) / frames, (ThreadCpu - start.ThreadCpu) / frames, (Wall - start.Wall) / frames);

    /// <summary>Per-frame costs of a case (rounds) over those of another case, round by round.</summary>
    public static Sample[] Ratios(IReadOnlyList<Sample> over, IReadOnlyList<Sample> under) =>
        over.Zip(under, (a, b) => new Sample(a.ProcessCpu / b.ProcessCpu, a.ThreadCpu / b.ThreadCpu, a.Wall / b.Wall)).ToArray();
}

/// <summary>Median of the rounds with the lowest and highest round.</summary>
public static class Spread
{
    public static string Of(IEnumerable<double> values, string format = "0.000")
    {
        var v = values.Order().ToArray();
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(v[v.Length / 2])} ({F(v[0])}-{F(v[^1])})";
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2];
    }

    /// <summary>A table row: process CPU, main-thread CPU, wall; in ms when <paramref name="milliseconds"/>.</summary>
    public static string Row(string label, IReadOnlyList<Sample> samples, bool milliseconds, string note = "")
    {
        double k = milliseconds ? 1000 : 1;
        return $"{label,-44} {Of(samples.Select(s => s.ProcessCpu * k)),-22} {Of(samples.Select(s => s.ThreadCpu * k)),-22} {Of(samples.Select(s => s.Wall * k)),-22} {note}";
    }

    public static string Header(string first) => $"{first,-44} {"process CPU",-22} {"main-thread CPU",-22} {"wall",-22}";
}

/// <summary>The calling thread's CPU clock: the engine's own work, without the GL driver's threads.</summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    public static double Seconds()
    {
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
