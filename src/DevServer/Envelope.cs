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

    static readonly byte[] EmptyData = "{}"u8.ToArray();

    /// <summary>A record's JSON text as the envelope writes it.</summary>
    public static byte[] Serialize(JsonNode data) => JsonSerializer.SerializeToUtf8Bytes(data, Json);

    /// <summary>The envelope around a record already in its JSON text (from <see cref="Serialize"/>).</summary>
    public static byte[] Build(string status, string code, string message, byte[] data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(data.Length + 256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Json.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("status", status);
            writer.WriteString("code", code);
            writer.WriteString("message", message);
            writer.WritePropertyName("data");
            writer.WriteRawValue(data, skipInputValidation: true);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static Task WriteSuccess(HttpContext context, byte[] data, string message)
    {
        // A fault may ask for the wrongly capitalised status a broken backend sends.
        string status = FaultMiddleware.WantsCapitalSuccess(context) ? "Success" : Success;
        return WriteBytes(context, StatusCodes.Status200OK, Build(status, "ok", message, data));
    }

    public static Task WriteError(HttpContext context, int httpStatus, string code, string message) =>
        WriteBytes(context, httpStatus, Build(Error, code, message, EmptyData));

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
