/*
 * Follows run-time permissions from request to question, answer, saved JSON file and the next
 * start. NewHost puts a list in place of the dialog, so a test answers by calling the stored
 * action with true, false or null. Hosts made in one test share its folder, which is how a second
 * host plays the next start. The later tests refuse the camera or microphone through settings and
 * check that the session or the recording copes without opening the device.
 */
using Engine.AR;
using Engine.AR.Simulation;
using Engine.Audio;
using Engine.Hosts;
using Xunit;

namespace Engine.Tests;

/// <summary>Run-time permissions: asked once, remembered in the data folder, answered by settings, and met by the camera and microphone.</summary>
[Collection(RunAlone.Name)]
public sealed class PermissionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test has a folder of its own and starts
    /// without saved answers.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "permissions-" + Guid.NewGuid().ToString("N"));
    private readonly List<HeadlessHost> hosts = new();

    public PermissionTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // The hosts go first, so that none of them is still live when its data folder is deleted.
        foreach (var host in hosts) host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// This property hides the File class inside the test class, which is why the tests write
    /// System.IO.File in full.
    /// </summary>
    private string File => Path.Combine(folder, Permissions.FILE_NAME);

    /// <summary>A host whose questions wait in <paramref name="asked"/> for the test to answer.</summary>
    private HeadlessHost NewHost(List<(string permission, Action<bool?> answer)> asked, IReadOnlyDictionary<string, bool> settings = null)
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        hosts.Add(host);
        host.MakeCurrent();
        host.Permissions.Configure(folder, settings);
        // Returning true says that the question has been taken up and its answer will come later
        // through the callback; false would mean that there is nobody to ask.
        host.Permissions.Asker = (permission, answer) =>
        {
            asked.Add((permission, answer));
            return true;
        };
        return host;
    }

    [Fact]
    public void Each_permission_is_asked_once_one_question_at_a_time_and_the_answers_are_remembered()
    {
        var asked = new List<(string permission, Action<bool?> answer)>();
        var permissions = NewHost(asked).Permissions;

        permissions.RequestUserPermission(Permissions.Microphone);
        permissions.RequestUserPermission(Permissions.Camera);
        // A repeated request for the permission being asked is dropped; it does not join the queue
        // behind the camera.
        permissions.RequestUserPermission(Permissions.Microphone);
        Assert.Equal([Permissions.Microphone], asked.Select(a => a.permission));
        Assert.Equal(Permissions.Microphone, permissions.Asking);
        Assert.Equal([Permissions.Camera], permissions.Waiting);

        // Answering closes the current question and puts the next one within the same call, so no
        // frame has to be stepped before the camera question is in the list.
        asked[0].answer(true);
        asked[0].answer(false); // a second answer to the same question changes nothing
        Assert.Equal([Permissions.Microphone, Permissions.Camera], asked.Select(a => a.permission));
        asked[1].answer(false);

        Assert.True(permissions.HasUserAuthorizedPermission(Permissions.Microphone));
        Assert.True(permissions.IsRefused(Permissions.Camera));
        Assert.Null(permissions.Asking);
        // Granted or refused, an answered permission raises no further question, so the count
        // stays at two.
        permissions.RequestUserPermission(Permissions.Camera);
        permissions.RequestUserPermission(Permissions.Microphone);
        Assert.Equal(2, asked.Count);

        // The next start reads the answers and asks nothing.
        var again = new List<(string permission, Action<bool?> answer)>();
        // A second host configured with the same folder has only the file to learn the answers
        // from.
        var next = NewHost(again).Permissions;
        Assert.Equal(PermissionAnswer.Granted, next.AnswerOf(Permissions.Microphone));
        Assert.Equal(PermissionAnswer.Refused, next.AnswerOf(Permissions.Camera));
        next.RequestUserPermission(Permissions.Camera);
        Assert.Empty(again);
        Assert.Contains("\"android.permission.CAMERA\":\"refused\"", System.IO.File.ReadAllText(File));
    }

    [Fact]
    public void A_question_closed_unanswered_is_asked_again_and_nobody_to_ask_leaves_it_unasked()
    {
        var asked = new List<(string permission, Action<bool?> answer)>();
        var host = NewHost(asked);
        var permissions = host.Permissions;
        permissions.RequestUserPermission(Permissions.Camera);
        // Null means closed without an answer. Nothing is stored for it, so no file appears and
        // the next request asks again.
        asked[0].answer(null);
        Assert.Equal(PermissionAnswer.NotAsked, permissions.AnswerOf(Permissions.Camera));
        Assert.False(System.IO.File.Exists(File));
        permissions.RequestUserPermission(Permissions.Camera);
        Assert.Equal(2, asked.Count);
        asked[1].answer(true);

        // With nobody to ask, the request is dropped and not left pending: Asking is null again,
        // the permission stays unasked, and the camera's earlier grant is untouched.
        permissions.Asker = (_, _) => false;
        permissions.RequestUserPermission(Permissions.Microphone);
        Assert.Null(permissions.Asking);
        Assert.Equal(PermissionAnswer.NotAsked, permissions.AnswerOf(Permissions.Microphone));
        Assert.True(permissions.HasUserAuthorizedPermission(Permissions.Camera));
    }

    [Fact]
    public void A_setting_answers_for_the_visitor_without_a_question_and_wins_over_the_file()
    {
        // The file grants the camera while the setting refuses it, so the result shows which of
        // the two wins.
        System.IO.File.WriteAllText(File, "{\"android.permission.CAMERA\":\"granted\"}");
        var asked = new List<(string permission, Action<bool?> answer)>();
        var permissions = NewHost(asked, new Dictionary<string, bool> { [Permissions.Camera] = false, [Permissions.Microphone] = true }).Permissions;

        permissions.RequestUserPermission(Permissions.Camera);
        permissions.RequestUserPermission(Permissions.Microphone);

        Assert.Empty(asked);
        Assert.True(permissions.IsRefused(Permissions.Camera));
        Assert.True(permissions.HasUserAuthorizedPermission(Permissions.Microphone));
        Assert.Equal("{\"android.permission.CAMERA\":\"granted\"}", System.IO.File.ReadAllText(File)); // never written
    }

    /// <summary>
    /// The three texts fail at different depths: not JSON at all, JSON that is not an object, and
    /// an object whose value is not a string.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"android.permission.CAMERA\": 7}")]
    public void A_file_that_cannot_be_read_is_logged_and_every_permission_is_asked_again(string text)
    {
        System.IO.File.WriteAllText(File, text);
        var asked = new List<(string permission, Action<bool?> answer)>();
        // The host is built here and not by NewHost because the log listener has to be attached
        // before Configure, or a warning logged while configuring would be missed.
        var host = new HeadlessHost { RethrowExceptions = true };
        hosts.Add(host);
        var warnings = new List<string>();
        host.Log.MessageReceived += (line, _, type) => { if (type == LogType.Warning) warnings.Add(line); };
        host.Permissions.Configure(folder);
        host.Permissions.Asker = (permission, answer) => { asked.Add((permission, answer)); return true; };

        host.Permissions.RequestUserPermission(Permissions.Camera);

        Assert.Single(warnings, w => w.StartsWith("Permissions: ") && w.Contains("asked again"));
        Assert.Single(asked);
        asked[0].answer(true);
        // None of the bad texts contains this word, so finding it shows that the new answer was
        // written over the unreadable file.
        Assert.Contains("granted", System.IO.File.ReadAllText(File));
    }

    [Fact]
    public void A_refused_camera_is_never_opened_and_the_session_leaves_the_refusal_line_for_the_screen()
    {
        var host = NewHost([], new Dictionary<string, bool> { [Permissions.Camera] = false });
        var lines = new List<string>();
        host.Log.MessageReceived += (text, _, _) => lines.Add(text);
        int made = 0;
        // The factory only counts its calls. It has to be in place before the first step, and its
        // folder need not exist because a refused camera must never get as far as calling it.
        ArPlatform.Of(host).SourceFactory = () =>
        {
            made++;
            return new SimulatedDevice(Path.Combine(Path.GetTempPath(), "no-room-needed"), 64, 36);
        };
        var rig = ArRig.Create();

        host.StepFrames(10);

        Assert.Equal(ArSessionState.Unsupported, rig.Session.State);
        Assert.Equal(ArSession.CameraRefusedMessage, rig.Session.QuietMessage);
        Assert.Equal(0, made);
        Assert.Null(ArPlatform.Of(host).Source);
        // Ten frames were stepped, yet the line may appear only once, so the refusal is not logged
        // again in each frame.
        Assert.Single(lines, l => l == "=> AR: camera unavailable: " + ArSession.CameraRefusedReason);
    }

    [Fact]
    public void A_refused_microphone_records_silence_without_opening_the_device()
    {
        var host = NewHost([], new Dictionary<string, bool> { [Permissions.Microphone] = false });
        var warnings = new List<string>();
        host.Log.MessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        // The count is static and so shared by the whole process: a child started elsewhere in the
        // meantime would upset the comparison below.
        int processes = ChildProcesses.LiveCount;

        var clip = Microphone.Start(null, true, 1, 48000, host);
        Assert.True(Microphone.IsRecording(null, host));
        // Silence may set in a little after Start returns, so the test waits for it before
        // stepping frames.
        Assert.True(SpinWait.SpinUntil(() => Microphone.IsSilent(host), TimeSpan.FromSeconds(10)));
        host.StepFrames(30);

        Assert.True(Microphone.GetPosition(null, host) > 0); // the position still moves, so waits on it end
        Assert.Equal(processes, ChildProcesses.LiveCount);
        // The whole list is compared, so a second warning of any kind fails the test too.
        Assert.Equal(["Microphone: the microphone permission was refused; recording silence."], warnings);
        // The buffer covers the whole clip, so the part the position has not reached yet is
        // checked as well.
        var samples = new float[clip.Samples];
        Assert.True(clip.GetData(samples, 0));
        Assert.All(samples, s => Assert.Equal(0f, s));
        Microphone.End(null, host);
    }
}
