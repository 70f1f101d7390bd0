/*
 * Loads the sample catalogue's museums once, decoding each thumbnail into a sprite, and serves
 * them by an index that may run past the end, so a small catalogue can fill a list of any length.
 */
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Toolkit.Bench;

/// <summary>Names, provinces and thumbnails of the sample catalogue's museums, what list rows and cards show.</summary>
public sealed class SampleMuseums
{
    public readonly List<(string Name, string Province, Sprite Thumbnail)> Entries = new();

    public int Count => Entries.Count;

    /// <summary>
    /// Wraps around: with 30 museums, index 100 gives entry 10. Load refuses an empty catalogue,
    /// which would make this a division by zero.
    /// </summary>
    public (string Name, string Province, Sprite Thumbnail) this[int index] => Entries[index % Entries.Count];

    /// <summary>Reads home.json and the thumbnails it names; a museum whose picture is missing gets a plain one.</summary>
    public static SampleMuseums Load(string catalogueDir)
    {
        var museums = new SampleMuseums();
        using var home = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(catalogueDir, "home.json")));
        foreach (var m in home.RootElement.GetProperty("museums").EnumerateArray())
        {
            var reference = m.GetProperty("ref");
            string name = reference.GetProperty("spec").GetProperty("name").GetString();
            // Only the province is optional; a museum lacking ref, name or thumbnail url makes
            // GetProperty throw and stops the load.
            string province = m.TryGetProperty("province", out var p) ? p.GetString() : "";
            string url = reference.GetProperty("thumbnail").GetProperty("url").GetString();
            museums.Entries.Add((name, province, LoadSprite(Path.Combine(catalogueDir, url))));
        }
        if (museums.Count == 0) throw new InvalidDataException($"{catalogueDir}/home.json lists no museums");
        return museums;
    }

    private static Sprite LoadSprite(string path)
    {
        // A missing file and one that does not decode both fall through to the warning and the
        // plain sprite.
        if (File.Exists(path) && ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var rgba))
            return new Sprite(new Texture2D(w, h, rgba) { Name = Path.GetFileName(path) });
        Log.Warning($"Thumbnail {path} could not be read; a plain one stands in.");
        return new Sprite(Texture2D.Solid(64, 64, Color.FromHex("#8C2F1B")));
    }
}
