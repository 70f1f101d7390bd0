/*
 * Makes the server misbehave on request: each request's path is looked up in the fault table, and
 * a matching rule delays, replaces, slows or breaks the answer. Faults that need help further in
 * leave a marker in HttpContext.Items before the endpoint runs, while truncation and throttling
 * swap the response body for a stream that wraps the real one. Both wrappers share a write-only
 * base that routes array and synchronous writes into one asynchronous write. A wrapper serves one
 * request, and the original body is put back when the endpoint returns or throws.
 */
using System.Diagnostics;
using System.Text;

namespace Quillon.DevServer;

/// <summary>Applies the fault set for the request's path, if any, around the real endpoint.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultTable faults)
{
    const string CapitalSuccessKey = "Quillon.DevServer.CapitalSuccess";
    const string CutKey = "Quillon.DevServer.Cut";
    internal const string AppliedFaultKey = "Quillon.DevServer.Fault";

    static readonly byte[] HtmlPage = Encoding.UTF8.GetBytes(
        "<!DOCTYPE html>\n<html><head><title>Bad Gateway</title></head>" +
        "<body><h1>Bad Gateway</h1><p>The upstream server is not answering.</p></body></html>\n");

    public static bool WantsCapitalSuccess(HttpContext context) => context.Items.ContainsKey(CapitalSuccessKey);

    /// <summary>True when a fault will cut this response short.</summary>
    public static bool WillCut(HttpContext context) => context.Items.ContainsKey(CutKey);

    public async Task InvokeAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        if (path.StartsWith(DevControl.Prefix + "/", StringComparison.OrdinalIgnoreCase) || path == DevControl.Prefix)
        {
            await next(context);
            return;
        }
        // Take counts this request against the rule, so it is called once per request, and only
        // after the control paths have been let through, which keeps them from using up a fault.
        var rule = faults.Take(path);
        if (rule == null)
        {
            await next(context);
            return;
        }
        // Take returns the rule as it stood before the count went down: "status:503*2" is recorded
        // as such on its first hit and as "status:503*1" on its second.
        context.Items[AppliedFaultKey] = rule.Describe();
        // This comes before the switch because Status, Reset and NotJson never reach the endpoint
        // that would read the form.
        await ReadFormForTheLog(context);
        switch (rule.Kind)
        {
            case FaultKind.Delay:
                try
                {
                    await Task.Delay(rule.Value, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                await next(context);
                break;
            case FaultKind.Status:
                await Envelope.WriteError(context, rule.Value, "fault", $"Fault on this path: HTTP {rule.Value}.");
                break;
            case FaultKind.Reset:
                RequestLogMiddleware.CommitBeforeAbort(context);
                context.Abort();
                break;
            case FaultKind.NotJson:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "text/html; charset=utf-8";
                context.Response.ContentLength = HtmlPage.Length;
                await context.Response.Body.WriteAsync(HtmlPage, context.RequestAborted);
                break;
            case FaultKind.CapitalSuccess:
                context.Items[CapitalSuccessKey] = true;
                await next(context);
                break;
            case FaultKind.Truncate:
                context.Items[CutKey] = true;
                await WithBody(context, new TruncatingStream(context.Response.Body, context));
                break;
            case FaultKind.Throttle:
                await WithBody(context, new ThrottledStream(context.Response.Body, rule.Value, context.RequestAborted));
                break;
        }
    }

    // The request log shows the field names a client sent even when a fault answers instead.
    static async Task ReadFormForTheLog(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            return;
        try
        {
            await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OperationCanceledException)
        {
        }
    }

    async Task WithBody(HttpContext context, Stream body)
    {
        var original = context.Response.Body;
        context.Response.Body = body;
        try
        {
            await next(context);
            await body.FlushAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException
                                   && (body is TruncatingStream { Cut: true } || context.RequestAborted.IsCancellationRequested))
        {
            // The connection is gone on purpose or by the client; nothing left to answer.
        }
        finally
        {
            context.Response.Body = original;
        }
    }
}

/// <summary>Passes half of the announced Content-Length through, then aborts the connection.</summary>
internal sealed class TruncatingStream(Stream inner, HttpContext context) : WriteOnlyStream
{
    static readonly TimeSpan SendGrace = TimeSpan.FromMilliseconds(750);

    /// <summary>
    /// Bytes to let through; -1 until the first write, when the endpoint has had its chance to set
    /// Content-Length.
    /// </summary>
    long limit = -1;
    long written;
    bool cut;

    public bool Cut => cut;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Stops the endpoint from producing the rest (a large file would otherwise be read to its end).
        if (cut)
            throw new OperationCanceledException("The body was cut on purpose.");
        // An announced length of 1001 gives a limit of 500. Without one the limit is half of the
        // first buffer, whatever follows. A length of 0 or 1 gives 0, so the first write sends no
        // body bytes and goes straight to the cut.
        if (limit < 0)
            limit = context.Response.ContentLength is long length ? length / 2 : buffer.Length / 2;
        int pass = (int)Math.Min(buffer.Length, limit - written);
        if (pass > 0)
        {
            await inner.WriteAsync(buffer[..pass], cancellationToken);
            written += pass;
        }
        if (written >= limit)
        {
            // Set before the flush and the abort, so that an exception from either already finds
            // Cut true and WithBody treats it as intended.
            cut = true;
            await inner.FlushAsync(cancellationToken);
            // A flush only hands the bytes to the TLS layer, and an abort resets the connection, which
            // drops what the client has not read yet: give a busy client time to read the headers.
            await Task.Delay(SendGrace, CancellationToken.None);
            RequestLogMiddleware.CommitBeforeAbort(context);
            context.Abort();
        }
    }

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);
}

/// <summary>Sends the body in small flushed pieces, paced to a number of bytes per second.</summary>
internal sealed class ThrottledStream(Stream inner, int bytesPerSecond, CancellationToken aborted) : WriteOnlyStream
{
    readonly Stopwatch clock = new();
    /// <summary>
    /// About a tenth of a second's bytes, kept between 1 and 16384: 65536 per second gives 6553, 5
    /// gives 1 and 1000000 gives 16384.
    /// </summary>
    readonly int piece = Math.Clamp(bytesPerSecond / 10, 1, 16 * 1024);
    long sent;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, aborted);
        if (!clock.IsRunning)
            clock.Start();
        while (!buffer.IsEmpty)
        {
            int n = Math.Min(piece, buffer.Length);
            await inner.WriteAsync(buffer[..n], both.Token);
            await inner.FlushAsync(both.Token);
            buffer = buffer[n..];
            sent += n;
            // Compares the time all bytes so far should have taken with the time since the first
            // write, so slow writes count towards the pace and rounding does not pile up. 131072
            // bytes at 65536 per second are due at 2 s; if 1.5 s have passed, it waits 0.5 s.
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero)
                await Task.Delay(due, both.Token);
        }
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
}

/// <summary>
/// A subclass must override the ReadOnlyMemory WriteAsync and FlushAsync: the other writes and
/// Flush end up there, and Stream's own ReadOnlyMemory version calls the array one, which would
/// call it back without end.
/// </summary>
internal abstract class WriteOnlyStream : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
