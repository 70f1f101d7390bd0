using System.Text.Json;

namespace Engine;

/// <summary>What the visitor said to a run-time permission.</summary>
public enum PermissionAnswer { NotAsked, Granted, Refused }

/// <summary>
/// The device's run-time permissions, as a phone asks for them: each one is asked once, through the
/// app's own question (<see cref="Asker"/>), and the answer is remembered in a file of the data
/// folder. A setting can answer for the visitor (<see cref="Configure"/>); such an answer is never
/// asked and never written. Questions come one at a time in the order they were requested. Until
/// <see cref="Configure"/> names a folder nothing is remembered. Main thread.
/// </summary>
public sealed class Permissions
{
    public const string Camera = "android.permission.CAMERA";
    public const string Microphone = "android.permission.RECORD_AUDIO";

    /// <summary>The file in the data folder that keeps the answers.</summary>
    public const string FILE_NAME = "permissions.json";

    private const int MAX_FILE_BYTES = 64 * 1024;

    private readonly Host host;
    private readonly Dictionary<string, bool> remembered = new();
    private readonly Dictionary<string, bool> preAnswered = new();
    private readonly List<string> waiting = new();
    private string file;

    internal Permissions(Host host) => this.host = host;

    /// <summary>
    /// Shows the question for a permission and returns true, later calling the answer once: true
    /// granted, false refused, null when the question went away unanswered (asked again at the
    /// next request). False when it cannot ask now; the request is then dropped. Set by the app.
    /// </summary>
    public Func<string, Action<bool?>, bool> Asker { get; set; }

    /// <summary>The permission whose question is showing, or null.</summary>
    public string Asking { get; private set; }

    /// <summary>Requests still waiting behind the question showing.</summary>
    public IReadOnlyList<string> Waiting => waiting;

    /// <summary>
    /// Reads the answers kept in <paramref name="dataFolder"/> and takes the settings' answers, which
    /// win over them. A file that cannot be read is logged and counts as no answers.
    /// </summary>
    public void Configure(string dataFolder, IReadOnlyDictionary<string, bool> settingAnswers = null)
    {
        file = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(Path.GetFullPath(dataFolder), FILE_NAME);
        remembered.Clear();
        preAnswered.Clear();
        foreach (var (permission, granted) in settingAnswers ?? new Dictionary<string, bool>()) preAnswered[permission] = granted;
        if (file != null) Read();
    }

    public PermissionAnswer AnswerOf(string permission)
    {
        if (string.IsNullOrEmpty(permission)) return PermissionAnswer.NotAsked;
        if (preAnswered.TryGetValue(permission, out bool granted) || remembered.TryGetValue(permission, out granted))
            return granted ? PermissionAnswer.Granted : PermissionAnswer.Refused;
        return PermissionAnswer.NotAsked;
    }

    public bool HasUserAuthorizedPermission(string permission) => AnswerOf(permission) == PermissionAnswer.Granted;

    public bool IsRefused(string permission) => AnswerOf(permission) == PermissionAnswer.Refused;

    /// <summary>Asks for a permission not answered yet; does not wait for the answer. An answered one is not asked again.</summary>
    public void RequestUserPermission(string permission)
    {
        if (AnswerOf(permission) != PermissionAnswer.NotAsked || permission == Asking || waiting.Contains(permission)) return;
        waiting.Add(permission);
        if (Asking == null) AskNext();
    }

    private void AskNext()
    {
        while (Asking == null && waiting.Count > 0)
        {
            string permission = waiting[0];
            waiting.RemoveAt(0);
            if (AnswerOf(permission) != PermissionAnswer.NotAsked) continue;
            Asking = permission;
            bool answered = false;
            void Answer(bool? granted)
            {
                if (answered) return;
                answered = true;
                if (granted is bool value) Remember(permission, value);
                if (Asking == permission) Asking = null;
                AskNext();
            }
            bool shown;
            try
            {
                shown = Asker?.Invoke(permission, Answer) ?? false;
            }
            catch (Exception ex)
            {
                host.ReportException(ex, null);
                shown = false;
            }
            if (!shown && !answered)
            {
                host.Log.Info($"Permission {permission}: nobody to ask; not asked.");
                answered = true;
                Asking = null;
            }
        }
    }

    private void Remember(string permission, bool granted)
    {
        host.Log.Info($"Permission {permission}: {(granted ? "granted" : "refused")}.");
        if (preAnswered.ContainsKey(permission)) return;
        remembered[permission] = granted;
        if (file == null) return;
        try
        {
            var answers = remembered.ToDictionary(p => p.Key, p => p.Value ? "granted" : "refused");
            string temporary = file + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(answers));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"Permissions: could not keep the answer in {file}: {ex.Message}");
        }
    }

    private void Read()
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return;
            if (info.Length > MAX_FILE_BYTES) throw new InvalidDataException("the file is too large");
            var answers = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))
                ?? throw new InvalidDataException("the file holds no answers");
            foreach (var (permission, answer) in answers)
                if (answer is "granted" or "refused") remembered[permission] = answer == "granted";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            remembered.Clear();
            host.Log.Warning($"Permissions: {file} cannot be read ({ex.Message}); every permission will be asked again.");
        }
    }
}
