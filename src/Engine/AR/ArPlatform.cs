using System.Runtime.CompilerServices;

namespace Engine.AR;

/// <summary>
/// The device's AR capability in one host: which camera source sessions use (set by the app from
/// its settings), and that source once made. The source outlives scenes, so the simulated device
/// keeps its place when a page is left and opened again; sessions start it when enabled and stop
/// it when disabled. Main thread.
/// </summary>
public sealed class ArPlatform
{
    private static readonly ConditionalWeakTable<Host, ArPlatform> Platforms = new();
    private Func<ICameraSource> factory;

    public static ArPlatform Of(Host host) => Platforms.GetValue(Host.RequireCurrent(host), _ => new ArPlatform());

    /// <summary>
    /// Makes the camera source when a session first needs one; null leaves the device without AR
    /// (sessions report Unsupported). Setting it again drops a source made before.
    /// </summary>
    public Func<ICameraSource> SourceFactory
    {
        get => factory;
        set
        {
            factory = value;
            Source?.Dispose();
            Source = null;
            factoryFailure = null;
        }
    }

    /// <summary>The camera source, once a session asked for it.</summary>
    public ICameraSource Source { get; private set; }

    /// <summary>The simulated device, when that is the source.</summary>
    public Simulation.SimulatedDevice SimulatedDevice => Source as Simulation.SimulatedDevice;

    private string factoryFailure;

    /// <summary>The source, made on first use; null (with a reason) when none can be made.</summary>
    internal ICameraSource Acquire(out string failure)
    {
        failure = factoryFailure;
        if (Source != null || factory == null || factoryFailure != null)
        {
            if (Source == null && factory == null) failure = "no camera source is configured";
            return Source;
        }
        try
        {
            Source = factory();
            if (Source == null) failure = factoryFailure = "the camera source is not available";
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException or NotSupportedException or UnauthorizedAccessException)
        {
            failure = factoryFailure = ex.Message;
        }
        return Source;
    }
}
