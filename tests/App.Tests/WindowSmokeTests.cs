using System.Diagnostics;
using Xunit;

namespace App.Tests;

/// <summary>Tests that start the app under their own Xvfb: one at a time, as two xvfb-run -a starting together can pick the same display.</summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection { }

/// <summary>Runs the real app in its window under Xvfb through the demo route.</summary>
[Collection("Window")]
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
        var appDll = Path.Combine(AppContext.BaseDirectory, "Quillon.dll");
        Assert.True(File.Exists(appDll), $"{appDll} is missing");
        var work = Directory.CreateTempSubdirectory("quillon-smoke-").FullName;
        try
        {
            var shots = Path.Combine(work, "shots");
            // A display of its own: "xvfb-run -a" can pick the number another run on this machine is taking.
            using var display = new PrivateDisplay("1280x1024x24");
            using var app = AppProcess.Start(display.Name, RepoRoot(), appDll, "--demo", "--screenshots", shots, "--data", Path.Combine(work, "data"));
            // A generous limit: the route is paced in frames, and a machine busy with other builds
            // stretches them.
            if (!await app.WaitAsync(TimeSpan.FromMinutes(10)))
                Assert.Fail($"the demo route did not end within 10 minutes\n{await app.Output}\n{await app.Errors}");
            Assert.True(app.Process.ExitCode == 0, $"exit code {app.Process.ExitCode}\n{await app.Output}\n{await app.Errors}");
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
            // Without a sound card the console says so in the app's one line, not in the sound library's pages.
            var console = await app.Errors;
            Assert.DoesNotContain("ALSA lib", console);
            Assert.True(console.Split('\n').Count(l => l.Contains("No sound device")) <= 1, console);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}

/// <summary>Displays that turn connections away while the window opens.</summary>
public sealed class WindowStartTests
{
    /// <summary>Starts the gallery on the display for a moment; the exit code and all it printed.</summary>
    private static async Task<(int code, string output, string errors)> RunBriefly(string display)
    {
        var work = Directory.CreateTempSubdirectory("quillon-window-").FullName;
        try
        {
            var route = Path.Combine(work, "route.txt");
            await File.WriteAllTextAsync(route, "wait 0.1\n");
            using var app = AppProcess.Start(display, null, Path.Combine(AppContext.BaseDirectory, "Quillon.dll"), "--gallery", "--route", route,
                "--screenshots", Path.Combine(work, "shots"), "--data", Path.Combine(work, "data"));
            Assert.True(await app.WaitAsync(TimeSpan.FromMinutes(1)), "the app did not end within a minute");
            return (app.Process.ExitCode, await app.Output, await app.Errors);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public async Task A_display_that_turns_the_window_away_after_the_check_ends_the_app_with_a_clear_line()
    {
        using var display = new ProxyDisplay(ProxyDisplay.Admitting.FirstClientOnly);
        var (code, output, errors) = await RunBriefly(display.Name);
        Assert.True(display.TurnedAway > 0, output + errors);
        Assert.True(code == 1, $"exit code {code}\n{output}{errors}");
        Assert.Contains("Could not open a window: the window system refused it (GLFW: Failed to initialize", errors);
    }

    [Fact]
    public async Task A_display_that_resets_when_its_last_client_leaves_still_gets_the_window()
    {
        // A virtual display resets when its last client leaves: the start-up check must not be that client.
        using var display = new ProxyDisplay(ProxyDisplay.Admitting.NotWhileResetting);
        var (code, output, errors) = await RunBriefly(display.Name);
        Assert.True(code == 0, $"exit code {code}, {display.TurnedAway} connections turned away\n{output}{errors}");
        Assert.True(display.Admitted >= 2, $"{display.Admitted} connections");
    }
}

/// <summary>The app started on a display of the test's, its console read as it runs.</summary>
internal sealed class AppProcess : IDisposable
{
    private AppProcess(Process process)
    {
        Process = process;
        Output = process.StandardOutput.ReadToEndAsync();
        Errors = process.StandardError.ReadToEndAsync();
    }

    public Process Process { get; }
    public Task<string> Output { get; }
    public Task<string> Errors { get; }

    public static AppProcess Start(string display, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        return new AppProcess(Process.Start(start)!);
    }

    /// <summary>False when the app ran past the limit; it is stopped then, so no window outlives the test.</summary>
    public async Task<bool> WaitAsync(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await Process.WaitForExitAsync(cancel.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            Process.Kill(entireProcessTree: true);
            return false;
        }
    }

    public void Dispose() => Process.Dispose();
}

/// <summary>An Xvfb of its own on a display number the X server picks itself (no race with other runs).</summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process xvfb;

    public PrivateDisplay(string screen = "640x480x24")
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        xvfb = Process.Start(start)!;
        var number = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Name = ":" + number!.Trim();
        SocketPath = $"/tmp/.X11-unix/X{number.Trim()}";
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Name { get; }
    public string SocketPath { get; }

    public void Dispose()
    {
        try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>
/// An X display in front of a private Xvfb that turns some connections away: either every one after
/// the first (the start-up check gets through, the window system's own connection does not), or, like
/// a virtual display resetting, every one that comes in the 10 s after its last client left.
/// </summary>
public sealed class ProxyDisplay : IDisposable
{
    public enum Admitting { FirstClientOnly, NotWhileResetting }

    private static readonly TimeSpan ResetTime = TimeSpan.FromSeconds(10);
    private readonly Admitting admitting;
    private readonly PrivateDisplay real = new();
    private readonly System.Net.Sockets.Socket listener;
    private readonly string socketPath;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private int clients, open, turnedAway;
    private DateTime lastLeft = DateTime.MinValue;

    public ProxyDisplay(Admitting admitting)
    {
        this.admitting = admitting;
        int mine = FreeDisplayNumber();
        Name = ":" + mine;
        socketPath = $"/tmp/.X11-unix/X{mine}";
        listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        listener.Listen(16);
        _ = Accept();
    }

    public string Name { get; }

    /// <summary>Connections closed without an answer.</summary>
    public int TurnedAway => Volatile.Read(ref turnedAway);

    /// <summary>Connections forwarded to the real display.</summary>
    public int Admitted { get { lock (gate) return clients - turnedAway; } }

    private bool Admit()
    {
        lock (gate)
        {
            clients++;
            bool yes = admitting == Admitting.FirstClientOnly ? clients == 1 : open > 0 || DateTime.UtcNow - lastLeft > ResetTime;
            if (yes) open++;
            else turnedAway++;
            return yes;
        }
    }

    private void Left()
    {
        lock (gate)
            if (--open == 0) lastLeft = DateTime.UtcNow;
    }

    private static int FreeDisplayNumber()
    {
        var taken = File.ReadAllText("/proc/net/unix");
        for (int n = 700; n < 800; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock") && !taken.Contains($"/tmp/.X11-unix/X{n}\n") && !taken.Contains($"/tmp/.X11-unix/X{n} "))
                return n;
        throw new InvalidOperationException("No free display number between 700 and 800.");
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            System.Net.Sockets.Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (Exception) { return; }
            if (!Admit())
            {
                client.Dispose();
                continue;
            }
            _ = Forward(client);
        }
    }

    private async Task Forward(System.Net.Sockets.Socket client)
    {
        using var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            await server.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(real.SocketPath), stop.Token);
            using var a = new System.Net.Sockets.NetworkStream(client, ownsSocket: true);
            using var b = new System.Net.Sockets.NetworkStream(server, ownsSocket: false);
            await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
        }
        catch (Exception)
        {
            // The client or the server went away.
        }
        finally
        {
            Left();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try { File.Delete(socketPath); } catch (IOException) { }
        real.Dispose();
    }
}
