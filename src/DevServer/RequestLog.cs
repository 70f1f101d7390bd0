using System.Diagnostics;

namespace Quillon.DevServer;

/// <summary>
/// One request as the server saw it. Form values are never kept, only the field names, so the
/// shared secret cannot leak through the log.
/// </summary>
public sealed record ReceivedRequest(
    DateTimeOffset At,
    string Method,
    string Path,
    IReadOnlyList<string> FormFields,
    int Status,
    bool Aborted,
    string Fault,
    double Milliseconds);

/// <summary>The last requests received, oldest first.</summary>
internal sealed class RequestLog(int capacity)
{
    readonly object gate = new();
    readonly Queue<ReceivedRequest> entries = new();

    public void Add(ReceivedRequest entry)
    {
        lock (gate)
        {
            entries.Enqueue(entry);
            while (entries.Count > Math.Max(1, capacity))
                entries.Dequeue();
        }
    }

    public IReadOnlyList<ReceivedRequest> Snapshot()
    {
        lock (gate)
            return entries.ToList();
    }

    public void Clear()
    {
        lock (gate)
            entries.Clear();
    }
}

/// <summary>
/// Records each request (control requests excepted) and writes one log line for it. The entry is
/// stored before the client can see the answer (when the response starts, or before a fault
/// aborts), so a client that reads the log right after its request finds it there.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, RequestLog log, ILogger<RequestLogMiddleware> logger)
{
    const string PendingKey = "Quillon.DevServer.PendingLogEntry";

    RequestLog Store => log;
    ILogger Logger => logger;

    public async Task InvokeAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        if (path.StartsWith(DevControl.Prefix + "/", StringComparison.OrdinalIgnoreCase) || path == DevControl.Prefix)
        {
            await next(context);
            return;
        }
        var pending = new Pending(this, context, path);
        context.Items[PendingKey] = pending;
        context.Response.OnStarting(() =>
        {
            pending.Commit(aborted: FaultMiddleware.WillCut(context));
            return Task.CompletedTask;
        });
        try
        {
            await next(context);
        }
        catch when (!context.Response.HasStarted)
        {
            // Kestrel answers 500 for the exception after this middleware has returned.
            pending.Commit(aborted: context.RequestAborted.IsCancellationRequested, status: StatusCodes.Status500InternalServerError);
            throw;
        }
        finally
        {
            pending.Commit(aborted: context.RequestAborted.IsCancellationRequested);
        }
    }

    /// <summary>For a fault that is about to cut the connection.</summary>
    public static void CommitBeforeAbort(HttpContext context)
    {
        if (context.Items.TryGetValue(PendingKey, out var value) && value is Pending pending)
            pending.Commit(aborted: true);
    }

    sealed class Pending(RequestLogMiddleware owner, HttpContext context, string path)
    {
        readonly DateTimeOffset at = DateTimeOffset.UtcNow;
        readonly Stopwatch clock = Stopwatch.StartNew();
        int committed;

        public void Commit(bool aborted, int? status = null)
        {
            if (Interlocked.Exchange(ref committed, 1) != 0)
                return;
            // Only a form already read is looked at; the body is never read here.
            var form = context.Features.Get<Microsoft.AspNetCore.Http.Features.IFormFeature>()?.Form;
            var fields = form?.Keys.ToList() ?? [];
            context.Items.TryGetValue(FaultMiddleware.AppliedFaultKey, out var fault);
            var entry = new ReceivedRequest(at, context.Request.Method, path, fields,
                status ?? context.Response.StatusCode, aborted, fault as string, clock.Elapsed.TotalMilliseconds);
            owner.Store.Add(entry);
            owner.Logger.LogInformation("{Method} {Path} [{Fields}] -> {Status}{Aborted}{Fault} in {Ms:0} ms",
                entry.Method, entry.Path, string.Join(",", fields), entry.Status,
                aborted ? " (aborted)" : "", fault is string text ? $" fault {text}" : "", entry.Milliseconds);
        }
    }
}
