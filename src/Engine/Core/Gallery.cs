namespace Engine;

/// <summary>
/// The device's gallery: pictures go into the user's Pictures folder, videos into the Videos folder
/// (the XDG user directories), each in an album folder named by the app. A file is never
/// overwritten: a taken name gets " (2)", " (3)", ... before its extension. Saving may run on a
/// worker (a video's copy takes a while); its log lines then reach the log on the main thread.
/// </summary>
public sealed class Gallery
{
    private const int MAX_NAME_TRIES = 10000;
    private readonly Host host;

    internal Gallery(Host host) => this.host = host;

    /// <summary>The album folder's name (the app's product name).</summary>
    public string Album { get; private set; } = "";

    /// <summary>When set, used instead of both user folders (tests, kiosks).</summary>
    public string FolderOverride { get; private set; }

    /// <summary>Sets the album and an optional folder to use instead of the user's Pictures and Videos folders.</summary>
    public void Configure(string album, string folderOverride = null)
    {
        if (!IsPlainName(album)) throw new ArgumentException("The album must be a plain folder name.", nameof(album));
        Album = album;
        FolderOverride = string.IsNullOrWhiteSpace(folderOverride) ? null : Path.GetFullPath(folderOverride);
    }

    public string PicturesAlbum => Path.Combine(FolderOverride ?? UserDirectory("PICTURES", "Pictures"), Album);
    public string VideosAlbum => Path.Combine(FolderOverride ?? UserDirectory("VIDEOS", "Videos"), Album);

    /// <summary>Writes a picture (PNG or JPEG bytes) into the pictures album; the path written, or null after a log line.</summary>
    public string SaveImage(byte[] bytes, string fileName) =>
        Save(PicturesAlbum, fileName, stream => stream.Write(bytes));

    /// <summary>Copies a video file into the videos album; the path written, or null after a log line.</summary>
    public string SaveVideo(string sourceFile, string fileName) =>
        Save(VideosAlbum, fileName, stream =>
        {
            using var source = File.OpenRead(sourceFile);
            source.CopyTo(stream);
        });

    private string Save(string album, string fileName, Action<Stream> write)
    {
        if (!IsPlainName(fileName))
        {
            Say(LogType.Warning, "=> Gallery: refused a file name that is not a plain name");
            return null;
        }
        string path = null;
        try
        {
            Directory.CreateDirectory(album);
            string stem = Path.GetFileNameWithoutExtension(fileName), ext = Path.GetExtension(fileName);
            var stream = NewFile.CreateFirstFree(n => Path.Combine(album, n == 1 ? fileName : $"{stem} ({n}){ext}"), MAX_NAME_TRIES, out path);
            if (stream == null)
            {
                Say(LogType.Warning, "=> Gallery: no free name for " + fileName + " in " + album);
                return null;
            }
            try
            {
                using (stream) write(stream);
            }
            catch
            {
                File.Delete(path);
                throw;
            }
            Say(LogType.Log, "=> Saved to the gallery: " + path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Say(LogType.Warning, "=> Gallery: could not save " + fileName + ": " + ex.Message);
        }
        return null;
    }

    private void Say(LogType type, string line)
    {
        if (host.IsMainThread) host.Log.Write(type, line, null);
        else host.Context.Enqueue(() => host.Log.Write(type, line, null));
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>
    /// An XDG user directory: the environment variable XDG_&lt;kind&gt;_DIR, else its line in
    /// user-dirs.dirs ("$HOME/..." or an absolute path), else the home folder's default.
    /// </summary>
    internal static string UserDirectory(string kind, string fallback)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string key = "XDG_" + kind + "_DIR";
        string value = Environment.GetEnvironmentVariable(key);
        if (string.IsNullOrWhiteSpace(value))
        {
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrWhiteSpace(config)) config = Path.Combine(home, ".config");
            string file = Path.Combine(config, "user-dirs.dirs");
            try
            {
                if (File.Exists(file))
                    foreach (var line in File.ReadLines(file))
                        if (line.StartsWith(key + "=", StringComparison.Ordinal))
                            value = line[(key.Length + 1)..].Trim().Trim('"');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                value = null;
            }
        }
        if (string.IsNullOrWhiteSpace(value)) return Path.Combine(home, fallback);
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
        // A relative or home-only entry means the directory is unset (as xdg-user-dirs reads it).
        return Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != home.TrimEnd('/') ? Path.GetFullPath(value) : Path.Combine(home, fallback);
    }
}
