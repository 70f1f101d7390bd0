using System.Diagnostics;
using Engine.Input;

namespace Engine;

/// <summary>How the device is held. Landscape left: turned a quarter anticlockwise from portrait.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>
/// The device of one host: its orientation (from the window's shape, unless a simulated one is
/// set) and opening web addresses in the system's browser.
/// </summary>
public sealed class DeviceInfo
{
    private static readonly DeviceOrientation[] turns =
        [DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeRight];

    private readonly Host host;

    internal DeviceInfo(Host host)
    {
        this.host = host;
        // Only an interactive window opens a browser; tests, tools and replayed routes only record.
        LaunchesUrls = host is Hosts.WindowHost { Options.HasRoute: false };
    }

    /// <summary>The simulated orientation, or from the screen's shape: taller is portrait, wider is landscape left.</summary>
    public DeviceOrientation Orientation => SimulatedOrientation ?? ShapeOrientation;

    /// <summary>Portrait when the screen is at least as tall as wide, else landscape left.</summary>
    public DeviceOrientation ShapeOrientation =>
        host.Screen.Height >= host.Screen.Width ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;

    /// <summary>Set to pretend the device is held another way; null follows the screen's shape.</summary>
    public DeviceOrientation? SimulatedOrientation { get; set; }

    /// <summary>Turns the simulated device by quarter turns (positive: portrait → landscape left → upside down → landscape right).</summary>
    public void Turn(int quarterTurns)
    {
        int at = Array.IndexOf(turns, Orientation);
        if (at < 0) at = Array.IndexOf(turns, ShapeOrientation);
        SimulatedOrientation = turns[((at + quarterTurns) % 4 + 4) % 4];
    }

    /// <summary>The window host's Ctrl+arrow keys: left and right turn, up lays the device face up, down goes back to the shape.</summary>
    public void TurnByKey(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Right: Turn(1); break;
            case KeyCode.Left: Turn(-1); break;
            case KeyCode.Up: SimulatedOrientation = DeviceOrientation.FaceUp; break;
            case KeyCode.Down: SimulatedOrientation = null; break;
        }
    }

    /// <summary>Whether <see cref="OpenUrl"/> starts the system's browser (an interactive window host) or only records.</summary>
    public bool LaunchesUrls { get; }

    /// <summary>The last address accepted by <see cref="OpenUrl"/>, normalised; for tests and diagnostics.</summary>
    public string LastOpenedUrl { get; private set; }

    /// <summary>
    /// Opens an http or https address in the system's browser (xdg-open, given the address as its
    /// one argument, no shell). Anything else is refused with a warning. Returns whether it was accepted.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            host.Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        if (!LaunchesUrls) return true;
        try
        {
            using var process = Process.Start(LaunchCommand(uri));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            host.Log.Warning($"Could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
        return true;
    }

    /// <summary>An absolute http(s) address with a host and no control characters.</summary>
    public static bool TryParseWebAddress(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    internal static ProcessStartInfo LaunchCommand(Uri uri)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }
}
