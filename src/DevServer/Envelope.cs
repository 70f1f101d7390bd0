using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillon.DevServer;

/// <summary>The museum API's answer: {"status","code","message","data"}.</summary>
internal static class Envelope
{
    public const string Success = "success";
    public const string Error = "error";

    // Thai text stays readable in the raw answer.
    static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Build(string status, string code, string message, JsonNode data)
    {
        var obj = new JsonObject
        {
            ["status"] = status,
            ["code"] = code,
            ["message"] = message,
            ["data"] = data ?? new JsonObject(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(obj, Json);
    }

    public static Task WriteSuccess(HttpContext context, JsonNode data, string message)
    {
        // A fault may ask for the wrongly capitalised status a broken backend sends.
        string status = FaultMiddleware.WantsCapitalSuccess(context) ? "Success" : Success;
        return WriteBytes(context, StatusCodes.Status200OK, Build(status, "ok", message, data));
    }

    public static Task WriteError(HttpContext context, int httpStatus, string code, string message) =>
        WriteBytes(context, httpStatus, Build(Error, code, message, null));

    public static Task WriteJson(HttpContext context, int httpStatus, JsonNode body) =>
        WriteBytes(context, httpStatus, JsonSerializer.SerializeToUtf8Bytes(body, Json));

    // A known Content-Length lets the truncation fault cut the body in half.
    public static async Task WriteBytes(HttpContext context, int httpStatus, byte[] body)
    {
        context.Response.StatusCode = httpStatus;
        // These statuses carry no body by definition.
        if (httpStatus is StatusCodes.Status204NoContent or StatusCodes.Status304NotModified)
            return;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }
}
