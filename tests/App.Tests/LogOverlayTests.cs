/*
 * Runs the log overlay on a headless host and checks what it collects, how its text area takes
 * input and when it removes itself. Overlay sets the build kind and clones the template; the tests
 * then step frames, write through host.Log and read overlay.myLog. Tap and Type step the host
 * themselves, so the frame that handles their input has run when they return.
 */
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Engine;
using Engine.Input;
using Orv.Library;
using Xunit;

namespace App.Tests;

[Collection("App")]
public sealed class LogOverlayTests
{
    /// <summary>
    /// The build kind is set before the template is cloned, so the clone meets it from its start.
    /// No frame runs here: each test decides what happens before the first one.
    /// </summary>
    private static MyDebuger Overlay(AppTestHost host, bool developmentBuild)
    {
        host.IsDevelopmentBuild = developmentBuild;
        var clone = SceneObject.Instantiate(host.Resources.Load<SceneObject>(BuiltInResources.LOG_OVERLAY_TEMPLATE));
        return clone.GetComponent<MyDebuger>();
    }

    /// <summary>A press and release at a point given from the top-left, as the GUI measures.</summary>
    private static void Tap(AppTestHost host, float x, float yFromTop)
    {
        // Pointer positions count from the bottom: on a 960 high screen, 202 from the top becomes
        // 758. Press and release get a frame each, so one frame sees the pointer down and the next
        // sees it up.
        host.Input.SetPointer(0, new Vector2(x, host.Screen.Height - yFromTop), true);
        host.Step();
        host.Input.SetPointer(0, new Vector2(x, host.Screen.Height - yFromTop), false);
        host.Step();
    }

    private static void Type(AppTestHost host, char c)
    {
        host.Input.AddTypedChar(c);
        host.Step();
    }

    [Fact]
    public void Entries_come_newest_first_with_their_type_names_and_only_errors_and_exceptions_carry_a_stack_trace()
    {
        using var host = new AppTestHost();
        var overlay = Overlay(host, developmentBuild: true);
        host.Step();
        Assert.Same(host.Scenes.PersistentScene, overlay.SceneObject.Scene);

        host.Log.Write(LogType.Error, "it broke", "at Somewhere()");
        host.Log.Write(LogType.Warning, "careful", "at Elsewhere()");
        host.Log.Info("=> hello");
        host.Log.Write(LogType.Assert, "not so", "at Assert()");
        host.Log.Write(LogType.Exception, "IOException: gone", "at Disk()");

        // No step comes between the writes and this check, so lines from this thread join at once.
        // The warning and the assert were given traces too, and lose them.
        Assert.Equal(
            "[Exception]: IOException: gone\nat Disk()\n" +
            "[Assert]: not so\n" +
            "[Log]: => hello\n" +
            "[Warning]: careful\n" +
            "[Error]: it broke\nat Somewhere()\n",
            overlay.myLog);
    }

    [Fact]
    public void A_line_logged_on_a_worker_joins_the_log_on_the_next_frame()
    {
        using var host = new AppTestHost();
        var overlay = Overlay(host, developmentBuild: true);
        host.Step();
        var worker = new Thread(() => host.Log.Info("from a worker"));
        worker.Start();
        worker.Join();
        // Join has returned, so the line is already written: the empty log shows that it waits for
        // a frame.
        Assert.Equal("", overlay.myLog);
        host.Step();
        Assert.Equal("[Log]: from a worker\n", overlay.myLog);
    }

    [Fact]
    public void The_text_area_lies_at_10_200_a_tenth_of_the_screen_high_and_edits_become_the_log()
    {
        using var host = new AppTestHost();
        var overlay = Overlay(host, developmentBuild: true);
        host.Step();
        host.Log.Info("one");

        // Just above, just below and just beside the area: typing does not reach it.
        foreach (var (x, y) in new[] { (20f, 198f), (20f, 200f + 96f + 2f), (5f, 250f), (540f - 8f, 250f) })
        {
            Tap(host, x, y);
            Type(host, 'x');
        }
        Assert.Equal("[Log]: one\n", overlay.myLog);

        // The area spans 200 to 296 from the top. A tap near its start still puts the typed
        // character after the last line; Backspace then takes the line break first and the '!'
        // second.
        Tap(host, 12f, 202f);
        Type(host, '!');
        host.Input.PressKey(KeyCode.Enter);
        host.Step();
        Assert.Equal("[Log]: one\n!\n", overlay.myLog);
        host.Input.PressKey(KeyCode.Backspace);
        host.Step();
        host.Input.PressKey(KeyCode.Backspace);
        host.Step();
        Assert.Equal("[Log]: one\n", overlay.myLog);
    }

    [Fact]
    public void A_long_log_is_kept_whole_while_the_area_shows_its_newest_part()
    {
        using var host = new AppTestHost();
        var overlay = Overlay(host, developmentBuild: true);
        host.Step();
        for (int i = 0; i < 2000; i++) host.Log.Info($"line {i}");
        host.Step();
        Assert.Equal(2000, overlay.myLog.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("[Log]: line 1999\n", overlay.myLog);

        Tap(host, 100f, 220f);
        string before = overlay.myLog;
        Type(host, '#');
        Assert.Equal(ShownThenTyped(before, '#'), overlay.myLog);
        Assert.EndsWith("[Log]: line 0\n", overlay.myLog);
    }

    /// <summary>The log after typing into the area: the character ends the shown part, the rest follows unchanged.</summary>
    private static string ShownThenTyped(string log, char c)
    {
        // Cuts just after the last line break within the first SHOWN_CHARACTERS. With a limit of
        // 20 and a first line of 17 characters, break included, the search starts at index 19,
        // finds 16 and cuts at 17. The log must be at least as long as the limit, or LastIndexOf
        // throws.
        int end = log.LastIndexOf('\n', MyDebuger.SHOWN_CHARACTERS - 1) + 1;
        return log[..end] + c + log[end..];
    }

    [Fact]
    public void Outside_a_development_build_the_object_is_gone_after_the_first_frame_and_collects_nothing()
    {
        using var host = new AppTestHost();
        var overlay = Overlay(host, developmentBuild: false);
        var obj = overlay.SceneObject;
        host.Log.Error("before the first frame");
        host.Step();
        host.Log.Warning("after it");
        Assert.True(obj.IsDestroyed);
        Assert.Equal("", overlay.myLog);
        Assert.DoesNotContain(host.Scenes.PersistentScene.RootObjects, o => o.Name == "MyDebuger");
    }
}
