using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Hosts;

/// <summary>How the window host opens its window and whether it replays a route.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Engine";
    public bool Resizable { get; set; } = true;

    /// <summary>Smallest size the user may shrink a resizable window to.</summary>
    public int MinWidth { get; set; } = 240;
    public int MinHeight { get; set; } = 240;

    /// <summary>Waits for the display's refresh on each swap; off by default so the frame rate is the app's.</summary>
    public bool VSync { get; set; }

    /// <summary>A route file to replay instead of real input (see <see cref="RouteRunner"/>).</summary>
    public string RoutePath { get; set; }

    /// <summary>A route given as text (e.g. a built-in demo); used when <see cref="RoutePath"/> is not set.</summary>
    public string RouteText { get; set; }

    /// <summary>Where a route's screenshots are written.</summary>
    public string ScreenshotDir { get; set; } = "screenshots";

    /// <summary>Where route messages and screenshot paths are printed; the console when null.</summary>
    public TextWriter RouteOutput { get; set; }

    /// <summary>Shows Raylib's own informational log lines (warnings and errors always show).</summary>
    public bool VerboseRaylibLog { get; set; }

    public bool HasRoute => !string.IsNullOrEmpty(RoutePath) || !string.IsNullOrEmpty(RouteText);
}

/// <summary>
/// A host with a Raylib window: real input (or a replayed route), the real clock, frames drawn by
/// <see cref="RaylibRenderBackend"/>. Everything runs on the thread that calls <see cref="Run"/>.
/// </summary>
public class WindowHost : Host
{
    /// <summary>Exit code when the window cannot open.</summary>
    public const int ExitWindowFailed = 1;

    /// <summary>Exit code when the route cannot be read or has a malformed line.</summary>
    public const int ExitRouteInvalid = 2;

    /// <summary>Exit code when the start action throws.</summary>
    public const int ExitStartFailed = 3;

    private readonly RaylibRenderBackend backend;
    private readonly Stopwatch clock = new();
    private readonly HashSet<int> touchIds = new(), touchIdsNow = new();
    private RouteRunner route;
    private double lastFrameTime;
    private int appliedFrameRate = int.MinValue;
    private bool windowOpen;
    private volatile bool quitRequested;

    public WindowHost(WindowOptions options = null) : this(options ?? new WindowOptions(), new RaylibRenderBackend()) { }

    private WindowHost(WindowOptions options, RaylibRenderBackend backend) : base(backend)
    {
        Options = options;
        this.backend = backend;
        Screen.SetSize(options.Width, options.Height);
    }

    public WindowOptions Options { get; }
    public RaylibRenderBackend Backend => backend;
    public bool IsWindowOpen => windowOpen;

    /// <summary>The route being replayed, or null with real input.</summary>
    public RouteRunner RouteRunner => route;

    /// <summary>
    /// Opens the window, calls <paramref name="start"/> once, then runs frames until the window
    /// closes or the route ends. Returns the process exit code: 0 on a normal close.
    /// </summary>
    public int Run(Action<Host> start)
    {
        int failure = OpenWindow();
        if (failure != 0) return failure;
        try
        {
            try
            {
                MakeCurrent();
                start?.Invoke(this);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"The app failed to start: {ex}");
                return ExitStartFailed;
            }
            while (RunFrame()) { }
            return 0;
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>
    /// Reads the route (when the options name one) and opens the window. Returns 0, or the exit
    /// code of the failure after printing why. For tools that drive frames with <see cref="RunFrame"/>.
    /// </summary>
    public int OpenWindow()
    {
        if (windowOpen) return 0;
        if (Options.HasRoute)
        {
            try
            {
                var parsed = string.IsNullOrEmpty(Options.RoutePath)
                    ? Route.Parse(Options.RouteText, "built-in route")
                    : Route.Load(Options.RoutePath);
                route = new RouteRunner(this, parsed, Options.ScreenshotDir, ResizeWindow) { Output = Options.RouteOutput ?? Console.Out };
            }
            catch (Exception ex) when (ex is RouteFormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(ex.Message);
                return ExitRouteInvalid;
            }
        }

        // Raylib carries on after a failed platform start and then crashes, so look for a display first.
        // The check's connection stays open until the window is up: a virtual display resets when its
        // last client leaves, and a window opening during that reset is turned away.
        using var display = DisplayCheck.Open(out string noDisplay);
        if (noDisplay != null)
        {
            Console.Error.WriteLine($"Could not open a window: {noDisplay}. " +
                "Without a screen, run under a virtual display, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return ExitWindowFailed;
        }

        try
        {
            Raylib.SetTraceLogLevel(Options.VerboseRaylibLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
            RaylibLog.Install();
            var flags = (ConfigFlags)0;
            if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (Options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            RaylibLog.Opening = true;
            Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title ?? "");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"Could not open a window: the Raylib library did not load ({ex.Message}).");
            return ExitWindowFailed;
        }
        finally
        {
            RaylibLog.Opening = false;
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window: no display or no OpenGL 3.3 driver. " +
                "Without a screen, run under a virtual display, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return ExitWindowFailed;
        }
        windowOpen = true;
        quitRequested = false;
        backend.WindowOpened();
        // Escape is the app's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Options.Resizable) Raylib.SetWindowMinSize(Math.Max(1, Options.MinWidth), Math.Max(1, Options.MinHeight));
        SyncScreenSize();
        appliedFrameRate = int.MinValue;
        clock.Restart();
        lastFrameTime = -1;
        return 0;
    }

    /// <summary>
    /// Runs one frame: input (real, or the route's next frame), screen size, frame-rate cap, then
    /// <see cref="Host.Step"/>. Returns false (without a frame) once the window should close or the route has ended.
    /// </summary>
    public bool RunFrame()
    {
        if (!windowOpen || quitRequested || Raylib.WindowShouldClose()) return false;
        SyncScreenSize();
        float dt;
        if (route != null)
        {
            if (!route.BeforeFrame()) return false;
            // Replays pace at 60 frames a second so waits in a route match what network and disk need.
            ApplyFrameRate(60);
            dt = RouteRunner.FrameDelta;
        }
        else
        {
            MapInput();
            ApplyFrameRate(Clock.TargetFrameRate);
            double now = clock.Elapsed.TotalSeconds;
            dt = lastFrameTime < 0 ? 1f / 60f : (float)(now - lastFrameTime);
            lastFrameTime = now;
        }
        Step(dt);
        return true;
    }

    /// <summary>Ends the run after the current frame, as if the window were closed (exit code 0). Any thread.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Frees the GPU textures and closes the window; safe to call twice.</summary>
    public void CloseWindow()
    {
        if (!windowOpen) return;
        route?.Dispose();
        backend.ReleaseAll();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    public override void Dispose()
    {
        base.Dispose();
        CloseWindow();
    }

    // ---- window ----

    private void SyncScreenSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height)) Screen.SetSize(w, h);
    }

    private void ResizeWindow(int width, int height) => Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    private void ApplyFrameRate(int target)
    {
        int fps = target > 0 ? target : 0;
        if (fps == appliedFrameRate) return;
        Raylib.SetTargetFPS(fps);
        appliedFrameRate = fps;
    }

    // ---- input ----

    private void MapInput()
    {
        var input = Input;
        float height = Raylib.GetScreenHeight();

        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(0, new Vector2(mouse.X, height - mouse.Y), mouseDown);
        input.SecondaryButton = Raylib.IsMouseButtonDown(MouseButton.Right);

        // Raylib's desktop platform reports the pressed mouse as a touch point too; skip that echo.
        touchIdsNow.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            if (Vector2.DistanceSquared(p, mouse) < 1f) continue;
            int id = 1 + Math.Max(0, Raylib.GetTouchPointId(i));
            touchIdsNow.Add(id);
            input.SetPointer(id, new Vector2(p.X, height - p.Y), true);
        }
        foreach (var id in touchIds)
            if (!touchIdsNow.Contains(id)) input.ReleasePointer(id);
        touchIds.Clear();
        touchIds.UnionWith(touchIdsNow);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        foreach (var (code, key) in KeyMap) input.SetKey(code, Raylib.IsKeyDown(key));
        // A key pressed and released between two frames is not down any more, but still counts.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            if (ReverseKeyMap.TryGetValue(key, out var code) && !Raylib.IsKeyDown(key)) input.PressKey(code);

        // Ctrl+arrows turn the simulated device.
        if (input.AnyControl)
            foreach (var (code, key) in OrientationKeys)
                if (Raylib.IsKeyPressed(key)) this.Device.TurnByKey(code);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            foreach (char ch in char.ConvertFromUtf32(c)) input.AddTypedChar(ch);
        }
    }

    /// <summary>Every <see cref="KeyCode"/> (except None) and the Raylib key it comes from.</summary>
    internal static readonly IReadOnlyList<(KeyCode Code, KeyboardKey Key)> KeyMap = BuildKeyMap();

    private static readonly (KeyCode, KeyboardKey)[] OrientationKeys =
        [(KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down)];

    private static readonly Dictionary<KeyboardKey, KeyCode> ReverseKeyMap = KeyMap.ToDictionary(k => k.Key, k => k.Code);

    private static List<(KeyCode, KeyboardKey)> BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up),
            (KeyCode.Down, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map;
    }
}

/// <summary>
/// Raylib's log lines, printed as Raylib prints them. While the window opens it also watches for the
/// window system refusing it: the display can go away between the check and the start (a virtual
/// display still starting, or one shared by many programs starting at once), and Raylib then carries
/// on with no window and crashes. The process ends there instead, with a line saying why.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>Raylib is opening the window.</summary>
    public static volatile bool Opening;

    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        Raylib.SetTraceLogCallback(&OnLog);
        installed = true;
    }

    /// <summary>Whether a line Raylib logs while opening the window says that the window cannot open.</summary>
    internal static bool IsStartFailure(TraceLogLevel level, string text) =>
        level >= TraceLogLevel.Fatal
        || text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || text.StartsWith("GLAD: Cannot load OpenGL", StringComparison.Ordinal)
        || text.Contains("Failed to initialize Platform", StringComparison.Ordinal)
        || text.Contains("Failed to initialize graphics device", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        var type = (TraceLogLevel)level;
        string text = Logging.GetLogMessage((nint)format, (nint)args);
        Console.Out.WriteLine($"{Label(type)}: {text}");
        if (!Opening || !IsStartFailure(type, text)) return;
        Console.Out.Flush();
        Console.Error.WriteLine($"Could not open a window: the window system refused it ({text}). " +
            "Try again; without a screen, run under a virtual display, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\".");
        Console.Error.Flush();
        Environment.Exit(WindowHost.ExitWindowFailed);
    }

    private static string Label(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };
}

/// <summary>Whether a window can open at all on this machine (Linux: a reachable X display with GLX).</summary>
internal sealed class DisplayCheck : IDisposable
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libGL.so.1")] private static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    private IntPtr display;

    private DisplayCheck(IntPtr display) => this.display = display;

    /// <summary>
    /// Connects to the display; <paramref name="problem"/> is null when a window should open, else why
    /// not. The connection lasts until the result is disposed.
    /// </summary>
    public static DisplayCheck Open(out string problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(IntPtr.Zero);
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x11)
        {
            if (!wayland) problem = "no display (DISPLAY is not set)";
            return new DisplayCheck(IntPtr.Zero);
        }
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is missing";
            return new DisplayCheck(IntPtr.Zero);
        }
        if (display == IntPtr.Zero)
        {
            problem = $"the X display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be reached";
            return new DisplayCheck(IntPtr.Zero);
        }
        var check = new DisplayCheck(display);
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0) problem = "the X display has no OpenGL (GLX)";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the OpenGL library (libGL.so.1) is missing";
        }
        return check;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
