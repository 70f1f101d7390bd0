/*
 * Takes the preload screen from start-up to the next scene and checks the start button, the splash
 * objects and the permission questions. OpenPreload sets the permissions, registers the scenes and
 * loads the screen; a test then starts the tracker registry and the connector, whose readiness
 * lets the start button appear after a delay. The splash is served as a bundle built here, and its
 * outcome is read from the scene's root objects and the log. Permission answers are kept in the
 * test's data folder, which lets a second load of the screen act as the next start.
 */
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Scene;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Bundles;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Extensions.Configuration;
using Orv.ZUZore.FullScreen;
using Xunit;

namespace App.Tests;

/// <summary>
/// The preload screen against the development tracker backend: the start button, the splash content
/// and the permission questions.
/// </summary>
[Collection("App")]
public sealed class PreloadScreenTests : ImageTrackerTestBase
{
    private const string NEXT = "Preload-Test-Next";
    /// <summary>
    /// Counts how often the next scene is built, which is how a double tap that starts two loads
    /// would show.
    /// </summary>
    private int nextBuilds;

    private static readonly Dictionary<string, bool> BothGranted = new()
    {
        [Permissions.Camera] = true,
        [Permissions.Microphone] = true,
    };

    /// <summary>The preload scene as the app builds it, opening a scene of the test's when started.</summary>
    private PreloadScene OpenPreload(IReadOnlyDictionary<string, bool> settingAnswers = null)
    {
        // Both permissions are granted unless a test says otherwise, so no question covers the
        // start button. An empty dictionary is not null and so makes the screen ask.
        Host.Permissions.Configure(DataFolder, settingAnswers ?? BothGranted);
        AppPermissions.Attach(Host);
        SceneList.Register(Host.Scenes);
        Host.Scenes.Register(NEXT, () =>
        {
            nextBuilds++;
            new SceneObject("Next Scene");
        });
        Host.Scenes.Load(SceneList.PRELOAD);
        var preload = Host.Scenes.FindFirst<PreloadScene>();
        // Set before the first frame and long before a tap, so the start button leads to the
        // test's small scene instead of the app's own.
        preload.nextScene = NEXT;
        Host.Step();
        return preload;
    }

    /// <summary>Frames in real time until the tracker service is ready, then fixed frames until the start button shows; the fixed frames counted.</summary>
    private int FramesFromReadyToStartButton(PreloadScene preload)
    {
        StepInRealTimeUntil(() => ServiceConnector.IsReady, "the tracker service ready");
        // The button must still be hidden at the moment of readiness, otherwise the count that
        // follows would not measure the delay. That count is in fixed frames, so multiplied by the
        // frame length it gives seconds.
        Assert.False(preload.btnStart.SceneObject.ActiveInHierarchy);
        return Host.StepUntil(() => preload.btnStart.SceneObject.ActiveInHierarchy, "the start button", 600);
    }

    private void Tap(Vector2 at)
    {
        // Press and release fall in separate frames, so that the input sees the pointer go down
        // and then up.
        Host.Input.SetPointer(0, at, true);
        Host.Step();
        Host.Input.SetPointer(0, at, false);
        Host.Step();
    }

    [Fact]
    public void The_start_button_waits_for_both_services_and_two_seconds_and_two_taps_open_the_next_scene_once()
    {
        var preload = OpenPreload();
        StartRegistry();
        StepInRealTimeUntil(() => ImageTrackerManager.IsLocalLoaded, "the local trackers loaded");
        Host.StepFrames(300); // five seconds with the registry loaded and no tracker backend client
        Assert.False(preload.btnStart.SceneObject.ActiveInHierarchy);
        Assert.True(preload.grpLoading.ActiveInHierarchy);

        StartConnector();
        int frames = FramesFromReadyToStartButton(preload);
        // The count may be off by a frame at the start and up to two at the end, depending on when
        // in a frame readiness is noticed, so the range allows for that.
        Assert.InRange(frames * Host.FrameDelta, PreloadScene.START_BUTTON_DELAY - Host.FrameDelta, PreloadScene.START_BUTTON_DELAY + 2 * Host.FrameDelta);
        Assert.False(preload.grpLoading.ActiveInHierarchy);
        Assert.True(preload.btnStart.Interactable);

        var at = AppTestHost.CentreOf(preload.btnStart.RectTransform);
        Tap(at); // the click: the load starts, held back
        Assert.False(preload.btnStart.Interactable);
        var load = preload.SceneLoad;
        Assert.NotNull(load);
        preload.StartUsingApplication(); // the handler reached again: still the one load
        Assert.Same(load, preload.SceneLoad);
        // A second press while the load is under way. The release is left to the frames of the
        // wait below, as the scene may change at that point.
        Host.Input.SetPointer(0, at, true);
        Host.Step();
        Host.Input.SetPointer(0, at, false);
        Host.StepUntil(() => Host.Scenes.ActiveScene.Name == NEXT, "the next scene");
        Host.StepFrames(10);

        Assert.Equal(1, nextBuilds);
        Assert.True(load.IsDone);
    }

    private static byte[] SplashBundle(params (string name, string tag)[] templates)
    {
        var writer = new AssetBundleWriter("splash");
        // Each template gets a child with a canvas, so that the splash test can check that
        // canvases below a player object are given the main camera.
        foreach (var (name, tag) in templates)
            writer.AddObject(new BundleObject
            {
                Name = name, Tag = tag, Components = [new SpinComponent { DegreesPerSecond = [0, 30, 0] }],
                Children = [new BundleObject { Name = "Caption", Rect = new BundleRect(), Components = [new CanvasComponent()] }],
            });
        return writer.ToArray();
    }

    /// <summary>
    /// Each row holds a label, the served bytes and the names expected in order. The labels are
    /// more than titles: the splash test compares them with "no player" and "a broken file" to
    /// choose which log lines to expect, so renaming one changes its checks.
    /// </summary>
    public static TheoryData<string, byte[], string[]> Splashes => new()
    {
        { "two players and a prop", SplashBundle(("Chedi", "Player"), ("Prop", "Untagged"), ("Welcome", "Player")), ["Chedi", "Welcome"] },
        { "no player", SplashBundle(("Prop", "Untagged")), [] },
        { "a broken file", "PK\u0003\u0004 not a bundle at all"u8.ToArray(), [] },
        { "none served", null, [] },
    };

    [Theory]
    [MemberData(nameof(Splashes))]
    public void The_splash_shows_every_player_object_and_start_up_goes_on_whatever_the_splash(string what, byte[] splash, string[] shown)
    {
        if (splash != null)
        {
            string file = Path.Combine(DataFolder, "served-splash.bundle");
            File.WriteAllBytes(file, splash);
            Trackers.SetSplash(file);
        }
        var preload = OpenPreload();
        StartRegistry();
        StartConnector();
        FramesFromReadyToStartButton(preload);
        // The splash request answered, served or not, before anything is looked for.
        StepUntilGateIdle();
        // Any of the outcomes ends the wait: a log line about missing players or a refused bundle,
        // a player object in the scene, or nothing served at all.
        Host.StepUntilWithin(() => Host.Logs.Any(l => l.text is "=> Connot find Player Tag!" || l.text.StartsWith("Asset bundle refused"))
            || Host.Scenes.ActiveScene.RootObjects.Any(r => r.Tag == "Player") || splash == null, $"the splash ({what})");
        Host.StepFrames(5);

        var roots = Host.Scenes.ActiveScene.RootObjects;
        var players = roots.Where(r => r.Tag == "Player").ToList();
        // Objects made from a template carry "(Clone)" in their names, which is removed before
        // comparing.
        Assert.Equal(shown, players.Select(p => p.Name.Replace("(Clone)", "")));
        Assert.DoesNotContain(roots, r => r.Name.StartsWith("Prop"));
        Assert.All(players.SelectMany(p => p.GetComponentsInChildren<Canvas>(true)), c => Assert.Same(Camera.Main, c.WorldCamera));
        Assert.Equal(what == "no player" ? 1 : 0, CountLogged("=> Connot find Player Tag!"));
        Assert.Equal(what == "a broken file", Host.Logs.Any(l => l.text.StartsWith("Asset bundle refused")));
        Assert.True(preload.btnStart.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(Host.Logs, l => l.type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_splash_that_loads_after_the_screen_has_gone_shows_nothing_and_is_still_unloaded()
    {
        // The temporary folder is moved into the test's own data folder, so that whatever appears
        // in the unpacking folder comes from this test's bundle.
        Host.TemporaryFolder = Path.Combine(DataFolder, "temporary");
        string unpacked = Path.Combine(Host.TemporaryFolder, AssetBundle.UNPACK_FOLDER);
        string file = Path.Combine(DataFolder, "late-splash.bundle");
        File.WriteAllBytes(file, SplashBundle(("Chedi", "Player")));
        var preload = OpenPreload();

        preload.PlayingSplashScreen(file);
        // The scene is switched straight after the splash was asked for, with no frame between, so
        // the bundle finishes loading when its screen has already gone.
        Host.Scenes.Load(NEXT);
        bool seen = false;
        Host.StepUntilWithin(() =>
        {
            bool any = Directory.Exists(unpacked) && Directory.EnumerateFileSystemEntries(unpacked).Any();
            // The folder is empty both before unpacking and after unloading. Remembering that it
            // was once filled tells the two apart, so the wait ends only at the second.
            seen |= any;
            return seen && !any;
        }, "the bundle unpacked and unloaded");

        Assert.DoesNotContain(Host.Scenes.ActiveScene.RootObjects, r => r.Tag == "Player");
        Assert.Equal(0, CountLogged("=> Connot find Player Tag!"));
    }

    [Fact]
    public void The_microphone_then_the_camera_are_asked_in_the_ask_dialogue_once_and_the_answers_kept_in_the_data_folder()
    {
        var preload = OpenPreload(new Dictionary<string, bool>());
        var prompt = FullScreenPrompt.Instance;
        Host.StepFrames(30);
        Assert.True(prompt.askDialogPanel.ActiveInHierarchy);
        Assert.Equal(AppPermissions.Question(Permissions.Microphone), prompt.textAskMessage.Text);

        Tap(AppTestHost.CentreOf(prompt.btnAskYes.RectTransform));
        // Waits for the camera's text as well as the open panel, because the panel may still be
        // open with the microphone's question.
        Host.StepUntil(() => prompt.askDialogPanel.ActiveInHierarchy && prompt.textAskMessage.Text == AppPermissions.Question(Permissions.Camera), "the camera's question");
        Host.StepFrames(30);
        Tap(AppTestHost.CentreOf(prompt.btnAskNo.RectTransform));
        Host.StepUntil(() => !prompt.askDialogPanel.ActiveInHierarchy, "the dialogue closed");
        Host.StepFrames(30);

        Assert.False(prompt.askDialogPanel.ActiveInHierarchy);
        Assert.Equal(PermissionAnswer.Granted, Host.Permissions.AnswerOf(Permissions.Microphone));
        Assert.Equal(PermissionAnswer.Refused, Host.Permissions.AnswerOf(Permissions.Camera));
        string kept = File.ReadAllText(Path.Combine(DataFolder, Permissions.FILE_NAME));
        Assert.Contains("\"android.permission.RECORD_AUDIO\":\"granted\"", kept);
        Assert.Contains("\"android.permission.CAMERA\":\"refused\"", kept);

        // The next start asks nothing.
        Host.Scenes.Load(SceneList.PRELOAD);
        // The settings are empty again, so nothing but the answers kept in the data folder can
        // stop the questions.
        Host.Permissions.Configure(DataFolder, new Dictionary<string, bool>());
        Host.StepFrames(30);
        Assert.False(FullScreenPrompt.Instance.askDialogPanel.ActiveInHierarchy);
        Assert.NotSame(preload, Host.Scenes.FindFirst<PreloadScene>());
    }

    [Fact]
    public void A_question_closed_with_the_back_key_is_asked_again_at_the_next_start()
    {
        // With the microphone answered by the settings, the camera's question is the first one
        // shown.
        OpenPreload(new Dictionary<string, bool> { [Permissions.Microphone] = true });
        new SceneObject("PageManager").AddComponent<Orv.Library.PageManage.PageManager>();
        var prompt = FullScreenPrompt.Instance;
        Host.StepFrames(30);
        Assert.Equal(AppPermissions.Question(Permissions.Camera), prompt.textAskMessage.Text);

        Host.Input.PressKey(KeyCode.Escape);
        Host.StepUntil(() => !prompt.askDialogPanel.ActiveInHierarchy, "the dialogue closed");
        Host.StepFrames(5);

        // Closing the dialogue is not a refusal. The permission stays unasked, which is why the
        // next load of the screen puts the question again, whereas a No would have been kept.
        Assert.Equal(PermissionAnswer.NotAsked, Host.Permissions.AnswerOf(Permissions.Camera));
        Assert.Null(Host.Permissions.Asking);
        Host.Scenes.Load(SceneList.PRELOAD);
        Host.StepFrames(30);
        Assert.True(FullScreenPrompt.Instance.askDialogPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// An expected null means there is no entry for that permission, as with an empty value or
    /// "ask". Spaces around a value and its letter case do not matter, so " Refused " gives false
    /// and "GRANTED" gives true.
    /// </summary>
    [Theory]
    [InlineData("granted", "refused", true, false)]
    [InlineData("", "ask", null, null)]
    [InlineData(" Refused ", "GRANTED", false, true)]
    public void The_permission_settings_answer_for_the_visitor(string camera, string microphone, bool? cameraAnswer, bool? microphoneAnswer)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string>
        {
            ["Permissions:Camera"] = camera,
            ["Permissions:Microphone"] = microphone,
        }).Build();
        var answers = AppPermissions.SettingAnswers(config);
        Assert.Equal(cameraAnswer, answers.TryGetValue(Permissions.Camera, out bool c) ? c : null);
        Assert.Equal(microphoneAnswer, answers.TryGetValue(Permissions.Microphone, out bool m) ? m : null);

        var bad = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string> { ["Permissions:Camera"] = "maybe" }).Build();
        // An unknown word is refused with an exception, and its message has to name the setting so
        // that whoever configured it can find it.
        Assert.Contains("Permissions:Camera", Assert.Throws<ArgumentException>(() => AppPermissions.SettingAnswers(bad)).Message);
    }
}
