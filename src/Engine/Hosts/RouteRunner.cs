using System.Globalization;
using System.Numerics;
using Engine.Input;
using SkiaSharp;

namespace Engine.Hosts;

public enum RouteAction { Wait, Frames, Tap, Hold, Drag, Scroll, Key, Type, Resize, Shot, DeviceLook, DeviceMove, DeviceGoTo, Command, Press, Move, Release }

/// <summary>One line of a route. Numbers are window pixels (origin top-left), seconds or counts.</summary>
public sealed record RouteStep(int Line, RouteAction Action, float[] Numbers, string Text = null, KeyCode Key = KeyCode.None);

/// <summary>A route line that cannot be read; the message names the source and line.</summary>
public sealed class RouteFormatException(string source, int line, string problem)
    : FormatException($"{source}:{line}: {problem}")
{
    public string RouteSource { get; } = source;
    public int Line { get; } = line;
}

/// <summary>
/// A scripted session: plain text, one step per line, '#' starts a comment (at the start of a
/// line or after a space). Coordinates are window pixels with the origin at the top-left, as one
/// reads a screenshot; times are seconds of frame time.
/// <code>
/// wait 1.5                  # let 1.5 s of frames run
/// frames 3                  # run 3 frames
/// tap 270 480               # press and release (held 2 frames)
/// hold 270 480 0.8          # press for 0.8 s, then release
/// drag 100 800 100 200 0.5  # press, move over 0.5 s, release
/// press 100 800             # press and keep holding (steps in between see the finger down)
/// move 100 200 0.5          # the pointer moves there over 0.5 s, held if pressed
/// release                   # lets go where the pointer is
/// scroll 270 480 -2         # wheel notches with the mouse at a point (positive = up)
/// key escape                # any KeyCode name, case-insensitive
/// type hello world          # the rest of the line as typed characters
/// resize 960 540            # window size in pixels
/// shot home                 # screenshot NN-home.png (NN = 01, 02, ...)
/// device look 90 -20        # the simulated AR device faces yaw 90 (right of +z), pitch -20 (down), degrees
/// device move 0 0 0.5       # it moves 0.5 m: right, up, forward of its heading
/// device goto 0 1.4 0 180 0 2   # it glides to x y z, yaw, pitch over 2 s
/// command tracker-touch 1   # runs a hook the program registered in Host.RouteCommands, with its words
/// </code>
/// </summary>
public sealed class Route
{
    private Route(string source, List<RouteStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    public string Source { get; }
    public IReadOnlyList<RouteStep> Steps { get; }

    public static Route Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads route text; throws <see cref="RouteFormatException"/> at the first malformed line.</summary>
    public static Route Parse(string text, string source = "route")
    {
        var steps = new List<RouteStep>();
        var lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var step = ParseLine(StripComment(lines[i].TrimEnd('\r')).Trim(), i + 1, source);
            if (step != null) steps.Add(step);
        }
        return new Route(source, steps);
    }

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static RouteStep ParseLine(string line, int number, string source)
    {
        if (line.Length == 0) return null;
        int space = line.IndexOfAny([' ', '\t']);
        string command = (space < 0 ? line : line[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        RouteFormatException Fail(string problem) => new(source, number, problem);

        float[] Numbers(int count, string usage)
        {
            if (args.Length != count) throw Fail($"'{command}' takes {count} number{(count == 1 ? "" : "s")}: {usage}");
            var values = new float[count];
            for (int k = 0; k < count; k++)
                if (!float.TryParse(args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out values[k]) || !float.IsFinite(values[k]))
                    throw Fail($"'{args[k]}' is not a number ({usage})");
            return values;
        }

        void NotNegative(float value, string what)
        {
            if (value < 0) throw Fail($"{what} cannot be negative");
        }

        switch (command)
        {
            case "wait":
            {
                var n = Numbers(1, "wait SECONDS");
                NotNegative(n[0], "seconds");
                return new RouteStep(number, RouteAction.Wait, n);
            }
            case "frames":
            {
                var n = Numbers(1, "frames COUNT");
                if (n[0] < 0 || n[0] != MathF.Floor(n[0])) throw Fail("the frame count must be a whole number of 0 or more");
                return new RouteStep(number, RouteAction.Frames, n);
            }
            case "tap":
                return new RouteStep(number, RouteAction.Tap, Numbers(2, "tap X Y"));
            case "hold":
            {
                var n = Numbers(3, "hold X Y SECONDS");
                NotNegative(n[2], "seconds");
                return new RouteStep(number, RouteAction.Hold, n);
            }
            case "drag":
            {
                var n = Numbers(5, "drag X1 Y1 X2 Y2 SECONDS");
                NotNegative(n[4], "seconds");
                return new RouteStep(number, RouteAction.Drag, n);
            }
            case "press":
                return new RouteStep(number, RouteAction.Press, Numbers(2, "press X Y"));
            case "move":
            {
                var n = Numbers(3, "move X Y SECONDS");
                NotNegative(n[2], "seconds");
                return new RouteStep(number, RouteAction.Move, n);
            }
            case "release":
                return new RouteStep(number, RouteAction.Release, Numbers(0, "release"));
            case "scroll":
                return new RouteStep(number, RouteAction.Scroll, Numbers(3, "scroll X Y NOTCHES"));
            case "key":
            {
                if (args.Length != 1) throw Fail("'key' takes one key name, e.g. key escape");
                if (!TryParseKey(args[0], out var key)) throw Fail($"unknown key '{args[0]}'");
                return new RouteStep(number, RouteAction.Key, [], args[0], key);
            }
            case "type":
                if (rest.Length == 0) throw Fail("'type' needs the text to type");
                return new RouteStep(number, RouteAction.Type, [], rest);
            case "resize":
            {
                var n = Numbers(2, "resize WIDTH HEIGHT");
                if (n[0] < 1 || n[1] < 1 || n[0] != MathF.Floor(n[0]) || n[1] != MathF.Floor(n[1]))
                    throw Fail("the window size must be whole pixels of 1 or more");
                return new RouteStep(number, RouteAction.Resize, n);
            }
            case "shot":
                if (args.Length != 1) throw Fail("'shot' takes one name without spaces, e.g. shot home");
                return new RouteStep(number, RouteAction.Shot, [], args[0]);
            case "device":
            {
                string sub = args.Length == 0 ? "" : args[0].ToLowerInvariant();
                args = args.Skip(1).ToArray();
                command = "device " + sub;
                switch (sub)
                {
                    case "look": return new RouteStep(number, RouteAction.DeviceLook, Numbers(2, "device look YAW PITCH"));
                    case "move": return new RouteStep(number, RouteAction.DeviceMove, Numbers(3, "device move DX DY DZ"));
                    case "goto":
                    {
                        var n = Numbers(6, "device goto X Y Z YAW PITCH SECONDS");
                        NotNegative(n[5], "seconds");
                        return new RouteStep(number, RouteAction.DeviceGoTo, n);
                    }
                    default: throw Fail("'device' takes look, move or goto, e.g. device look 90 0");
                }
            }
            case "command":
                if (args.Length == 0) throw Fail("'command' takes a name and its words, e.g. command tracker-touch 1");
                return new RouteStep(number, RouteAction.Command, [], string.Join(' ', args));
            default:
                throw Fail($"unknown step '{command}' (expected wait, frames, tap, hold, drag, press, move, release, scroll, key, type, resize, shot, device or command)");
        }
    }

    private static bool TryParseKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyCode.None;
    }
}

/// <summary>
/// Replays a <see cref="Route"/> on a host, frame by frame, with a fixed frame delta, and writes its
/// screenshots. The host calls <see cref="BeforeFrame"/> before each frame (main thread, between
/// frames); screenshots are captured in <see cref="Host.AfterRender"/> of the frame after a shot step.
/// </summary>
public sealed class RouteRunner : IDisposable
{
    /// <summary>Frame delta of every replayed frame, so a route gives the same frames on every run.</summary>
    public const float FrameDelta = 1f / 60f;

    /// <summary>Frames a tap holds the pointer down.</summary>
    public const int TapFrames = 2;

    /// <summary>Frames a resize waits at most for the window to take its new size.</summary>
    public const int ResizeTimeoutFrames = 60;

    private readonly Host host;
    private readonly Action<int, int> resize;
    private readonly IEnumerator<bool> frames;
    private readonly List<string> screenshots = new();
    private string pendingShot;
    private bool finished;

    /// <param name="resizeWindow">Asks the window for a new size; null sets the host's screen size directly (headless).</param>
    public RouteRunner(Host host, Route route, string screenshotDir, Action<int, int> resizeWindow = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Route = route ?? throw new ArgumentNullException(nameof(route));
        ScreenshotDir = string.IsNullOrEmpty(screenshotDir) ? "screenshots" : screenshotDir;
        resize = resizeWindow;
        frames = Play().GetEnumerator();
        host.AfterRender += CaptureIfPending;
    }

    public Route Route { get; }
    public string ScreenshotDir { get; }

    /// <summary>Where each screenshot path is printed; null prints nothing.</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>Full paths of the screenshots written so far, in order.</summary>
    public IReadOnlyList<string> Screenshots => screenshots;

    /// <summary>The route line being replayed (0 before the first and after the last).</summary>
    public int CurrentLine { get; private set; }

    public bool IsFinished => finished;

    /// <summary>Feeds the input of the next frame. False once the route has ended: run no more frames.</summary>
    public bool BeforeFrame()
    {
        if (finished) return false;
        if (frames.MoveNext()) return true;
        finished = true;
        CurrentLine = 0;
        return false;
    }

    /// <summary>Steps the host to the end of the route itself (for hosts without their own loop, e.g. headless).</summary>
    public void RunToEnd()
    {
        while (BeforeFrame()) host.Step(FrameDelta);
    }

    public void Dispose() => host.AfterRender -= CaptureIfPending;

    // ---- replay: each yield is one frame ----

    private IEnumerable<bool> Play()
    {
        var input = host.Input;
        // Where press, move and release leave the pointer, in screen pixels.
        var pointer = Vector2.Zero;
        bool pressed = false;
        foreach (var step in Route.Steps)
        {
            CurrentLine = step.Line;
            var n = step.Numbers;
            switch (step.Action)
            {
                case RouteAction.Wait:
                    for (int i = 0, count = SecondsToFrames(n[0]); i < count; i++) yield return true;
                    break;
                case RouteAction.Frames:
                    for (int i = 0; i < (int)n[0]; i++) yield return true;
                    break;
                case RouteAction.Tap:
                    input.SetPointer(0, ToScreen(n[0], n[1]), true);
                    for (int i = 0; i < TapFrames; i++) yield return true;
                    input.SetPointer(0, ToScreen(n[0], n[1]), false);
                    yield return true;
                    break;
                case RouteAction.Hold:
                    input.SetPointer(0, ToScreen(n[0], n[1]), true);
                    for (int i = 0, count = Math.Max(1, SecondsToFrames(n[2])); i < count; i++) yield return true;
                    input.SetPointer(0, ToScreen(n[0], n[1]), false);
                    yield return true;
                    break;
                case RouteAction.Drag:
                {
                    input.SetPointer(0, ToScreen(n[0], n[1]), true);
                    yield return true;
                    int count = Math.Max(1, SecondsToFrames(n[4]));
                    for (int i = 1; i <= count; i++)
                    {
                        float t = i / (float)count;
                        input.SetPointer(0, ToScreen(n[0] + (n[2] - n[0]) * t, n[1] + (n[3] - n[1]) * t), true);
                        yield return true;
                    }
                    input.SetPointer(0, ToScreen(n[2], n[3]), false);
                    yield return true;
                    break;
                }
                case RouteAction.Press:
                    pointer = ToScreen(n[0], n[1]);
                    pressed = true;
                    input.SetPointer(0, pointer, true);
                    yield return true;
                    break;
                case RouteAction.Move:
                {
                    var from = pointer;
                    var to = ToScreen(n[0], n[1]);
                    int count = Math.Max(1, SecondsToFrames(n[2]));
                    for (int i = 1; i <= count; i++)
                    {
                        pointer = Vector2.Lerp(from, to, i / (float)count);
                        input.SetPointer(0, pointer, pressed);
                        yield return true;
                    }
                    break;
                }
                case RouteAction.Release:
                    pressed = false;
                    input.SetPointer(0, pointer, false);
                    yield return true;
                    break;
                case RouteAction.Scroll:
                    input.SetPointer(0, ToScreen(n[0], n[1]), false);
                    input.AddScroll(n[2]);
                    yield return true;
                    break;
                case RouteAction.Key:
                    input.PressKey(step.Key);
                    yield return true;
                    break;
                case RouteAction.Type:
                    foreach (char c in step.Text) input.AddTypedChar(c);
                    yield return true;
                    break;
                case RouteAction.Resize:
                {
                    int w = (int)n[0], h = (int)n[1];
                    if (resize != null) resize(w, h);
                    else host.Screen.SetSize(w, h);
                    for (int i = 0; i < ResizeTimeoutFrames && (host.Screen.Width != w || host.Screen.Height != h); i++) yield return true;
                    if (host.Screen.Width != w || host.Screen.Height != h)
                        host.Log.Warning($"{Route.Source}:{step.Line}: the window is {host.Screen.Width}x{host.Screen.Height}, not {w}x{h}.");
                    // One frame at the new size so layouts settle before the next step.
                    yield return true;
                    break;
                }
                case RouteAction.Command:
                {
                    var words = step.Text.Split(' ');
                    if (host.RouteCommands.TryGetValue(words[0], out var run)) run(words[1..]);
                    else host.Log.Warning($"{Route.Source}:{step.Line}: nothing here runs the command '{words[0]}'.");
                    yield return true;
                    break;
                }
                case RouteAction.DeviceLook or RouteAction.DeviceMove or RouteAction.DeviceGoTo:
                {
                    var device = AR.ArPlatform.Of(host).SimulatedDevice;
                    if (device == null)
                    {
                        host.Log.Warning($"{Route.Source}:{step.Line}: there is no simulated AR device to move.");
                        yield return true;
                        break;
                    }
                    if (step.Action == RouteAction.DeviceLook) device.Look(n[0], n[1]);
                    else if (step.Action == RouteAction.DeviceMove) device.Move(n[0], n[1], n[2]);
                    else device.GoTo(new Vector3(n[0], n[1], n[2]), n[3], n[4], n[5]);
                    yield return true;
                    // The glide advances with the session's frames; without a session it ends with its time.
                    for (int i = SecondsToFrames(step.Action == RouteAction.DeviceGoTo ? n[5] : 0) + 2; i > 0 && device.IsGliding; i--) yield return true;
                    break;
                }
                case RouteAction.Shot:
                    pendingShot = $"{screenshots.Count + 1:D2}-{SafeName(step.Text)}.png";
                    yield return true;
                    break;
            }
        }
    }

    private static int SecondsToFrames(float seconds) => (int)MathF.Ceiling(seconds / FrameDelta - 1e-3f);

    /// <summary>Window pixels (origin top-left, y down) to screen pixels (origin bottom-left, y up).</summary>
    private Vector2 ToScreen(float x, float y) => new(x, host.Screen.Height - y);

    private static string SafeName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsLetterOrDigit(chars[i]) && chars[i] is not ('-' or '_' or '.')) chars[i] = '-';
        return new string(chars);
    }

    // ---- screenshots (in AfterRender, after canvases and GUI are drawn) ----

    private void CaptureIfPending()
    {
        if (pendingShot == null) return;
        var name = pendingShot;
        pendingShot = null;
        var rgba = host.Renderer.CaptureScreen(out int w, out int h);
        Directory.CreateDirectory(ScreenshotDir);
        var path = Path.GetFullPath(Path.Combine(ScreenshotDir, name));
        File.WriteAllBytes(path, EncodePng(rgba, w, h));
        screenshots.Add(path);
        Output?.WriteLine(path);
    }

    internal static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), Math.Min(rgba.Length, info.BytesSize));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
