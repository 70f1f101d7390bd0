using System.Diagnostics;
using System.Text;

namespace App.Tests.Fuzz;

/// <summary>What one input did: read, refused through the target's failure path, or a fault.</summary>
public enum FuzzOutcome { Accepted, Refused, Fault }

/// <summary>
/// One input format and the entry point that reads it. <see cref="Read"/> runs on the runner's worker
/// thread (which owns <see cref="FuzzContext.Host"/>) and answers whether the input was accepted; an
/// exception that <see cref="IsFailurePath"/> accepts counts as refused, any other one as a fault.
/// </summary>
public sealed class FuzzTarget
{
    public required string Name { get; init; }
    /// <summary>Valid inputs the mutations start from.</summary>
    public required Func<FuzzContext, IReadOnlyList<byte[]>> Seeds { get; init; }
    public required Func<FuzzContext, byte[], bool> Read { get; init; }
    public Func<Exception, bool> IsFailurePath { get; init; } = _ => false;
    /// <summary>Byte strings the mutations splice in (format keywords, interesting numbers).</summary>
    public IReadOnlyList<byte[]> Dictionary { get; init; } = Array.Empty<byte[]>();
    /// <summary>Largest input made, in bytes.</summary>
    public int MaxInputBytes { get; init; } = 1 << 20;
    /// <summary>False for a reader that takes any bytes (raw samples): no input is expected to be refused.</summary>
    public bool Refuses { get; init; } = true;
}

/// <summary>The worker thread's host and scratch folder, made fresh for every run.</summary>
public sealed class FuzzContext : IDisposable
{
    public AppTestHost Host { get; private set; }
    public string Folder { get; }

    public FuzzContext(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    internal void Open() => Host = new AppTestHost();

    public void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The tallies of a run; <see cref="Faults"/> holds each kind of fault met, how often, and the first input that made it.</summary>
public sealed class FuzzTally
{
    public string Target = "";
    public int Seed;
    public int Inputs, Accepted, Refused, FaultCount;
    public long LargestAllocation;
    public double LongestSeconds;
    public double TotalSeconds;
    public readonly Dictionary<string, (int count, string firstInput)> Faults = new();

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append($"{Target,-11} seed {Seed}: {Inputs} inputs, {Accepted} read, {Refused} refused, {FaultCount} faults; ");
        sb.Append($"longest {LongestSeconds * 1000:0} ms of processor time, most allocated {LargestAllocation / (1024.0 * 1024):0.0} MiB, {TotalSeconds:0.0} s in all");
        foreach (var (kind, (count, first)) in Faults) sb.Append($"\n    {count} x {kind} (first: {first})");
        return sb.ToString();
    }
}

/// <summary>
/// Feeds a target seeded mutations of its seed inputs, one at a time, on one worker thread. An input
/// is a fault when it throws outside the target's failure path, runs over <see cref="HangSeconds"/>
/// of the worker's own processor time (or <see cref="BlockedSeconds"/> of wall time, for a wait that
/// never ends; processor time, because a loaded machine stretches wall time many times over), or
/// takes more than <see cref="MemoryLimitBytes"/> (allocated on the worker, or process memory grown
/// while it ran). Input n of a seed is always the same bytes, so a fault can be replayed alone;
/// faulting inputs are written to the fault folder.
/// </summary>
public static class FuzzRunner
{
    public const double HangSeconds = 5;
    public const double BlockedSeconds = 60;
    public const long MemoryLimitBytes = 256L * 1024 * 1024;
    private const int MaxFaultKindsKept = 20;

    public static FuzzTally Run(FuzzTarget target, int seed, int inputs, string faultFolder, int only = -1)
    {
        var tally = new FuzzTally { Target = target.Name, Seed = seed };
        var work = Path.Combine(Path.GetTempPath(), "quillon-fuzz", target.Name + "-" + Guid.NewGuid().ToString("N"));
        using var context = new FuzzContext(work);
        var jobs = new System.Collections.Concurrent.BlockingCollection<Job>();
        // A deep stack, so deeply nested input finds the readers' own depth limits before the thread's.
        var worker = new Thread(() => Work(target, context, jobs), 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();
        var ready = new Job(null);
        jobs.Add(ready);
        if (!ready.Done.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("The fuzz worker did not start.");
        if (ready.Error != null) throw new InvalidOperationException("The seeds of " + target.Name + " could not be made.", ready.Error);
        var seeds = ready.Seeds;

        var clock = Stopwatch.StartNew();
        bool hung = false;
        for (int n = 0; n < inputs && !hung; n++)
        {
            if (only >= 0 && n != only) continue;
            var input = Mutate(seeds, target, seed, n);
            var job = new Job(input);
            long baseline = Environment.WorkingSet, peak = baseline;
            double cpuBefore = WorkerCpuSeconds(ready.ThreadStat);
            var started = Stopwatch.StartNew();
            jobs.Add(job);
            double cpu = 0;
            while (!job.Done.Wait(20))
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                cpu = WorkerCpuSeconds(ready.ThreadStat) - cpuBefore;
                if (cpu > HangSeconds || started.Elapsed.TotalSeconds > BlockedSeconds) break;
            }
            if (job.Done.IsSet) cpu = WorkerCpuSeconds(ready.ThreadStat) - cpuBefore;
            peak = Math.Max(peak, Environment.WorkingSet);
            tally.Inputs++;
            tally.LongestSeconds = Math.Max(tally.LongestSeconds, cpu);
            string fault = null;
            if (!job.Done.IsSet)
            {
                fault = cpu > HangSeconds ? $"hang: still running after {HangSeconds} s of processor time" : $"blocked: still waiting after {BlockedSeconds} s";
                hung = true; // the worker is stuck in it: nothing more can run
            }
            else
            {
                tally.LargestAllocation = Math.Max(tally.LargestAllocation, job.Allocated);
                if (job.Error != null && !target.IsFailurePath(job.Error)) fault = job.Error.GetType().Name + ": " + FirstLine(job.Error.Message) + " at " + WhereThrown(job.Error);
                else if (job.Allocated > MemoryLimitBytes) fault = $"memory: {job.Allocated / (1024 * 1024)} MiB allocated";
                else if (peak - baseline > MemoryLimitBytes) fault = $"memory: the process grew by {(peak - baseline) / (1024 * 1024)} MiB";
                else if (job.Error != null || !job.Accepted) tally.Refused++;
                else tally.Accepted++;
            }
            if (fault == null) continue;
            tally.FaultCount++;
            if (tally.Faults.TryGetValue(fault, out var seen)) tally.Faults[fault] = (seen.count + 1, seen.firstInput);
            else if (tally.Faults.Count < MaxFaultKindsKept)
            {
                Directory.CreateDirectory(faultFolder);
                var file = Path.Combine(faultFolder, $"{target.Name}-seed{seed}-input{n}.bin");
                File.WriteAllBytes(file, input);
                tally.Faults[fault] = (1, $"input {n}, {input.Length} bytes, {file}");
            }
        }
        tally.TotalSeconds = clock.Elapsed.TotalSeconds;
        if (!hung)
        {
            jobs.CompleteAdding();
            worker.Join(TimeSpan.FromSeconds(10));
        }
        return tally;
    }

    private sealed class Job(byte[] input)
    {
        public readonly byte[] Input = input;
        public readonly ManualResetEventSlim Done = new();
        public IReadOnlyList<byte[]> Seeds;
        /// <summary>The worker thread's /proc stat file (the start-up job fills it in).</summary>
        public string ThreadStat;
        public bool Accepted;
        public Exception Error;
        public long Allocated;
    }

    private static void Work(FuzzTarget target, FuzzContext context, System.Collections.Concurrent.BlockingCollection<Job> jobs)
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            if (job.Input == null)
            {
                try
                {
                    job.ThreadStat = "/proc/self/task/" + Path.GetFileName(new DirectoryInfo("/proc/thread-self").LinkTarget) + "/stat";
                    context.Open();
                    job.Seeds = target.Seeds(context);
                }
                catch (Exception ex)
                {
                    job.Error = ex;
                }
                job.Done.Set();
                continue;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                job.Accepted = target.Read(context, job.Input);
            }
            catch (Exception ex)
            {
                job.Error = ex;
            }
            job.Allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            context.Host.Logs.Clear();
            job.Done.Set();
        }
        context.Host?.Dispose();
    }

    // ---- mutations ----

    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x20, 0x2F, 0x2E, 0x5C];
    private static readonly uint[] InterestingInts = [0, 1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFFFFFE];

    /// <summary>Input n of the seed: a seed input with 1 to 8 mutations drawn from a generator seeded with (seed, n).</summary>
    public static byte[] Mutate(IReadOnlyList<byte[]> seeds, FuzzTarget target, int seed, int n)
    {
        // Random with a seed is the same sequence on every run (HashCode is not: it is salted per process).
        var random = new Random(unchecked(seed * 1_000_003 + n));
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        // A few inputs are the seeds themselves, so the valid path is walked as well.
        if (n < seeds.Count) return seeds[n].ToArray();
        int count = 1 + random.Next(8);
        for (int m = 0; m < count; m++)
        {
            int pos = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(10))
            {
                case 0 when data.Count > 0: // flip a bit
                    data[pos] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0: // an interesting byte
                    data[pos] = InterestingBytes[random.Next(InterestingBytes.Length)];
                    break;
                case 2 when data.Count > 4: // an interesting 32-bit number, either byte order
                {
                    uint v = InterestingInts[random.Next(InterestingInts.Length)];
                    if (random.Next(2) == 0) v = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
                    pos = Math.Min(pos, data.Count - 4);
                    for (int i = 0; i < 4; i++) data[pos + i] = (byte)(v >> (8 * i));
                    break;
                }
                case 3 when data.Count > 0: // cut the rest
                    data.RemoveRange(pos, data.Count - pos);
                    break;
                case 4 when data.Count > 1: // delete a run
                    data.RemoveRange(pos, Math.Min(data.Count - pos, 1 + random.Next(64)));
                    break;
                case 5: // insert random bytes
                {
                    var bytes = new byte[1 + random.Next(32)];
                    random.NextBytes(bytes);
                    data.InsertRange(pos, bytes);
                    break;
                }
                case 6 when data.Count > 1: // repeat a run
                {
                    int len = Math.Min(data.Count - pos, 1 + random.Next(256));
                    var run = data.GetRange(pos, len);
                    int times = 1 + random.Next(16);
                    for (int t = 0; t < times; t++) data.InsertRange(pos, run);
                    break;
                }
                case 7 when target.Dictionary.Count > 0: // splice a keyword in, or over
                {
                    var word = target.Dictionary[random.Next(target.Dictionary.Count)];
                    if (random.Next(2) == 0 || data.Count < word.Length) data.InsertRange(pos, word);
                    else
                    {
                        pos = Math.Min(pos, data.Count - word.Length);
                        for (int i = 0; i < word.Length; i++) data[pos + i] = word[i];
                    }
                    break;
                }
                case 8 when data.Count > 2: // copy a run from elsewhere over this place
                {
                    int from = random.Next(data.Count);
                    int len = Math.Min(Math.Min(data.Count - from, data.Count - pos), 1 + random.Next(64));
                    var run = data.GetRange(from, len);
                    for (int i = 0; i < len; i++) data[pos + i] = run[i];
                    break;
                }
                default: // a byte nudged up or down
                    if (data.Count > 0) data[pos] = (byte)(data[pos] + random.Next(-8, 9));
                    break;
            }
            if (data.Count > target.MaxInputBytes) data.RemoveRange(target.MaxInputBytes, data.Count - target.MaxInputBytes);
        }
        return data.ToArray();
    }

    /// <summary>User plus system time of the worker thread, from its /proc stat line (fields 14 and 15, in clock ticks of 1/100 s).</summary>
    private static double WorkerCpuSeconds(string statFile)
    {
        try
        {
            var stat = File.ReadAllText(statFile);
            // The command name (field 2) is in parentheses and may hold spaces: count from after it.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }

    private static string WhereThrown(Exception ex)
    {
        var frame = new StackTrace(ex, false).GetFrames().FirstOrDefault(f => f.GetMethod() != null);
        var method = frame?.GetMethod();
        return method == null ? "?" : method.DeclaringType?.Name + "." + method.Name;
    }
}
