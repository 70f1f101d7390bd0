namespace Quillon.DevServer.Generator;

/// <summary>How to generate the sample catalogue. The defaults make the full catalogue.</summary>
public sealed record GeneratorOptions
{
    /// <summary>Everything random comes from this; the same seed gives the same files.</summary>
    public ulong Seed { get; init; } = 20250611;
    /// <summary>Equirectangular width in pixels; the height is half.</summary>
    public int PanoramaWidth { get; init; } = 4096;
    /// <summary>The long side of pictures, 1024 to 2048.</summary>
    public int ImageSize { get; init; } = 2048;
    /// <summary>The side of each image-sequence frame.</summary>
    public int SequenceFrameSize { get; init; } = 512;
    public double VideoSeconds { get; init; } = 8;
    public int MaxParallelism { get; init; } = Environment.ProcessorCount;
    /// <summary>Regenerate even when the folder is complete and up to date.</summary>
    public bool Force { get; init; }
    public Action<string> Log { get; init; }

    /// <summary>A smaller, faster catalogue with the same records (for tests).</summary>
    public static GeneratorOptions Reduced => new() { PanoramaWidth = 1024, ImageSize = 1024, SequenceFrameSize = 192, VideoSeconds = 5 };

    /// <summary>What the output depends on; stored in the stamp.</summary>
    internal string Fingerprint => $"seed={Seed};panorama={PanoramaWidth};image={ImageSize};frames={SequenceFrameSize};video={VideoSeconds:0.###}";
}

/// <summary>What a generation did.</summary>
public sealed record GeneratorResult(string Folder, bool Skipped, TimeSpan Elapsed, int FileCount, long TotalBytes);
