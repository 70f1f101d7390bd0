using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillon.DevServer;

/// <summary>
/// The folder the server answers from: home.json, panoramas/ID.json, assets/ID.json and the
/// files under files/. Every request checks its record's file, so a generator can rewrite the
/// folder while the server runs; a record is parsed and its addresses rewritten only when its file
/// changed (or for a new address), and its answer is kept until then.
/// </summary>
internal sealed class Catalogue
{
    // Kept answers: at most this many (the address is the request's Host, which a client chooses).
    const int MaxKeptRecords = 64;

    sealed record KeptRecord(long Length, DateTime WrittenUtc, byte[] Data);

    readonly ConcurrentDictionary<(string Path, string BaseUrl), KeptRecord> kept = new();

    public const string HomeFile = "home.json";
    public const string PanoramaFolder = "panoramas";
    public const string AssetFolder = "assets";
    public const string FileFolder = "files";
    public const string BasePlaceholder = "{base}";

    readonly string root;

    public Catalogue(string folder)
    {
        root = Path.GetFullPath(folder);
    }

    public string Root => root;

    public static string DefaultFolder =>
        Path.Combine(Path.GetDirectoryName(typeof(Catalogue).Assembly.Location) ?? AppContext.BaseDirectory, "catalogue");

    public CatalogueRead ReadHome(string baseUrl) => ReadRecord(Path.Combine(root, HomeFile), baseUrl);

    public CatalogueRead ReadPanorama(string id, string baseUrl) => ReadById(PanoramaFolder, id, baseUrl);

    public CatalogueRead ReadAsset(string id, string baseUrl) => ReadById(AssetFolder, id, baseUrl);

    CatalogueRead ReadById(string folder, string id, string baseUrl)
    {
        if (!PlainName.IsValid(id))
            return CatalogueRead.Invalid;
        string path = Path.Combine(root, folder, id + ".json");
        if (!IsInside(path))
            return CatalogueRead.Invalid;
        return ReadRecord(path, baseUrl);
    }

    CatalogueRead ReadRecord(string path, string baseUrl)
    {
        if (!File.Exists(path) || RealPath(path) is not { } real || RealPath(root) is not { } realRoot || !IsUnder(real, realRoot))
            return CatalogueRead.Missing;
        // The stamp is read before the file: a change while reading shows at the next request.
        var file = new FileInfo(path);
        long length;
        DateTime written;
        try
        {
            length = file.Length;
            written = file.LastWriteTimeUtc;
        }
        catch (FileNotFoundException)
        {
            return CatalogueRead.Missing;
        }
        if (kept.TryGetValue((path, baseUrl), out var known) && known.Length == length && known.WrittenUtc == written)
            return CatalogueRead.Found(known.Data);
        JsonNode node;
        try
        {
            node = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            return CatalogueRead.Broken(Path.GetRelativePath(root, path) + ": " + e.Message);
        }
        catch (IOException e)
        {
            return CatalogueRead.Broken(Path.GetRelativePath(root, path) + ": " + e.Message);
        }
        AbsolutiseUrls(node, baseUrl);
        var data = Envelope.Serialize(node);
        if (kept.Count >= MaxKeptRecords)
            kept.Clear();
        kept[(path, baseUrl)] = new KeptRecord(length, written, data);
        return CatalogueRead.Found(data);
    }

    /// <summary>
    /// The file a /files/... request path names, or null. Each segment must be a plain name, and
    /// the file's real path (links followed at every level, folders too) must stay inside files/.
    /// </summary>
    public FileInfo ResolveFile(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
            return null;
        string[] segments = relativePath.Split('/');
        foreach (string segment in segments)
            if (!PlainName.IsValid(segment))
                return null;
        string filesRoot = Path.Combine(root, FileFolder);
        string path = Path.GetFullPath(Path.Combine([filesRoot, .. segments]));
        if (!IsUnder(path, filesRoot))
            return null;
        var info = new FileInfo(path);
        if (!info.Exists || RealPath(path) is not { } real || RealPath(filesRoot) is not { } realRoot || !IsUnder(real, realRoot))
            return null;
        return info;
    }

    bool IsInside(string path) => IsUnder(Path.GetFullPath(path), root);

    static bool IsUnder(string fullPath, string folder)
    {
        string prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path with every link along it followed, folders as well as the file itself (a linked folder
    /// inside the catalogue must not lead out of it); null when it cannot be worked out.
    /// </summary>
    internal static string RealPath(string path, int depth = 0)
    {
        const int MaxLinks = 40;
        if (depth > MaxLinks)
            return null;
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        try
        {
            foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                current = Path.Combine(current, part);
                var info = new FileInfo(current);
                if (info.LinkTarget == null)
                    continue;
                // A relative target is relative to the link's folder; the target may itself lie behind links.
                string target = Path.GetFullPath(info.LinkTarget, Path.GetDirectoryName(current) ?? root);
                current = RealPath(target, depth + 1);
                if (current == null)
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return current;
    }

    /// <summary>
    /// Rewrites every "url" string in a record: "{base}/x" and "x" (relative) become absolute
    /// under baseUrl; absolute http(s) URLs are kept.
    /// </summary>
    internal static void AbsolutiseUrls(JsonNode node, string baseUrl)
    {
        switch (node)
        {
            case JsonObject obj:
                string absolute = null;
                foreach (var (key, value) in obj)
                {
                    if (key == "url" && value is JsonValue v && v.TryGetValue(out string url))
                        absolute = MakeAbsolute(url, baseUrl);
                    else if (value != null)
                        AbsolutiseUrls(value, baseUrl);
                }
                // Set after the walk: an object cannot change while it is enumerated.
                if (absolute != null)
                    obj["url"] = absolute;
                break;
            case JsonArray array:
                foreach (var item in array)
                    if (item != null)
                        AbsolutiseUrls(item, baseUrl);
                break;
        }
    }

    internal static string MakeAbsolute(string url, string baseUrl)
    {
        string trimmedBase = baseUrl.TrimEnd('/');
        if (url.StartsWith(BasePlaceholder, StringComparison.Ordinal))
            return trimmedBase + "/" + url[BasePlaceholder.Length..].TrimStart('/');
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute)
            && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return url;
        return trimmedBase + "/" + url.TrimStart('/');
    }
}

internal enum CatalogueReadKind { Found, Missing, Invalid, Broken }

/// <summary>A record read from the catalogue; <c>Data</c> is its JSON text (UTF-8), addresses rewritten.</summary>
internal readonly record struct CatalogueRead(CatalogueReadKind Kind, byte[] Data, string Problem)
{
    public static CatalogueRead Found(byte[] data) => new(CatalogueReadKind.Found, data, null);
    public static CatalogueRead Broken(string problem) => new(CatalogueReadKind.Broken, null, problem);
    public static readonly CatalogueRead Missing = new(CatalogueReadKind.Missing, null, null);
    public static readonly CatalogueRead Invalid = new(CatalogueReadKind.Invalid, null, null);
}

/// <summary>Ids and file name segments: ASCII letters, digits, '-', '_' and inner '.'s.</summary>
internal static class PlainName
{
    public const int MaxLength = 128;

    public static bool IsValid(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
            return false;
        if (name[0] == '.' || name[^1] == '.' || name.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.'))
                return false;
        return true;
    }
}
