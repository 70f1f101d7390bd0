/*
 * Reads the tracker backend's configuration once into a record of checked values. From fills in a
 * default for each optional value and throws InvalidOperationException at the first value it
 * refuses, so a bad setting stops the caller before any record exists. The checks live in From
 * alone: the constructor and a with expression accept anything.
 */
namespace Quillon.DevServer.Trackers;

/// <summary>The tracker backend's settings, under "TrackerBackend" (see README.md).</summary>
internal sealed record TrackerSettings(bool Enabled, string ApiKey, int Port, int SocketPort, string Folder, string SplashFile)
{
    public const string Section = "TrackerBackend";
    public const string EnabledKey = Section + ":Enabled";
    public const string ApiKeyKey = Section + ":ApiKey";
    public const string PortKey = Section + ":Port";
    public const string SocketPortKey = Section + ":SocketPort";
    public const string FolderKey = Section + ":Folder";
    public const string SplashFileKey = Section + ":SplashFile";
    public const string MaxUploadBytesKey = Section + ":MaxUploadBytes";
    public const long DefaultMaxUploadBytes = 256L * 1024 * 1024;
    public const int DefaultPort = 8080;
    public const int DefaultSocketPort = 8001;
    public const string RepositoryMarker = "Quillon.slnx";

    /// <summary>Largest upload to the control endpoints (a whole multipart body).</summary>
    public long MaxUploadBytes { get; init; } = DefaultMaxUploadBytes;

    public static TrackerSettings From(IConfiguration config, string dataFolder)
    {
        bool enabled = config.GetValue(EnabledKey, true);
        // The key may be missing only while the backend is off; ApiKey is then null or empty in
        // the record.
        string key = config[ApiKeyKey];
        if (enabled && string.IsNullOrEmpty(key))
            throw new InvalidOperationException($"No tracker API key: set {ApiKeyKey}.");
        int port = config.GetValue(PortKey, DefaultPort);
        int socketPort = config.GetValue(SocketPortKey, DefaultSocketPort);
        if (port is < 0 or > 65535 || socketPort is < 0 or > 65535)
            throw new InvalidOperationException($"{PortKey} and {SocketPortKey} are ports (0..65535; 0 takes a free one).");
        string folder = config[FolderKey];
        string splash = config[SplashFileKey];
        long maxUpload = config.GetValue(MaxUploadBytesKey, DefaultMaxUploadBytes);
        if (maxUpload < 1)
            throw new InvalidOperationException($"{MaxUploadBytesKey} is a size in bytes above 0.");
        // A relative folder or splash path is resolved against the process's current directory,
        // not against dataFolder. A blank splash becomes null, which lets TrackerStore.Load use
        // the splash named in the tracker list.
        return new TrackerSettings(enabled, key, port, socketPort,
            string.IsNullOrWhiteSpace(folder) ? DefaultFolder(dataFolder) : Path.GetFullPath(folder),
            string.IsNullOrWhiteSpace(splash) ? null : Path.GetFullPath(splash))
        {
            MaxUploadBytes = maxUpload,
        };
    }

    /// <summary>out/trackers of the repository this build lives in, else trackers/ in the data folder.</summary>
    public static string DefaultFolder(string dataFolder)
    {
        // Climbs from the build's own directory to the file system root, and the nearest directory
        // holding the marker wins. With the marker in /work/repo, a build in /work/repo/src/bin
        // gives /work/repo/out/trackers.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, RepositoryMarker)))
                return Path.Combine(dir.FullName, "out", "trackers");
        return Path.Combine(dataFolder, "trackers");
    }

    // The key is left out so the settings can be logged.
    public override string ToString() =>
        Enabled ? $"trackers {Folder}, ports {Port} (REST) and {SocketPort} (socket), splash {SplashFile ?? "from the folder"}" : "tracker backend off";
}
