/// <summary>Kind of a tracker's content; the content file is named after the enumerator.</summary>
public enum DriverType
{
    Image = 0,
    Video = 1,
    Audio = 2,
    Model = 3,
    Bundle = 4,
}

/// <summary>How a content behaves when its tracked image is lost.</summary>
public enum TrackingType
{
    KeepWhenLost = 0,
    FullScreenWhenLost = 1,
    AlwaysFullScreen = 2,
}

/// <summary>What happened to a registered tracker.</summary>
public enum ChangeState
{
    Added = 0,
    Removed = 1,
    Updated = 2,
}

/// <summary>One tracker as the backend lists it.</summary>
[Serializable]
public class ServerTrackerData
{
    public string id = "";
    public string name = "";
    public string hash = "";
    public string title = "";
    public string description = "";
    public int size;
}

/// <summary>One tracker's content, and the splash-screen record.</summary>
[Serializable]
public class ServerContentData
{
    public string name = "";
    public string hash = "";
    public int tracking;
    public int size;
    public DriverType type;
}

/// <summary>The tracker-list answer.</summary>
[Serializable]
public class ServerTrackerImages
{
    // Null until the answer carries an array: an answer without one is not a list (an empty list deletes every local tracker).
    public List<ServerTrackerData> data;
}

/// <summary>The pending-update file.</summary>
[Serializable]
public class ServerUpdateData
{
    public bool notification;
    public List<string> update_ids = new();
}

/// <summary>A socket notice from the backend.</summary>
[Serializable]
public class ReceiveData
{
    public string id = "";
    // Null when the notice lacks the key, so an absent part is not mistaken for blank data.
    public ServerTrackerData marker;
    public ServerContentData content;
}

/// <summary>The socket login.</summary>
[Serializable]
public class ConnectData
{
    public string api_key = "";
    public int platform;
}
