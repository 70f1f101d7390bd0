namespace Engine.Media;

/// <summary>Media addresses the players accept: a local path, or a "file://" URL.</summary>
public static class MediaUrl
{
    /// <summary>
    /// The absolute local path the address names. False for an empty address, another scheme
    /// (web addresses are downloaded first, not streamed) or a malformed one.
    /// </summary>
    public static bool TryGetLocalPath(string url, out string path)
    {
        path = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        string local = url;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
            local = uri.LocalPath;
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var other) && !other.IsFile)
        {
            return false;
        }
        try
        {
            path = Path.GetFullPath(local);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
