using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillon.DevServer;

/// <summary>
/// /_dev: faults and the request log at run time, for tests and demos. Local callers only, even
/// when the server listens on other addresses: see <see cref="IsLocalCaller"/>.
/// </summary>
internal static class DevControl
{
    public const string Prefix = "/_dev";

    public static IEndpointRouteBuilder MapDevControl(this IEndpointRouteBuilder app, FaultTable faults, RequestLog requests)
    {
        var dev = app.MapGroup(Prefix).AddEndpointFilter(async (ctx, nextFilter) =>
            IsLocalCaller(ctx.HttpContext)
                ? await nextFilter(ctx)
                : Results.Json(new { status = Envelope.Error, code = "forbidden", message = LocalCallersOnly },
                    statusCode: StatusCodes.Status403Forbidden));

        dev.MapGet("/faults", () => Results.Json(FaultsJson(faults)));

        // Body: JSON {"path","kind","value","times"} or the same as form fields; "kind" may also be
        // the text form, e.g. "status:503*2".
        dev.MapPost("/faults", async (HttpContext context) =>
        {
            FaultRule rule;
            try
            {
                rule = await ReadRule(context);
            }
            catch (Exception e) when (e is FormatException or JsonException)
            {
                return Results.Json(new { status = Envelope.Error, code = "bad_fault", message = e.Message },
                    statusCode: StatusCodes.Status400BadRequest);
            }
            faults.Set(rule);
            return Results.Json(FaultsJson(faults));
        }).DisableAntiforgery();

        // Without ?path= clears every fault.
        dev.MapDelete("/faults", (HttpContext context) =>
        {
            string path = context.Request.Query["path"];
            if (string.IsNullOrEmpty(path))
                faults.Clear();
            else
                faults.Remove(path);
            return Results.Json(FaultsJson(faults));
        });

        dev.MapGet("/requests", () => Results.Json(requests.Snapshot()));

        dev.MapDelete("/requests", () =>
        {
            requests.Clear();
            return Results.NoContent();
        });

        return app;
    }

    public const string LocalCallersOnly = "Local callers only: a loopback address and Host, and no Origin but a loopback one.";

    /// <summary>
    /// A loopback caller that also names a loopback Host and sends no Origin but a loopback one. The
    /// address alone would admit any web page open in a browser on this machine: a page of another
    /// site sends its own Origin, and one reached through a rebound name sends that name as Host.
    /// </summary>
    internal static bool IsLocalCaller(HttpContext context) =>
        IsLoopback(context.Connection.RemoteIpAddress)
        && IsLoopbackHost(context.Request.Host.Host)
        && (!context.Request.Headers.TryGetValue("Origin", out var origins) || origins.All(IsLoopbackOrigin));

    static bool IsLoopbackHost(string host)
    {
        if (string.IsNullOrEmpty(host))
            return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IsLoopback(address);
    }

    static bool IsLoopbackOrigin(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && IsLoopbackHost(uri.Host);

    internal static bool IsLoopback(IPAddress address) =>
        address != null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    static JsonArray FaultsJson(FaultTable faults) =>
        new(faults.Current.Select(r => (JsonNode)new JsonObject
        {
            ["path"] = r.Path,
            ["kind"] = FaultRule.KindName(r.Kind),
            ["value"] = r.Value,
            ["times"] = r.Times,
            ["text"] = r.Describe(),
        }).ToArray());

    static async Task<FaultRule> ReadRule(HttpContext context)
    {
        string path, kind, value, times;
        if (context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            (path, kind, value, times) = (form["path"], form["kind"], form["value"], form["times"]);
        }
        else
        {
            var body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted) as JsonObject
                       ?? throw new FormatException("Send a JSON object or form fields: path, kind, value, times.");
            (path, kind, value, times) = (Text(body["path"]), Text(body["kind"]), Text(body["value"]), Text(body["times"]));
        }
        if (string.IsNullOrEmpty(kind))
            throw new FormatException("'kind' is required.");
        string text = kind;
        if (!string.IsNullOrEmpty(value))
            text += ":" + value;
        if (!string.IsNullOrEmpty(times) && times != "0")
            text += "*" + times;
        return FaultRule.Parse(path, text);
    }

    static string Text(JsonNode node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string s) => s,
        _ => node.ToJsonString(),
    };
}
