using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillon.DevServer.Generator;

/// <summary>Where the generated sample catalogue lives, and whether a folder holds a complete one.</summary>
public static class SampleCatalogue
{
    /// <summary>Written last by the generator: its version, options and every file with its size.</summary>
    public const string StampFile = "generator-stamp.json";

    /// <summary>Raised whenever the generator's output changes, so older folders count as outdated.</summary>
    public const int GeneratorVersion = 2;

    /// <summary>The exhibition room of the simulated AR device, inside a catalogue folder: its manifest and pictures.</summary>
    public const string RoomFolder = ExhibitionRoom.Folder;

    const string SolutionFile = "Quillon.slnx";

    /// <summary>The repository folder: the nearest parent of the working folder (else of this assembly) holding the solution.</summary>
    public static string FindRepository()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                    return dir.FullName;
        }
        return null;
    }

    /// <summary>&lt;repo&gt;/out/catalogue, or null outside the repository.</summary>
    public static string DefaultFolder()
    {
        string repo = FindRepository();
        return repo == null ? null : Path.Combine(repo, "out", "catalogue");
    }

    /// <summary>The folder has a stamp of this generator version and every file it lists, at its size.</summary>
    public static bool IsComplete(string folder) => IsComplete(folder, null);

    internal static bool IsComplete(string folder, string fingerprint)
    {
        if (string.IsNullOrEmpty(folder))
            return false;
        string stampPath = Path.Combine(folder, StampFile);
        if (!File.Exists(stampPath))
            return false;
        try
        {
            var stamp = JsonNode.Parse(File.ReadAllText(stampPath));
            if (stamp?["version"]?.GetValue<int>() != GeneratorVersion)
                return false;
            if (fingerprint != null && stamp["options"]?.GetValue<string>() != fingerprint)
                return false;
            var files = stamp["files"]?.AsObject();
            if (files == null || files.Count == 0)
                return false;
            foreach (var (relative, size) in files)
            {
                var info = new FileInfo(Path.Combine(folder, relative));
                if (!info.Exists || info.Length != size!.GetValue<long>())
                    return false;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }
}
