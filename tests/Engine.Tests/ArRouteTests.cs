/*
 * Runs route text through the parser and runner and checks how device lines change the simulated
 * device's pose. The first test pairs each BeforeFrame with a host Step so it can read the pose
 * between lines, then lets the runner finish; the second needs no host, because malformed lines
 * fail in Route.Parse.
 */
using System.Numerics;
using Engine.Hosts;
using Xunit;

namespace Engine.Tests;

/// <summary>Route steps that move the simulated device.</summary>
public class ArRouteTests
{
    [Fact]
    public void Device_steps_look_move_and_glide_the_simulated_device()
    {
        var (host, rig, device) = ArFixtures.Scene();
        using var _h = host;
        var route = Route.Parse("""
            device look 90 -20
            device move 0.5 0 1
            device goto 1 1.2 2 180 10 0.5
            """);
        using var runner = new RouteRunner(host, route, Path.GetTempPath()) { Output = TextWriter.Null };
        // The device exists once a session has asked for it.
        host.Step();

        runner.BeforeFrame();
        host.Step();
        Assert.Equal((90f, -20f), (device.Yaw, device.Pitch));
        // Kept because the move is relative to the device. The expected change has no height,
        // although the device is pitched -20 degrees.
        var before = device.Position;
        runner.BeforeFrame();
        host.Step();
        // Facing +x, forward is +x and right is -z.
        Assert.True(Vector3.Distance(before + new Vector3(1, 0, -0.5f), device.Position) < 1e-4f, $"{device.Position}");
        runner.RunToEnd();
        Assert.True(Vector3.Distance(new Vector3(1, 1.2f, 2), device.Position) < 1e-4f, $"{device.Position}");
        // The route asks for yaw 180, and the device reports that same heading as -180.
        Assert.Equal(-180f, device.Yaw, 3);
        Assert.Equal(10f, device.Pitch, 3);
        Assert.True(rig.Session.IsTracking);
    }

    [Theory]
    [InlineData("device", "'device' takes look, move or goto")]
    [InlineData("device look 1", "'device look' takes 2 numbers")]
    [InlineData("device goto 0 1 0 0 0 -1", "seconds cannot be negative")]
    [InlineData("device fly 1 2", "'device' takes look, move or goto")]
    public void Malformed_device_steps_name_the_problem(string line, string problem)
    {
        var ex = Assert.Throws<RouteFormatException>(() => Route.Parse(line, "r"));
        Assert.Contains(problem, ex.Message);
    }
}
