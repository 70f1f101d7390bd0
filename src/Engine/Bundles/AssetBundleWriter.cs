using System.IO.Compression;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// Writes an asset bundle: the manifest's template objects and the files they name. The output is
/// the same bytes for the same input (entries in name order, fixed time stamps). The manifest is
/// checked as a reader would check it, so a bundle that would be refused is never written.
/// </summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset Stamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public AssetBundleWriter(string name) => Manifest.Name = name ?? "";

    public BundleManifest Manifest { get; } = new();

    /// <summary>Adds a top-level template object.</summary>
    public AssetBundleWriter AddObject(BundleObject template)
    {
        Manifest.Objects.Add(template);
        return this;
    }

    /// <summary>Adds a file under a plain relative name ("models/plate.glb").</summary>
    public AssetBundleWriter AddFile(string name, byte[] bytes)
    {
        if (!AssetBundle.IsPlainEntryName(name) || name == AssetBundle.MANIFEST_ENTRY) throw new ArgumentException("Not a plain bundle entry name: " + name, nameof(name));
        files[name] = bytes;
        return this;
    }

    public byte[] ToArray()
    {
        AssetBundle.Validate(Manifest, files.ContainsKey);
        var manifest = JsonSerializer.SerializeToUtf8Bytes(Manifest, BundleManifest.Json);
        if (manifest.Length > AssetBundle.MAX_MANIFEST_BYTES) throw new InvalidDataException("The manifest is too large.");
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, AssetBundle.MANIFEST_ENTRY, manifest);
            foreach (var (name, bytes) in files) Add(zip, name, bytes);
        }
        return output.ToArray();
    }

    public void Write(string path) => File.WriteAllBytes(path, ToArray());

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = Stamp;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
