/*
 * Checks start-up: the preload list that clones service templates, the device settings and
 * orientation events of DeviceUtilities, and the loader screen that fetches the catalogue and
 * opens the home page. Each test builds its own host, triggers the code under test and steps
 * frames by hand until the result can be read. The services keep static state and events, so the
 * test classes share one xUnit collection, whose tests do not run in parallel, and subscriptions
 * are undone in Dispose. The loader tests also need the development server that their class
 * fixture supplies.
 */
using System.Numerics;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Scenes;
using Engine;
using Engine.Hosts;
using Orv.Library;
using Orv.Library.PageManage;
using Xunit;

namespace App.Tests;

/// <summary>
/// Tests in one collection run one after another, which matters here because AutoLoader and the
/// services are reached through static members that parallel tests would share.
/// </summary>
[Collection("App")]
public sealed class PreloadListTests
{
    [Fact]
    public void The_preload_list_clones_each_service_under_its_own_name_and_logs_the_count()
    {
        // The random part gives each run its own data folder, so nothing stored by an earlier run
        // can influence this one.
        var data = Path.Combine(Path.GetTempPath(), "quillon-app-tests", "preload-" + Guid.NewGuid().ToString("N"));
        // Using declarations are disposed in reverse order, so the host goes first and the folder
        // is deleted after it.
        using var cleanUp = new TempFolder(data);
        using var host = new AppTestHost();
        // Nothing listens on port 1: the services start, their requests fail quietly.
        TrackerServiceSettings.Configure(data, "127.0.0.1", 1, "", 0, "k");
        AutoLoader.OnRuntimeLoaded();

        var roots = host.Scenes.PersistentScene.RootObjects.Select(o => o.Name).ToList();
        // Only roots whose name ends a preloaded template path are kept, and they are compared in
        // order. The list holds six names while the log counts seven, so the count must not be
        // derived from this list.
        Assert.Equal(["DeviceUtilities", "PageManager", "DataManager", "ServiceConnector", "ImageTrackerManager", "DriverManager"],
            roots.Where(n => BuiltInResources.PRELOADED_TEMPLATES.Any(t => t.EndsWith("/" + n))).ToList());
        Assert.DoesNotContain(roots, n => n.Contains("(Clone)"));
        Assert.Contains(("Preloaded Script: 7", LogType.Log), host.Logs);
    }

    [Fact]
    public void Without_a_preload_list_nothing_is_cloned_and_the_count_is_zero()
    {
        // This host is given no resources at all, so the loader finds no list and still has to
        // report its count.
        using var host = new HeadlessHost();
        var logs = new List<string>();
        host.Log.MessageReceived += (text, _, _) => logs.Add(text);
        AutoLoader.OnRuntimeLoaded();
        host.Step();
        Assert.Empty(host.Scenes.ActiveScene.RootObjects);
        Assert.Contains("Preloaded Script: 0", logs);
    }

    [Fact]
    public void Every_list_among_the_resources_is_cloned_in_path_order_and_list_order()
    {
        using var host = new HeadlessHost();
        var a = SceneObject.CreateTemplate("A");
        var b = SceneObject.CreateTemplate("B");
        var c = SceneObject.CreateTemplate("C");
        // The registrations are deliberately out of order. Path order puts A/first before
        // Z/second, and list order puts B before A, so B, A, C comes out only if both rules hold;
        // the plain object has to be passed over.
        host.Resources.Register("Z/second", () => new AutoLoaderScript { preloads = [c] });
        host.Resources.Register("A/first", () => new AutoLoaderScript { preloads = [b, a] });
        host.Resources.Register("A/not-a-list", () => new object());
        AutoLoader.OnRuntimeLoaded();
        Assert.Equal(["B", "A", "C"], host.Scenes.ActiveScene.RootObjects.Select(o => o.Name).ToList());
    }
}

file sealed class TempFolder(string path) : IDisposable
{
    public void Dispose()
    {
        // A missing folder or one with files still in use must not fail a test that has already
        // passed. Access-denied errors are not IOExceptions and still surface.
        try { Directory.Delete(path, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}

[Collection("App")]
public sealed class DeviceUtilitiesTests : IDisposable
{
    private readonly AppTestHost host = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this list starts empty every
    /// time.
    /// </summary>
    private readonly List<DeviceOrientation> raised = new();
    private readonly Action<DeviceOrientation> listener;

    public DeviceUtilitiesTests()
    {
        listener = raised.Add;
        // The event is static and outlives the test. Without the matching removal in Dispose,
        // turns made by later tests would still be added to this list.
        DeviceUtilities.OnDeviceOrientationChanged += listener;
    }

    public void Dispose()
    {
        DeviceUtilities.OnDeviceOrientationChanged -= listener;
        host.Dispose();
    }

    private DeviceUtilities Create(string name = "Device")
    {
        var device = new SceneObject(name).AddComponent<DeviceUtilities>();
        // One frame lets the component's start-up run, so callers can assert on its effects
        // straight away.
        host.Step();
        return device;
    }

    [Fact]
    public void Creation_keeps_the_screen_awake_at_sixty_frames_and_survives_scene_loads()
    {
        host.Screen.SleepTimeout = 30;
        var device = Create();
        Assert.Equal(ScreenInfo.NeverSleep, host.Screen.SleepTimeout);
        Assert.Equal(60, host.Clock.TargetFrameRate);
        Assert.Same(host.Scenes.PersistentScene, device.SceneObject.Scene);
    }

    [Fact]
    public void Switched_off_options_leave_sleep_and_frame_rate_alone()
    {
        host.Screen.SleepTimeout = 30;
        // The options are set on the template, before a live instance exists; set on a running
        // component they could come too late to prevent the changes.
        var template = SceneObject.CreateTemplate("Device");
        var component = template.AddComponent<DeviceUtilities>();
        component.preventFromSleep = false;
        component.lock60FrameRate = false;
        SceneObject.Instantiate(template);
        host.Step();
        Assert.Equal(30, host.Screen.SleepTimeout);
        // The clock reports -1 while nobody has asked for a frame rate.
        Assert.Equal(-1, host.Clock.TargetFrameRate);
    }

    /// <summary>
    /// Unsupported turns keep the last accepted orientation and raise nothing: LandscapeLeft,
    /// FaceDown, Unknown ends at LandscapeLeft with -90 degrees and a single event.
    /// </summary>
    public static TheoryData<DeviceOrientation[], DeviceOrientation, float, int> Turns => new()
    {
        // turns in order, then: orientation kept, z angle, events raised
        { [DeviceOrientation.FaceUp], DeviceOrientation.Portrait, 0, 0 },
        { [DeviceOrientation.LandscapeLeft], DeviceOrientation.LandscapeLeft, -90, 1 },
        { [DeviceOrientation.LandscapeRight], DeviceOrientation.LandscapeRight, 90, 1 },
        { [DeviceOrientation.PortraitUpsideDown], DeviceOrientation.PortraitUpsideDown, 180, 1 },
        { [DeviceOrientation.LandscapeLeft, DeviceOrientation.FaceDown, DeviceOrientation.Unknown], DeviceOrientation.LandscapeLeft, -90, 1 },
        { [DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait], DeviceOrientation.Portrait, 0, 2 },
    };

    [Theory, MemberData(nameof(Turns))]
    public void Only_upright_and_sideways_turns_change_the_orientation(DeviceOrientation[] turns, DeviceOrientation kept, float z, int events)
    {
        Create();
        foreach (var turn in turns)
        {
            host.Device.SimulatedOrientation = turn;
            // Several frames per turn let the component notice each one before the next replaces
            // it.
            host.StepFrames(3);
        }
        Assert.Equal(kept, DeviceUtilities.DeviceOrientation);
        Assert.Equal(new Vector3(0, 0, z), DeviceUtilities.DeviceOrientationAngles);
        Assert.Equal(events, raised.Count);
    }

    [Fact]
    public void A_second_instance_destroys_itself_and_the_first_keeps_its_state()
    {
        var first = Create("First");
        // The first instance is moved off the default orientation, so a reset caused by the second
        // one would show.
        host.Device.SimulatedOrientation = DeviceOrientation.LandscapeRight;
        host.Step();
        var second = Create("Second");
        host.Step();
        // A destroyed component converts to false although the C# reference is not null, which is
        // why the variable itself is tested.
        Assert.False(second);
        Assert.True(first);
        Assert.Equal(DeviceOrientation.LandscapeRight, DeviceUtilities.DeviceOrientation);
        Assert.Single(raised);
    }
}

/// <summary>The loader screen on the sample catalogue of a development server.</summary>
[Collection("App")]
public sealed class LoaderScreenTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    public LoaderScreenTests(DevServerFixture server) : base(server) { }

    [Fact]
    public void The_loader_loads_the_catalogue_waits_a_second_and_opens_home_without_history()
    {
        SceneList.Register(Host.Scenes);
        new SceneObject("PageManager").AddComponent<PageManager>();
        Host.Scenes.Load(SceneList.LOADER);
        Host.StepUntilWithin(() => DataManager.Initialized, "the catalogue load");
        // The frame number at which the data became ready is the base for measuring the delay
        // before home opens.
        long loadedAt = Host.Clock.FrameCount;
        Assert.Equal(60, Host.Clock.TargetFrameRate);
        Assert.Equal(int.MaxValue, Host.Screen.SleepTimeout);

        Host.StepUntil(() => Host.Scenes.ActiveScene.Name == "03-Home", "the home page");
        // One second at 60 frames per second is 60 frames; the 15 above that leave room for the
        // page change itself.
        Assert.InRange(Host.Clock.FrameCount - loadedAt, 60, 75);
        Assert.NotEmpty(DataManager.GetAllMuseums());
        // An empty history means that going back from home cannot lead to the loader.
        Assert.Equal(0, PageManager.HistoryCount);
    }

    [Fact]
    public void Home_opens_even_when_the_catalogue_cannot_be_reached()
    {
        Server.Server.Faults.Set(HomePath, "status:500");
        SceneList.Register(Host.Scenes);
        new SceneObject("PageManager").AddComponent<PageManager>();
        Host.Scenes.Load(SceneList.LOADER);
        Host.StepUntilWithin(() => Host.Scenes.ActiveScene.Name == "03-Home", "the home page");
        // The empty list proves that the injected fault really stopped the load, so home opened
        // without data and not after a successful retry.
        Assert.Empty(DataManager.GetAllMuseums());
    }
}
