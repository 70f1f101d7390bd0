using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Helper programs the engine runs (media decoders): started from an argument list, never through a
/// shell, with their pipes redirected, and killed when this process exits so none outlives the app.
/// </summary>
public static class ChildProcesses
{
    private static readonly HashSet<Process> live = new();
    private static bool exitHooked;

    /// <summary>Children started and not yet killed or exited; for tests and diagnostics.</summary>
    public static int LiveCount
    {
        get
        {
            lock (live)
            {
                live.RemoveWhere(HasExited);
                return live.Count;
            }
        }
    }

    /// <summary>
    /// Starts the program with standard output and error redirected (standard input too, left open
    /// for the caller). Null, with the reason, when the program is not installed or cannot start.
    /// </summary>
    public static Process Start(string program, IEnumerable<string> arguments, out string failure)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        lock (live)
        {
            HookExit();
            Process process;
            try
            {
                process = Process.Start(start);
            }
            catch (Win32Exception ex)
            {
                failure = $"{program} could not be started ({ex.Message}); is it installed?";
                return null;
            }
            if (process == null)
            {
                failure = $"{program} did not start.";
                return null;
            }
            live.Add(process);
            failure = null;
            return process;
        }
    }

    /// <summary>Kills the child if it still runs; safe to call more than once. The decoders run here start no processes of their own.</summary>
    public static void Kill(Process process)
    {
        if (process == null) return;
        lock (live) live.Remove(process);
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone, or disposed by its owner.
        }
    }

    private static bool HasExited(Process process)
    {
        try
        {
            return process.HasExited;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static void HookExit()
    {
        if (exitHooked) return;
        exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    private static void KillAll()
    {
        Process[] all;
        lock (live) all = live.ToArray();
        foreach (var process in all) Kill(process);
    }
}
