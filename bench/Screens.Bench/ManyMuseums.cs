using System.Text.Json.Nodes;

namespace Screens.Bench;

/// <summary>
/// A catalogue folder with the sample's items and its museums repeated to a count (each copy with
/// its own id and a numbered name), holding the thumbnail files the home answer names.
/// </summary>
public static class ManyMuseums
{
    public static string Make(string sampleDir, string work, int count)
    {
        var dir = Path.Combine(work, "many-museums");
        foreach (var sub in new[] { "panoramas", "assets", "files" })
            Directory.CreateDirectory(Path.Combine(dir, sub));
        var home = JsonNode.Parse(File.ReadAllText(Path.Combine(sampleDir, "home.json")))!.AsObject();
        var sample = home["museums"]!.AsArray().Select(m => m!.ToJsonString()).ToList();
        var museums = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            var museum = JsonNode.Parse(sample[i % sample.Count])!;
            if (i >= sample.Count)
            {
                museum["ref"]!["id"] = $"{museum["ref"]!["id"]}-{i:0000}";
                museum["ref"]!["spec"]!["name"] = $"{museum["ref"]!["spec"]!["name"]} {i:0000}";
            }
            museums.Add(museum);
        }
        home["museums"] = museums;
        File.WriteAllText(Path.Combine(dir, "home.json"), home.ToJsonString());
        foreach (var url in Urls(home).Distinct())
        {
            var from = Path.Combine(sampleDir, url);
            if (!File.Exists(from)) continue;
            var to = Path.Combine(dir, url);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, overwrite: true);
        }
        return dir;
    }

    // Relative file addresses ("files/...") anywhere in the answer.
    private static IEnumerable<string> Urls(JsonNode node) => node switch
    {
        JsonObject o => o.SelectMany(p => p.Key == "url" && p.Value is JsonValue v && v.TryGetValue(out string s) && s.StartsWith("files/") ? [s] : p.Value == null ? [] : Urls(p.Value)),
        JsonArray a => a.Where(n => n != null).SelectMany(n => Urls(n!)),
        _ => [],
    };
}
