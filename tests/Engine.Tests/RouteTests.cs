/*
 * Tests the small text language for scripted input: Route.Parse turns lines into steps, and
 * RouteRunner plays them on a headless 540 by 960 host. Parser tests check error messages and line
 * numbers without running anything. Runner tests attach listeners or command hooks to the host
 * first, then call RunToEnd and compare what was recorded. Routes give window pixels counted from
 * the top, while the engine counts from the bottom, so y becomes 960 - y.
 */
using System.Numerics;
using Engine;
using Engine.Hosts;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

public sealed class RouteTests : IDisposable
{
    /// <summary>
    /// Exceptions are rethrown so that a failure inside a frame fails the test instead of ending up
    /// in the log.
    /// </summary>
    private readonly HeadlessHost host = new(540, 960) { RethrowExceptions = true };
    /// <summary>
    /// A fresh GUID keeps the screenshots of one test apart from those of another run.
    /// </summary>
    private readonly string shots = Path.Combine(Path.GetTempPath(), "route-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        // Tests that take no screenshots may leave no folder behind, and deleting a missing one
        // would throw.
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
    }

    [Theory]
    [InlineData("tap 10", 1, "tap X Y")]
    [InlineData("wait 1\n\nfly 3 4", 3, "fly")]
    [InlineData("# fine\nkey warp", 2, "unknown key")]
    [InlineData("drag 1 2 3 4 -1", 1, "negative")]
    [InlineData("resize 0 10", 1, "whole pixels")]
    [InlineData("wait soon", 1, "not a number")]
    [InlineData("command", 1, "takes a name")]

    [InlineData("press 10", 1, "press X Y")]
    [InlineData("move 1 2 -1", 1, "negative")]
    [InlineData("release 1", 1, "release")]
    public void A_malformed_line_is_reported_with_its_number(string text, int line, string problem)
    {
        var error = Assert.Throws<RouteFormatException>(() => Route.Parse(text, "demo"));
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Message);
        Assert.StartsWith($"demo:{line}:", error.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped()
    {
        var route = Route.Parse("# intro\n\nwait 0.5 # half a second\nshot home\n");
        Assert.Equal([RouteAction.Wait, RouteAction.Shot], route.Steps.Select(s => s.Action));
        // The comment and the blank line are skipped as steps but still counted, so the first step
        // keeps its place in the text.
        Assert.Equal(3, route.Steps[0].Line);
    }

    [Fact]
    public void Press_move_and_release_hold_the_finger_down_across_the_steps_between()
    {
        var held = new List<Vector2>();
        host.Gestures.FingerUpdate += f => held.Add(f.ScreenPosition);
        var ups = new List<Vector2>();
        host.Gestures.FingerUp += f => ups.Add(f.ScreenPosition);

        // The wait of 0.2 seconds lasts 12 frames at 60 a second, which is where the minimum of 12
        // held updates comes from. The release names no point, so the finger lifts where the move
        // ended.
        var route = Route.Parse("press 100 900\nmove 300 500 0.5\nwait 0.2\nrelease\n");
        using var runner = new RouteRunner(host, route, shots) { Output = TextWriter.Null };
        runner.RunToEnd();

        // Window pixels from the top-left become screen pixels from the bottom-left.
        Assert.Equal(new Vector2(100, 60), held[0]);
        // Held where the move ended all through the wait, and let go there once.
        Assert.True(held.Count(p => p == new Vector2(300, 460)) >= 12);
        Assert.Equal([new Vector2(300, 460)], ups);
    }

    [Fact]
    public void A_route_taps_in_top_left_window_pixels_and_writes_numbered_screenshots()
    {
        // A button in the lower-left quarter of the screen (y up inside the engine).
        var canvas = new SceneObject("Canvas", null, isUi: true);
        canvas.AddComponent<Canvas>();
        var buttonObject = SceneObject.CreateUi("Button", canvas.Transform);
        buttonObject.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        buttonObject.AddComponent<Image>();
        int clicks = 0;
        buttonObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        // Turned over, the first tap is at y = 910 and misses the 100 by 100 button, while the
        // second is at y = 50 and hits it.
        var route = Route.Parse("tap 50 50\nshot top\ntap 50 910\nwait 0.5\nshot bottom\n");
        using var runner = new RouteRunner(host, route, shots) { Output = TextWriter.Null };
        long before = host.Clock.FrameCount;
        runner.RunToEnd();

        Assert.Equal(1, clicks); // only the tap near the bottom edge hits it
        // The number in the name counts screenshots, not steps: "bottom" is the fifth step but the
        // second shot.
        Assert.Equal([Path.Combine(shots, "01-top.png"), Path.Combine(shots, "02-bottom.png")], runner.Screenshots);
        // PNG files begin with the byte 0x89, so this shows that image data was written.
        Assert.All(runner.Screenshots, p => Assert.Equal(0x89, File.ReadAllBytes(p)[0]));
        Assert.InRange(host.Clock.FrameCount - before, 30, 40); // two taps of two frames, half a second, shots
    }

    [Fact]
    public void A_command_step_runs_the_hook_of_its_name_with_its_words_and_an_unknown_one_is_logged()
    {
        var got = new List<string>();
        // The route spells the name with capitals and still finds this hook. The hook gets the
        // words after the name, not the name itself.
        host.RouteCommands["tracker-touch"] = words => got.Add(string.Join("|", words));
        var logged = new List<string>();
        host.Log.MessageReceived += (text, _, _) => logged.Add(text);
        var route = Route.Parse("command Tracker-Touch 1 2\ncommand nobody 3\n", "r");
        using var runner = new RouteRunner(host, route, shots) { Output = TextWriter.Null };
        runner.RunToEnd();
        Assert.Equal(["1|2"], got);
        // An unknown command does not stop the run, even with exceptions rethrown; the message
        // carries the route's name and line.
        Assert.Contains("r:2: nothing here runs the command 'nobody'.", logged);
    }
}
