using System.Diagnostics;
using Xunit;

namespace App.Tests;

/// <summary>Runs the real app in its window under Xvfb through the demo route.</summary>
public sealed class WindowSmokeTests
{
    /// <summary>The checkout's root folder, the one holding Quillon.slnx.</summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillon.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Quillon.slnx not found above the test folder.");
    }

    [Fact]
    public async Task The_demo_route_runs_in_the_window_and_writes_every_screenshot()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Quillon.dll");
        Assert.True(File.Exists(app), $"{app} is missing");
        var work = Directory.CreateTempSubdirectory("quillon-smoke-").FullName;
        try
        {
            var shots = Path.Combine(work, "shots");
            var start = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = RepoRoot(),
            };
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--demo", "--screenshots", shots, "--data", Path.Combine(work, "data") })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            // A generous limit: the route is paced in frames, and a machine busy with other builds
            // stretches them; a run past it is stopped, so no window outlives the test.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the demo route did not end within 10 minutes\n{await output}\n{await errors}");
            }
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await output}\n{await errors}");
            var pngs = Directory.GetFiles(shots, "*.png").Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(20, pngs.Length);
            Assert.Equal("01-start.png", pngs[0]);
            Assert.Equal("14-home-again.png", pngs[13]);
            Assert.Equal("20-viewer-video.png", pngs[^1]);
            // With no hosts set, the app starts the development server, loads the catalogue from it and
            // brings the tracker service online against its tracker backend.
            var log = await File.ReadAllTextAsync(Path.Combine(work, "data", "Player.log"));
            Assert.Contains("=> Request is completed with no error!", log);
            Assert.Contains("=== Data Manager: Loaded data from server ===", log);
            Assert.Contains("=== Data Manager: Validated ===", log);
            Assert.Contains("=> [[ Service is Online! ]]", log);
            Assert.DoesNotContain("Exception", log);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
