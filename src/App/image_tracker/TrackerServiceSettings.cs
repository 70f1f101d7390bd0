using Orv.Library;
using System.Text;

/// <summary>
/// Where the tracker service keeps its files and which backend it talks to; given once at start-up
/// (the app's settings, or the embedded development server) before the service components exist.
/// </summary>
public static class TrackerServiceSettings
{
    public const int DEFAULT_SERVER_PORT = 8080;
    public const int DEFAULT_SOCKET_PORT = 8001;
    public const string BASE_PATH = "/ar-platform-backend/";
    public const string SOCKET_PATH = "/ar-platform-backend/socket";

    private static string mPersistentDataPath;

    public static bool IsConfigured => mPersistentDataPath != null;

    /// <summary>The app's persistent data folder.</summary>
    public static string PersistentDataPath =>
        mPersistentDataPath ?? throw new InvalidOperationException("TrackerServiceSettings.Configure has not been called.");

    /// <summary>"http://host:port/ar-platform-backend/", or null when not configured.</summary>
    public static string ServerUrl { get; private set; }

    /// <summary>"ws://host:port/ar-platform-backend/socket", or null when no push channel is configured.</summary>
    public static string SocketUrl { get; private set; }

    // The key the backend issued (a setting); never logged.
    internal static string ApiKey { get; private set; } = "";

    /// <summary>
    /// Sets the data folder, the backend's REST host and port, the socket host and port (an empty
    /// socket host: no push channel) and the API key.
    /// </summary>
    public static void Configure(string persistentDataPath, string serverHost, int serverPort, string socketHost, int socketPort, string apiKey)
    {
        if (string.IsNullOrWhiteSpace(persistentDataPath))
            throw new ArgumentException("The persistent data folder is not set.", nameof(persistentDataPath));
        var server = BuildUrl("http", serverHost, serverPort, BASE_PATH, nameof(serverHost));
        var socket = string.IsNullOrWhiteSpace(socketHost) ? null : BuildUrl("ws", socketHost, socketPort, SOCKET_PATH, nameof(socketHost));
        mPersistentDataPath = Path.GetFullPath(persistentDataPath);
        ServerUrl = server;
        SocketUrl = socket;
        ApiKey = apiKey ?? "";
    }

    private static string BuildUrl(string scheme, string host, int port, string path, string argument)
    {
        if (string.IsNullOrWhiteSpace(host))
            throw new ArgumentException("The tracker backend host is not set.", argument);
        host = host.Trim();
        var name = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        if (Uri.CheckHostName(name) == UriHostNameType.Unknown)
            throw new ArgumentException($"The tracker backend host must be a host name without port or path, not '{host}'.", argument);
        if (port is < 1 or > 65535)
            throw new ArgumentException($"The tracker backend port {port} is outside 1..65535.", argument);
        return new UriBuilder(scheme, name, port, path).Uri.AbsoluteUri;
    }

    /// <summary>Back to the unconfigured state, for tests.</summary>
    internal static void ResetForTests()
    {
        mPersistentDataPath = null;
        ServerUrl = null;
        SocketUrl = null;
        ApiKey = "";
    }
}

/// <summary>
/// Texts from the backend that become folder or file names: tracker ids must be decimal integers,
/// hashes single plain names. Anything else is refused before the disk is touched.
/// </summary>
public static class TrackerNames
{
    /// <summary>ASCII digits only (at most 18, so it parses as a 64-bit integer).</summary>
    public static bool IsTrackerId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 18) return false;
        foreach (char c in id)
            if (c is < '0' or > '9') return false;
        return true;
    }

    public static bool IsPlainName(string name) => Com.Tarnwell.Quillon.Network.Data.PlainName.IsPlain(name);

    /// <summary>An optional hash: empty (none) or a plain name.</summary>
    public static bool IsOptionalHash(string hash) => string.IsNullOrEmpty(hash) || IsPlainName(hash);

    public static bool IsDriverType(DriverType type) => Enum.IsDefined(type);

    /// <summary>The text for a log line: quoted, escaped, shortened.</summary>
    internal static string Describe(string text)
    {
        if (text == null) return "none";
        var sb = new StringBuilder("\"");
        foreach (char c in text.Length > 40 ? text[..40] : text)
            sb.Append(char.IsControl(c) || c == '"' || c == '\\' ? $"\\u{(int)c:x4}" : c.ToString());
        if (text.Length > 40) sb.Append("...");
        return sb.Append('"').ToString();
    }
}

/// <summary>Small file helpers of the tracker service.</summary>
internal static class TrackerFiles
{
    /// <summary>Replaces the file in one step, so a failed write keeps the old file.</summary>
    public static void WriteAllTextReplacing(string path, string text) =>
        AtomicFile.WriteReplacing(path, new UTF8Encoding(false).GetBytes(text), ".part");

    /// <summary>Entries of a folder sorted by name (ordinal), so every run walks them in the same order.</summary>
    public static string[] SortedDirectories(string folder)
    {
        var dirs = Directory.GetDirectories(folder);
        Array.Sort(dirs, StringComparer.Ordinal);
        return dirs;
    }

    public static string[] SortedFiles(string folder)
    {
        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}
