namespace Bench.Common;

/// <summary>A bench's command-line options.</summary>
public static class BenchArgs
{
    /// <summary>The whole number after <paramref name="name"/>, or the fallback when it is missing or not a number.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
