/*
 * Holds the published trackers and the splash screen, plus an index that finds a file on disk by
 * the SHA-256 of its bytes. Load fills it from the list file; Apply, Touch, Remove and SetSplash
 * then change it while the server runs. A change swaps in a new record instead of editing the old
 * one, and new bytes get a new hash, so a client can tell new content from old. One lock guards
 * the list, the index, the touch counts and the splash.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// The trackers the backend publishes. Read once from the tracker folder's trackers.json; changes
/// made at run time stay in memory (the folder is never rewritten, so a restart shows the sample
/// again), except that new files are kept under uploads/ named by their hash.
/// </summary>
internal sealed class TrackerStore
{
    public const string ListFile = "trackers.json";
    public const string UploadFolder = "uploads";

    /// <summary>
    /// Guards the four fields below. The lock is re-entrant, which SetSplash relies on when it
    /// calls Index while holding it.
    /// </summary>
    readonly object gate = new();
    readonly string root;
    readonly List<Tracker> trackers = [];
    // Grows only: a client that read an older record can still fetch what it named.
    readonly Dictionary<string, TrackerFile> files = new(StringComparer.Ordinal);
    /// <summary>
    /// Touches so far by tracker id. Remove leaves the count, so an id that is added again goes on
    /// from its last revision.
    /// </summary>
    readonly Dictionary<string, int> touches = new(StringComparer.Ordinal);
    /// <summary>
    /// Not null even without a splash: an empty name and a null file mean none.
    /// </summary>
    SplashScreen splash = new("", null);

    TrackerStore(string folder)
    {
        root = Path.GetFullPath(folder);
    }

    public string Folder => root;

    public static TrackerStore Load(string folder, string splashFile)
    {
        var store = new TrackerStore(folder);
        var list = JsonNode.Parse(File.ReadAllBytes(Path.Combine(store.root, ListFile)), documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        }) as JsonObject ?? throw new FormatException($"{ListFile} is not a JSON object.");
        // A missing "trackers" entry, or one that is not an array, gives an empty store.
        foreach (var node in list["trackers"] as JsonArray ?? [])
        {
            if (node is not JsonObject entry)
                continue;
            // Made canonical before the duplicate check, so "007" and "7" count as the same
            // tracker.
            string id = CanonicalId(Text(entry["id"]));
            if (store.Find(id) != null)
                throw new FormatException($"{ListFile}: tracker {id} is listed twice.");
            // Listed files are hashed where they lie, not copied, so a missing one makes Load
            // throw.
            var image = store.Index(store.Inside(Text(entry["image"]), "image of " + id));
            var content = store.Index(store.Inside(Text(entry["content"]), "content of " + id));
            string contentName = Text(entry["contentName"]) ?? Path.GetFileName(content.Path);
            store.trackers.Add(new Tracker(id,
                Text(entry["name"]) ?? "tracker-" + id,
                Text(entry["title"]) ?? "",
                Text(entry["description"]) ?? "",
                image, contentName, content,
                ParseEnum(entry["type"], TrackerWire.GuessType(contentName) ?? DriverType.Image),
                ParseEnum(entry["tracking"], TrackingType.KeepWhenLost)));
        }
        // A splash file passed in wins over the list's "splash" entry. It may lie anywhere, while
        // the list's entry must stay inside the tracker folder.
        string splashPath = !string.IsNullOrWhiteSpace(splashFile) ? Path.GetFullPath(splashFile)
            : Text(list["splash"]) is { Length: > 0 } relative ? store.Inside(relative, "splash") : null;
        if (splashPath != null)
            store.SetSplash(splashPath);
        return store;
    }

    public IReadOnlyList<Tracker> Current
    {
        get
        {
            // A copy, so callers can enumerate it without the lock while trackers change.
            lock (gate)
                return trackers.ToList();
        }
    }

    public SplashScreen Splash
    {
        get
        {
            lock (gate)
                return splash;
        }
    }

    /// <summary>
    /// Compares ids as text, so pass a canonical one: "07" does not find tracker 7. Remove and
    /// Touch do the same.
    /// </summary>
    public Tracker Find(string id)
    {
        lock (gate)
            return trackers.FirstOrDefault(t => t.Id == id);
    }

    public TrackerFile FindFile(string hash)
    {
        lock (gate)
            return hash != null && files.TryGetValue(hash, out var file) ? file : null;
    }

    /// <summary>Adds or changes a tracker; added tells which. Throws FormatException for bad input.</summary>
    public Tracker Apply(TrackerChange change, out bool added)
    {
        ArgumentNullException.ThrowIfNull(change);
        string id = CanonicalId(change.Id);
        // Held across the file work too, so old is still in the list when it is replaced below.
        lock (gate)
        {
            var old = trackers.FirstOrDefault(t => t.Id == id);
            added = old == null;
            // Past this check, an empty file field implies that old exists, which is why old.Image
            // and old.Content can be read without a null test.
            if (added && (string.IsNullOrEmpty(change.ImageFile) || string.IsNullOrEmpty(change.ContentFile)))
                throw new FormatException($"A new tracker ({id}) needs an image and a content file.");
            var image = string.IsNullOrEmpty(change.ImageFile) ? old.Image : Import(change.ImageFile, ".jpg");
            // The name comes from the change, else from the new file, else from the old record.
            // Its extension is also the one a new content file is stored under.
            string contentName = change.ContentName is { Length: > 0 } given ? CheckName(given)
                : !string.IsNullOrEmpty(change.ContentFile) ? CheckName(Path.GetFileName(change.ContentFile))
                : old.ContentName;
            var content = string.IsNullOrEmpty(change.ContentFile) ? old.Content
                : Import(change.ContentFile, Path.GetExtension(contentName));
            // The old type holds only while neither file nor name is sent; otherwise it is guessed
            // again from the name.
            var type = change.Type ?? (old != null && string.IsNullOrEmpty(change.ContentFile) && change.ContentName == null
                ? old.Type
                : TrackerWire.GuessType(contentName)
                  ?? throw new FormatException($"Say which type '{contentName}' is (0 Image .. 4 Bundle)."));
            // Null keeps the old text, while an empty string clears it.
            var tracker = new Tracker(id,
                change.Name ?? old?.Name ?? "tracker-" + id,
                change.Title ?? old?.Title ?? "",
                change.Description ?? old?.Description ?? "",
                image, contentName, content, type,
                change.Tracking ?? old?.Tracking ?? TrackingType.KeepWhenLost);
            // An enum can hold a number it does not define. The list is changed only after this
            // last check, so a refused change leaves the trackers as they were.
            if (!Enum.IsDefined(tracker.Type) || !Enum.IsDefined(tracker.Tracking))
                throw new FormatException("Type is 0..4 and tracking 0..2.");
            if (added)
                trackers.Add(tracker);
            else
                trackers[trackers.IndexOf(old)] = tracker;
            return tracker;
        }
    }

    public bool Remove(string id)
    {
        lock (gate)
            return trackers.RemoveAll(t => t.Id == id) > 0;
    }

    /// <summary>
    /// A new version of the tracker's content: the same file with a harmless trailer, so it has a
    /// new hash and size but still plays. Null for an unknown id.
    /// </summary>
    public Tracker Touch(string id)
    {
        lock (gate)
        {
            var old = trackers.FirstOrDefault(t => t.Id == id);
            if (old == null)
                return null;
            // The count makes each note differ ("quillon touch 7.1", then "7.2"), and so the hash.
            // Trailers add up, because each touch starts from the current content.
            int revision = touches[id] = touches.GetValueOrDefault(id) + 1;
            byte[] bytes = WithTrailer(File.ReadAllBytes(old.Content.Path), Path.GetExtension(old.Content.Path),
                $"quillon touch {id}.{revision}");
            var content = Store(bytes, Path.GetExtension(old.Content.Path));
            var tracker = old with { Content = content };
            trackers[trackers.IndexOf(old)] = tracker;
            return tracker;
        }
    }

    /// <summary>
    /// Serves this file as the splash content (null or empty: none); keepCopy stores a copy in
    /// uploads/ first, for a file that is about to go away.
    /// </summary>
    public SplashScreen SetSplash(string path, bool keepCopy = false)
    {
        lock (gate)
        {
            if (string.IsNullOrEmpty(path))
                return splash = new SplashScreen("", null);
            string name = CheckName(Path.GetFileName(path));
            // Without a copy the splash is served from its own path, so that file must stay in
            // place.
            var file = keepCopy ? Import(path, Path.GetExtension(name)) : Index(Path.GetFullPath(path));
            return splash = new SplashScreen(name, file);
        }
    }

    /// <summary>A tracker id: a decimal integer, written without sign or leading zeros.</summary>
    public static string CanonicalId(string text)
    {
        if (TryParseId(text, out string id))
            return id;
        throw new FormatException($"A tracker id is a decimal integer: '{text}'.");
    }

    public static bool TryParseId(string text, out string id)
    {
        id = null;
        // Ten digits are enough for int.MaxValue (2147483647). "0000000007" gives "7"; a sign, a
        // space or an eleventh digit is refused, and 2147483648 fails in TryParse below.
        if (string.IsNullOrEmpty(text) || text.Length > 10 || !text.All(char.IsAsciiDigit))
            return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            return false;
        id = value.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>A download key: what a SHA-256 hex (or any plain name without dots) looks like.</summary>
    public static bool IsHash(string text) =>
        text is { Length: > 0 and <= 128 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    TrackerFile Index(string path)
    {
        var file = Describe(path);
        // For equal bytes the first path indexed stays in the index, though the returned record
        // carries the path given here.
        lock (gate)
            files.TryAdd(file.Hash, file);
        return file;
    }

    string Inside(string relative, string what)
    {
        if (string.IsNullOrEmpty(relative))
            throw new FormatException($"{ListFile}: no file for the {what}.");
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // The full path has its ".." parts resolved already. The added separator matters: without
        // it, root /data/trackers would also admit /data/trackers-old/a.jpg.
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new FormatException($"{ListFile}: the {what} ('{relative}') is outside the tracker folder.");
        return full;
    }

    TrackerFile Import(string source, string extension)
    {
        if (!File.Exists(source))
            throw new FormatException($"No file '{source}'.");
        return Store(File.ReadAllBytes(source), extension);
    }

    /// <summary>
    /// Callers must hold the gate, because files is changed here without taking it.
    /// </summary>
    TrackerFile Store(byte[] bytes, string extension)
    {
        if (bytes.LongLength > int.MaxValue)
            throw new FormatException("A file the client can take is under 2 GB.");
        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        string folder = Path.Combine(root, UploadFolder);
        Directory.CreateDirectory(folder);
        // An extension that PlainName refuses is dropped, leaving the bare hash as the name.
        string ext = PlainName.IsValid("x" + extension) ? extension.ToLowerInvariant() : "";
        string path = Path.Combine(folder, hash + ext);
        // The name is the hash of the bytes, so an existing file is reused. A new one is written
        // under a unique temporary name and then moved, so a half-written file does not appear at
        // the final path.
        if (!File.Exists(path))
        {
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        var file = new TrackerFile(hash, bytes.LongLength, path);
        files.TryAdd(hash, file);
        return file;
    }

    static TrackerFile Describe(string path)
    {
        using var stream = File.OpenRead(path);
        if (stream.Length > int.MaxValue)
            throw new FormatException($"'{path}' is 2 GB or more; the client's sizes are 32-bit.");
        string hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        return new TrackerFile(hash, stream.Length, path);
    }

    // Each format keeps decoding: MP4 gets a 'free' box, GLB an extra chunk of a type readers
    // skip, and JPEG, PNG, MP3 and the rest ignore bytes after their end.
    internal static byte[] WithTrailer(byte[] bytes, string extension, string note)
    {
        byte[] text = Encoding.ASCII.GetBytes(note);
        switch (extension.ToLowerInvariant())
        {
            case ".mp4" or ".m4v" or ".mov" or ".m4a":
            {
                // A box starts with its big-endian size, header included, then its four-letter
                // type. A 17-byte note gives a box of 25 bytes.
                var box = new byte[8 + text.Length];
                BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
                "free"u8.CopyTo(box.AsSpan(4));
                text.CopyTo(box, 8);
                return [.. bytes, .. box];
            }
            case ".glb" when bytes.Length >= 12:
            {
                // GLB chunks are aligned to 4 bytes, so a 17-byte note is padded to 20 with
                // spaces. The chunk's length field holds 20, without its 8-byte header.
                int padded = (text.Length + 3) & ~3;
                var chunk = new byte[8 + padded];
                BinaryPrimitives.WriteUInt32LittleEndian(chunk, (uint)padded);
                "TUCH"u8.CopyTo(chunk.AsSpan(4));
                text.CopyTo(chunk, 8);
                for (int i = 8 + text.Length; i < chunk.Length; i++)
                    chunk[i] = (byte)' ';
                byte[] result = [.. bytes, .. chunk];
                // Bytes 8 to 11 of a GLB header hold the length of the whole file, which must now
                // count the new chunk. Data under 12 bytes has no such field and takes the default
                // branch.
                BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
                return result;
            }
            default:
                return [.. bytes, (byte)'\n', .. text, (byte)'\n'];
        }
    }

    static string CheckName(string name)
    {
        // Both slashes are refused on every platform, so a name cannot carry a directory.
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name.Contains('/') || name.Contains('\\')
            || name.Any(char.IsControl))
            throw new FormatException($"'{name}' is not a file name.");
        return name;
    }

    /// <summary>
    /// Values that are not strings come back as their JSON text, so an id may be written as 7 or
    /// "7".
    /// </summary>
    static string Text(JsonNode node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string s) => s,
        _ => node.ToJsonString(),
    };

    static T ParseEnum<T>(JsonNode node, T fallback) where T : struct, Enum
    {
        string text = Text(node);
        if (string.IsNullOrEmpty(text))
            return fallback;
        // TryParse accepts any number that fits the enum's underlying type, so IsDefined is needed
        // to refuse one without a member.
        if (Enum.TryParse(text, ignoreCase: true, out T value) && Enum.IsDefined(value))
            return value;
        throw new FormatException($"'{text}' is not a {typeof(T).Name}.");
    }
}
