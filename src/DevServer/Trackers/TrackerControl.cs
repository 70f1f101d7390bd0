using System.Net.WebSockets;
using System.Text;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// Changes what the tracker backend publishes while it runs, and pushes the matching notice to
/// every logged-in socket. Changes last until the server stops.
/// </summary>
public interface ITrackerControl
{
    /// <summary>The folder the trackers were read from.</summary>
    string Folder { get; }
    /// <summary>The trackers in the order the list answers them.</summary>
    IReadOnlyList<Tracker> Current { get; }
    /// <summary>Null for an unknown id.</summary>
    Tracker Find(string id);
    SplashScreen Splash { get; }

    /// <summary>Adds or changes a tracker and pushes its notice. FormatException for bad input.</summary>
    Tracker Set(TrackerChange change);
    /// <summary>Removes a tracker and pushes a deletion notice; false when there was none.</summary>
    bool Remove(string id);
    /// <summary>Gives the tracker's content a new version (new hash and size) and pushes the notice; null for an unknown id.</summary>
    Tracker Touch(string id);
    /// <summary>Serves this file as the splash content; null clears it. Nothing is pushed.</summary>
    SplashScreen SetSplash(string file);
    /// <summary>
    /// Pushes count change notices for one tracker (the first when id is null), in order, with
    /// marker "name" set to "NAME#1" .. "NAME#count". Answers how many sockets got them.
    /// </summary>
    int Burst(int count, string id = null);

    IReadOnlyList<TrackerSocket> Sockets { get; }
    /// <summary>The last login records received, oldest first, without their key values.</summary>
    IReadOnlyList<TrackerLogin> Logins { get; }
    /// <summary>Cuts every open socket after that many more messages (0: now); answers how many sockets.</summary>
    int DropSocketsAfter(int messages);
    /// <summary>Sends every logged-in socket a text message that is not JSON.</summary>
    int SendNotJson();
}

/// <summary>The tracker backend's state: the published trackers and the push channel.</summary>
internal sealed class TrackerBackend : ITrackerControl
{
    public const string NotJsonMessage = "<html><body>502 Bad Gateway</body></html>";
    public const int MaxBurst = 100_000;

    // Keeps a change and its notice together, so notices go out in the order of the changes.
    readonly object order = new();

    TrackerBackend(TrackerSettings settings, TrackerStore store, SocketHub hub)
    {
        Settings = settings;
        Store = store;
        Hub = hub;
    }

    public TrackerSettings Settings { get; }
    public TrackerStore Store { get; }
    public SocketHub Hub { get; }

    public static TrackerBackend Create(TrackerSettings settings, ILogger logger)
    {
        TrackerSamples.EnsureFolder(settings.Folder, logger);
        var store = TrackerStore.Load(settings.Folder, settings.SplashFile);
        return new TrackerBackend(settings, store, new SocketHub(Encoding.UTF8.GetBytes(settings.ApiKey)));
    }

    public string Folder => Store.Folder;
    public IReadOnlyList<Tracker> Current => Store.Current;
    public Tracker Find(string id) => TrackerStore.TryParseId(id, out string canonical) ? Store.Find(canonical) : null;
    public SplashScreen Splash => Store.Splash;
    public IReadOnlyList<TrackerSocket> Sockets => Hub.Sockets;
    public IReadOnlyList<TrackerLogin> Logins => Hub.Logins;

    public Tracker Set(TrackerChange change)
    {
        lock (order)
        {
            var tracker = Store.Apply(change, out _);
            Hub.Broadcast([TrackerWire.Notice(tracker)]);
            return tracker;
        }
    }

    public bool Remove(string id)
    {
        if (!TrackerStore.TryParseId(id, out string canonical))
            return false;
        lock (order)
        {
            if (!Store.Remove(canonical))
                return false;
            Hub.Broadcast([TrackerWire.DeletionNotice(canonical)]);
            return true;
        }
    }

    public Tracker Touch(string id)
    {
        if (!TrackerStore.TryParseId(id, out string canonical))
            return null;
        lock (order)
        {
            var tracker = Store.Touch(canonical);
            if (tracker != null)
                Hub.Broadcast([TrackerWire.Notice(tracker)]);
            return tracker;
        }
    }

    public SplashScreen SetSplash(string file)
    {
        if (!string.IsNullOrEmpty(file) && !File.Exists(file))
            throw new FormatException($"No file '{file}'.");
        return Store.SetSplash(file);
    }

    public int Burst(int count, string id = null)
    {
        if (count is < 1 or > MaxBurst)
            throw new ArgumentOutOfRangeException(nameof(count), $"A burst is 1 to {MaxBurst} notices.");
        lock (order)
        {
            var tracker = id == null ? Store.Current.FirstOrDefault() : Find(id);
            if (tracker == null)
                throw new InvalidOperationException(id == null ? "There is no tracker to send notices about." : $"No tracker {id}.");
            var messages = new string[count];
            for (int i = 0; i < count; i++)
                messages[i] = TrackerWire.Notice(tracker, $"{tracker.Name}#{i + 1}");
            return Hub.Broadcast(messages);
        }
    }

    public int DropSocketsAfter(int messages)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(messages);
        return Hub.DropAfter(messages);
    }

    public int SendNotJson()
    {
        lock (order)
            return Hub.Broadcast([NotJsonMessage]);
    }

    public void CloseSockets() => Hub.CloseAll(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
}
