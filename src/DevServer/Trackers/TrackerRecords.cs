using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillon.DevServer.Trackers;

/// <summary>What a tracker's content is; the client picks its presenter by this number.</summary>
public enum DriverType
{
    Image = 0,
    Video = 1,
    Audio = 2,
    Model = 3,
    Bundle = 4,
}

/// <summary>How the content behaves when the reference picture leaves the camera's view.</summary>
public enum TrackingType
{
    KeepWhenLost = 0,
    FullScreenWhenLost = 1,
    AlwaysFullScreen = 2,
}

/// <summary>A file the backend serves by its hash (lowercase hex SHA-256 of its bytes).</summary>
public sealed record TrackerFile(string Hash, long Size, string Path);

/// <summary>
/// One published tracker: its reference picture and its content. Id is a decimal integer as text;
/// ContentName is the content's file name on the backend (its extension tells the client the
/// content's extension; none means ".mp4" to the client).
/// </summary>
public sealed record Tracker(
    string Id,
    string Name,
    string Title,
    string Description,
    TrackerFile Image,
    string ContentName,
    TrackerFile Content,
    DriverType Type,
    TrackingType Tracking);

/// <summary>The splash content the first screen plays; File is null while there is none.</summary>
public sealed record SplashScreen(string Name, TrackerFile File);

/// <summary>
/// Adds a tracker or changes one. Null members keep what the tracker has (a new tracker needs
/// ImageFile and ContentFile). Files are paths on this machine; the server keeps its own copy.
/// </summary>
public sealed record TrackerChange(string Id)
{
    public string Name { get; init; }
    public string Title { get; init; }
    public string Description { get; init; }
    public string ImageFile { get; init; }
    public string ContentFile { get; init; }
    /// <summary>The content's name as published; default: the content file's name.</summary>
    public string ContentName { get; init; }
    /// <summary>Default for new content: guessed from the content name's extension.</summary>
    public DriverType? Type { get; init; }
    public TrackingType? Tracking { get; init; }
}

/// <summary>The JSON records the client reads, keys in the client's order.</summary>
internal static class TrackerWire
{
    public static readonly JsonSerializerOptions Json = new()
    {
        // Thai text stays readable in the raw answer.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // For the control side's listings; the records are JsonObjects with their keys as given.
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static JsonObject TrackerData(Tracker t) => new()
    {
        ["id"] = t.Id,
        ["name"] = t.Name ?? "",
        ["hash"] = t.Image?.Hash ?? "",
        ["title"] = t.Title ?? "",
        ["description"] = t.Description ?? "",
        ["size"] = (int)(t.Content?.Size ?? 0),
    };

    public static JsonObject ContentData(Tracker t) => new()
    {
        ["name"] = t.ContentName ?? "",
        ["hash"] = t.Content?.Hash ?? "",
        ["tracking"] = (int)t.Tracking,
        ["size"] = (int)(t.Content?.Size ?? 0),
        ["type"] = (int)t.Type,
    };

    public static JsonObject ScreenData(SplashScreen s) => new()
    {
        ["name"] = s?.File == null ? "" : s.Name ?? "",
        ["hash"] = s?.File?.Hash ?? "",
        ["tracking"] = (int)TrackingType.KeepWhenLost,
        ["size"] = (int)(s?.File?.Size ?? 0),
        ["type"] = (int)DriverType.Bundle,
    };

    public static JsonObject List(IEnumerable<Tracker> trackers) => new()
    {
        ["data"] = new JsonArray(trackers.Select(t => (JsonNode)TrackerData(t)).ToArray()),
    };

    /// <summary>An added or changed tracker: both records in full.</summary>
    public static string Notice(Tracker t, string nameOverride = null)
    {
        var marker = TrackerData(t);
        if (nameOverride != null)
            marker["name"] = nameOverride;
        return Text(new JsonObject { ["id"] = t.Id, ["marker"] = marker, ["content"] = ContentData(t) });
    }

    /// <summary>A deleted tracker: the client reads a notice whose records carry no hash as a deletion.</summary>
    public static string DeletionNotice(string id)
    {
        var gone = new Tracker(id, "", "", "", null, "", null, DriverType.Image, TrackingType.KeepWhenLost);
        return Text(new JsonObject { ["id"] = id, ["marker"] = TrackerData(gone), ["content"] = ContentData(gone) });
    }

    public static string Text(JsonNode node) => node.ToJsonString(Json);

    public static byte[] Bytes(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, Json);

    /// <summary>The kind a content name's extension suggests, or null.</summary>
    public static DriverType? GuessType(string contentName)
    {
        string ext = Path.GetExtension(contentName ?? "").ToLowerInvariant();
        return ext switch
        {
            ".jpg" or ".jpeg" or ".png" or ".gif" or ".bmp" or ".webp" or ".zip" => DriverType.Image,
            ".mp4" or ".mov" or ".m4v" or ".webm" or "" => DriverType.Video,
            ".mp3" or ".wav" or ".ogg" or ".m4a" or ".aac" => DriverType.Audio,
            ".glb" or ".gltf" or ".obj" or ".fbx" => DriverType.Model,
            ".bundle" or ".unity3d" or ".ab" => DriverType.Bundle,
            _ => null,
        };
    }
}
