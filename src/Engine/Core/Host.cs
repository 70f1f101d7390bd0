using System.Runtime.ExceptionServices;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// All engine state of one running app: objects, frame loop, time, log, scenes, input, UI.
/// Several hosts can live in one process; static facades reach the host of the calling thread.
/// </summary>
public class Host : IDisposable
{
    [ThreadStatic] private static Host current;
    private int mainThreadId;

    public Host(IRenderBackend renderer = null)
    {
        Renderer = renderer ?? new NullRenderBackend();
        current = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        Log = new LogService();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Context = new MainThreadContext(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this);
        Input = new InputState();
        Gestures = new Gestures(this);
        Ui = new UiSystem(this);
        Gui = new GuiSystem(this);
        Textures = new TextureStore(this);
    }

    /// <summary>The host whose frame is running on this thread (or that was last created on it).</summary>
    public static Host Current => current;

    public static Host RequireCurrent(Host hint = null) =>
        hint ?? current ?? throw new InvalidOperationException("No engine host is current on this thread.");

    public Clock Clock { get; } = new();
    public LogService Log { get; }
    public ScreenInfo Screen { get; } = new();
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; }
    public Gestures Gestures { get; }
    public UiSystem Ui { get; }
    public GuiSystem Gui { get; }
    public TextureStore Textures { get; }

    /// <summary>The device: orientation and opening web addresses (made on first use, once the host type is known).</summary>
    public DeviceInfo Device => device ??= new DeviceInfo(this);
    private DeviceInfo device;
    public Gallery Gallery => gallery ??= new Gallery(this);
    /// <summary>What a route's "command NAME ARGS" step runs, by name: hooks the program offers its routes.</summary>
    public Dictionary<string, Action<string[]>> RouteCommands { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Where the engine unpacks files it needs on disk for a while (asset bundles); a test gives each host its own.</summary>
    public string TemporaryFolder { get; set; } = Path.GetTempPath();
    private Gallery gallery;
    public IRenderBackend Renderer { get; }
    public MainThreadContext Context { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal int TransformVersion;

    /// <summary>Counts changes to any transform (place, size, parent, order); unchanged means nothing moved.</summary>
    public int TransformChanges => TransformVersion;
    /// <summary>Counts activation and enabling changes, as <see cref="TransformVersion"/> counts transform changes.</summary>
    internal int ActivationVersion;
    internal CameraList Cameras { get; } = new();

    /// <summary>A development build: tools meant for developers (the on-screen log) show themselves. Off unless the app turns it on.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Headless tests set this so a throwing component fails the test instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of routines alive; for tests and diagnostics.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Raised after the canvases are drawn; benchmarks and tools hook here.</summary>
    public event Action AfterRender;

    /// <summary>Makes this host current on the calling thread (for set-up code outside a frame).</summary>
    public void MakeCurrent()
    {
        current = this;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Makes this host current on the calling thread until the scope ends, without claiming the thread as its main thread.</summary>
    internal CurrentScope Enter()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    internal readonly struct CurrentScope(Host previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    /// <summary>Runs one frame with the given unscaled frame time in seconds.</summary>
    public void Step(float deltaSeconds)
    {
        var previousHost = current;
        var previousContext = SynchronizationContext.Current;
        MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            RunFrame(deltaSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            current = previousHost ?? this;
        }
    }

    private void RunFrame(float deltaSeconds)
    {
        // Only what exists before the frame begins takes part in it: components created by input
        // handlers or a scene activation in this frame start on the next one.
        Lifecycle.MergeRegistrations();
        Clock.Advance(deltaSeconds);
        Input.BeginFrame();
        Gestures.Update();
        Ui.ProcessPointers();
        Scenes.ProcessLoads();
        Lifecycle.RunFirstFrames();
        Lifecycle.RunUpdates();
        Routines.RunWaiting();
        Context.Drain();
        Lifecycle.RunLateUpdates();
        Lifecycle.ProcessDestroys();
        Render();
        Routines.RunEndOfFrame();
        Renderer.EndFrame();
        Input.EndFrame();
    }

    private void Render()
    {
        Renderer.BeginFrame(Screen.Width, Screen.Height);
        Cameras.RenderAll(this);
        Ui.Render();
        Gui.Render();
        AfterRender?.Invoke();
    }

    /// <summary>What has been drawn so far this frame, as a new texture (call after rendering, e.g. at the end of the frame).</summary>
    public Texture2D CaptureScreen()
    {
        var pixels = Renderer.CaptureScreen(out int width, out int height);
        return new Texture2D(width, height, pixels, this) { Name = "Screen Capture" };
    }

    internal void ReportException(Exception ex, Component where)
    {
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(ex).Throw();
        string context = where == null ? null : $"{(where.SceneObject == null ? "?" : where.SceneObject.Path)} ({where.GetType().Name})";
        Log.Exception(ex, context);
    }

    /// <summary>Destroys every object (their OnDestroy runs), then frees textures and closes the log.</summary>
    public virtual void Dispose()
    {
        var previous = current;
        MakeCurrent();
        foreach (var root in Scenes.AllRoots().ToList())
            EngineObject.DestroyImmediate(root);
        current = previous == this ? null : previous;
        Textures.ReleaseAll();
        Log.Dispose();
    }
}
