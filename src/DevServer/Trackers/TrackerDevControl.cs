/*
 * Exposes the tracker backend over HTTP for development, as a group of routes that translate
 * requests into backend calls and results into JSON. A filter on the group refuses callers that
 * are not local before a handler runs, and turns an oversized body into a 413. Uploads are written
 * to temporary files, handed to the backend by path and deleted in a finally block, so the backend
 * must have taken what it needs by the time its call returns. ReadChange reduces forms and JSON
 * bodies to one TrackerChange, and Problem gives the errors reported here a common shape.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// /_dev/trackers: change the published trackers, push notices, look at the sockets. Local
/// callers only (<see cref="DevControl.IsLocalCaller"/>); uploads up to the settings' limit.
/// Served on the tracker REST port and on the museum server.
/// </summary>
internal static class TrackerDevControl
{
    /// <summary>
    /// TrackerCommand builds its addresses from this constant too, so client and routes move
    /// together.
    /// </summary>
    public const string Prefix = DevControl.Prefix + "/trackers";

    /// <summary>
    /// Routes must be added to the group, not to app, or they miss the prefix and the local-caller
    /// filter. Literal segments win over "{id}" in routing, so GET /sockets reaches its own handler
    /// whatever the order of the calls.
    /// </summary>
    public static IEndpointRouteBuilder MapTrackerControl(this IEndpointRouteBuilder app, TrackerBackend backend)
    {
        var dev = app.MapGroup(Prefix).AddEndpointFilter(async (ctx, nextFilter) =>
        {
            // Returning without calling nextFilter keeps the handler from running, so a refused
            // caller changes nothing.
            if (!DevControl.IsLocalCaller(ctx.HttpContext))
                return Problem(StatusCodes.Status403Forbidden, "forbidden", DevControl.LocalCallersOnly);
            try
            {
                return await nextFilter(ctx);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // The server throws this while a handler reads the body. The handlers' own catch
                // clauses do not list it, so it passes through their finally blocks, which delete
                // the temporary files, and ends here.
                return Problem(StatusCodes.Status413PayloadTooLarge, "too_large", $"Uploads are limited to {backend.Settings.MaxUploadBytes} bytes.");
            }
        });

        dev.MapGet("/", () => Results.Json(Listing(backend), TrackerWire.Json));

        dev.MapGet("/{id}", (string id) => backend.Find(id) is { } t
            ? Results.Json(Entry(t), TrackerWire.Json)
            : Problem(StatusCodes.Status404NotFound, "not_found", $"No tracker '{id}'."));

        // Multipart (fields id, name, title, description, type, mode, contentName; files image,
        // content), a urlencoded form of the same fields, or a JSON object of them.
        dev.MapPost("/", async (HttpContext context) =>
        {
            // Filled by SaveUpload as files are created, so the finally block also removes the
            // first upload when the second one fails.
            var temps = new List<string>();
            try
            {
                var change = await ReadChange(context, temps, backend.Settings.MaxUploadBytes);
                // Has to be asked before Set, after which the tracker exists in either case.
                bool added = backend.Find(change.Id) == null;
                var tracker = backend.Set(change);
                var entry = Entry(tracker);
                entry["added"] = added;
                return Results.Json(entry, TrackerWire.Json);
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidDataException)
            {
                // Covers a missing id, an unknown type or mode, malformed JSON and a malformed
                // form.
                return Problem(StatusCodes.Status400BadRequest, "bad_tracker", e.Message);
            }
            finally
            {
                foreach (string temp in temps)
                    File.Delete(temp);
            }
        }).DisableAntiforgery();

        // Remove answers false for an id that cannot be parsed as well as for an unknown one, so
        // both give 404. CanonicalId runs only after a removal, when the id is known to parse.
        dev.MapDelete("/{id}", (string id) => backend.Remove(id)
            ? Results.Json(new JsonObject { ["removed"] = TrackerStore.CanonicalId(id) }, TrackerWire.Json)
            : Problem(StatusCodes.Status404NotFound, "not_found", $"No tracker '{id}'."));

        dev.MapPost("/{id}/touch", (string id) => backend.Touch(id) is { } t
            ? Results.Json(Entry(t), TrackerWire.Json)
            : Problem(StatusCodes.Status404NotFound, "not_found", $"No tracker '{id}'."));

        dev.MapPost("/burst", (HttpContext context) =>
        {
            string countText = context.Request.Query["count"];
            string id = context.Request.Query["id"];
            // NumberStyles.None takes digits only: "-5", "+5", "1,000" and a missing count fail
            // here, as does a number too large for int. "0" parses and is refused by Burst, also
            // with a 400.
            if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                return Problem(StatusCodes.Status400BadRequest, "bad_burst", "Give ?count=N (1 to 100000).");
            try
            {
                // An absent or empty id becomes null, which makes Burst use the first tracker in
                // the list.
                int sockets = backend.Burst(count, string.IsNullOrEmpty(id) ? null : id);
                return Results.Json(new JsonObject { ["count"] = count, ["sockets"] = sockets }, TrackerWire.Json);
            }
            catch (ArgumentOutOfRangeException e)
            {
                return Problem(StatusCodes.Status400BadRequest, "bad_burst", e.Message);
            }
            catch (InvalidOperationException e)
            {
                return Problem(StatusCodes.Status404NotFound, "not_found", e.Message);
            }
        });

        // Multipart with the file as "file".
        dev.MapPost("/screen", async (HttpContext context) =>
        {
            var temps = new List<string>();
            try
            {
                // Gives null when the body is not a form; the next line turns that into the same
                // 400 as a form without the file.
                var form = await ReadLargeForm(context, backend.Settings.MaxUploadBytes);
                var file = form?.Files.GetFile("file") ?? throw new FormatException("Send the splash file as the multipart field 'file'.");
                // A directory of its own lets the file keep the client's name without colliding
                // with another upload of that name.
                string dir = Path.Combine(Path.GetTempPath(), "quillon-devserver-upload-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                string path = Path.Combine(dir, SafeName(file.FileName, "splash.bundle"));
                // Registered only once the directory exists, because the cleanup deletes the
                // directory and that throws when it is missing.
                temps.Add(path);
                // The block closes the file before SetSplash is given its path, so the contents
                // are fully written by then.
                await using (var target = File.Create(path))
                    await file.CopyToAsync(target, context.RequestAborted);
                // Calls the store directly because backend.SetSplash has no keepCopy option, and
                // the uploaded file is deleted as soon as this handler ends.
                var splash = backend.Store.SetSplash(path, keepCopy: true);
                return Results.Json(TrackerWire.ScreenData(splash), TrackerWire.Json);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                return Problem(StatusCodes.Status400BadRequest, "bad_screen", e.Message);
            }
            finally
            {
                foreach (string temp in temps)
                {
                    File.Delete(temp);
                    Directory.Delete(Path.GetDirectoryName(temp)!, recursive: true);
                }
            }
        }).DisableAntiforgery();

        dev.MapDelete("/screen", () => Results.Json(TrackerWire.ScreenData(backend.SetSplash(null)), TrackerWire.Json));

        dev.MapGet("/sockets", () => Results.Json(new
        {
            sockets = backend.Sockets,
            logins = backend.Logins,
        }, TrackerWire.Json));

        dev.MapPost("/sockets/drop", (HttpContext context) =>
        {
            string after = context.Request.Query["after"];
            // Stays 0 when "after" is absent or empty, which cuts the sockets now. A sign is
            // refused by the parse, so a negative count never reaches DropSocketsAfter from here.
            int messages = 0;
            if (!string.IsNullOrEmpty(after) && !int.TryParse(after, NumberStyles.None, CultureInfo.InvariantCulture, out messages))
                return Problem(StatusCodes.Status400BadRequest, "bad_drop", "Give ?after=N, a count of messages (0: now).");
            return Results.Json(new JsonObject { ["after"] = messages, ["sockets"] = backend.DropSocketsAfter(messages) }, TrackerWire.Json);
        });

        dev.MapPost("/sockets/notjson", () =>
            Results.Json(new JsonObject { ["sockets"] = backend.SendNotJson() }, TrackerWire.Json));

        return app;
    }

    /// <summary>
    /// Builds a new object for each call, so a caller may add to it, as the add route does with
    /// "added".
    /// </summary>
    internal static JsonObject Entry(Tracker t) => new()
    {
        ["id"] = t.Id,
        ["marker"] = TrackerWire.TrackerData(t),
        ["content"] = TrackerWire.ContentData(t),
    };

    static JsonObject Listing(TrackerBackend backend) => new()
    {
        ["folder"] = backend.Folder,
        ["trackers"] = new JsonArray(backend.Current.Select(t => (JsonNode)Entry(t)).ToArray()),
        ["screen"] = TrackerWire.ScreenData(backend.Splash),
    };

    /// <summary>
    /// The HTTP status and the body's "status" are separate: the first varies by case, the second
    /// is Envelope.Error each time.
    /// </summary>
    static IResult Problem(int status, string code, string message) =>
        Results.Json(new { status = Envelope.Error, code, message }, statusCode: status);

    // Uploads may be large videos, up to the settings' limit; the server stops reading a body over it (413).
    static async Task<IFormCollection> ReadLargeForm(HttpContext context, long maxBytes)
    {
        if (!context.Request.HasFormContentType)
            return null;
        // The limit can only change before the body is first read; after that the feature is
        // read-only. It is skipped when the server offers no such feature.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes;
        // Lifting the multipart limit leaves the request body limit set above as the one cap on
        // file size.
        var feature = new FormFeature(context.Request, new FormOptions
        {
            MultipartBodyLengthLimit = long.MaxValue,
            ValueLengthLimit = 1024 * 1024,
        });
        // Replaces the request's form feature, so later use of Request.Form finds this parsed form
        // instead of reading a consumed body again.
        context.Features.Set<IFormFeature>(feature);
        return await feature.ReadFormAsync(context.RequestAborted);
    }

    /// <summary>
    /// Both body kinds are reduced to a lookup, field, that gives null for an absent key, so the
    /// rest is written once. Files can come only with a form; a JSON body leaves the image and
    /// content null.
    /// </summary>
    static async Task<TrackerChange> ReadChange(HttpContext context, List<string> temps, long maxBytes)
    {
        Func<string, string> field;
        string image = null, content = null, contentUpload = null;
        if (context.Request.HasFormContentType)
        {
            var form = await ReadLargeForm(context, maxBytes);
            // A field sent twice comes out joined by a comma: "a" and "b" give "a,b".
            field = key => form[key] is { Count: > 0 } v ? v.ToString() : null;
            if (form.Files.GetFile("image") is { } imageFile)
                image = await SaveUpload(imageFile, "image.jpg", temps, context.RequestAborted);
            if (form.Files.GetFile("content") is { } contentFile)
            {
                content = await SaveUpload(contentFile, "content", temps, context.RequestAborted);
                contentUpload = SafeName(contentFile.FileName, "content");
            }
        }
        else
        {
            // Valid JSON that is not an object, such as [1] or null, fails the cast and is
            // reported as a format error.
            var body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted) as JsonObject
                       ?? throw new FormatException("Send a JSON object, a form or a multipart form.");
            // Non-string values become their JSON text, so {"type": 2} and {"type": "2"} mean the
            // same.
            field = key => body[key] switch
            {
                null => null,
                JsonValue v when v.TryGetValue(out string s) => s,
                var node => node.ToJsonString(),
            };
        }
        string id = field("id") ?? throw new FormatException("'id' is required.");
        // An explicit contentName wins over the uploaded file's name, and "mode" wins over
        // "tracking" whenever it is present, even empty.
        return new TrackerChange(TrackerStore.CanonicalId(id))
        {
            Name = field("name"),
            Title = field("title"),
            Description = field("description"),
            ImageFile = image,
            ContentFile = content,
            ContentName = field("contentName") ?? contentUpload,
            Type = ParseEnum<DriverType>(field("type"), "type"),
            Tracking = ParseEnum<TrackingType>(field("mode") ?? field("tracking"), "mode"),
        };
    }

    /// <summary>
    /// Uses a random name and keeps only the extension: "Clip.mp4" is stored under a name ending in
    /// ".mp4". When SafeName rejects the name, the fallback supplies the extension, ".jpg" for
    /// images and none for content.
    /// </summary>
    static async Task<string> SaveUpload(IFormFile file, string fallback, List<string> temps, CancellationToken token)
    {
        string path = Path.Combine(Path.GetTempPath(), "quillon-devserver-upload-" + Guid.NewGuid().ToString("N")
            + Path.GetExtension(SafeName(file.FileName, fallback)));
        // Registered before the file is created, so a copy that breaks off is still cleaned up;
        // File.Delete ignores a file that does not exist.
        temps.Add(path);
        await using var target = File.Create(path);
        await file.CopyToAsync(target, token);
        return path;
    }

    // Only the last segment of a client's file name, and only when it is plain.
    static string SafeName(string name, string fallback)
    {
        // Backslashes are converted first because Path.GetFileName does not split on them outside
        // Windows: "C:\pics\a.jpg" becomes "a.jpg".
        string last = Path.GetFileName((name ?? "").Replace('\\', '/'));
        return PlainName.IsValid(last) ? last : fallback;
    }

    /// <summary>
    /// Accepts a number or a name in any case, and gives null for absent or empty text. T must have
    /// int as its underlying type, since the message unboxes each value to int.
    /// </summary>
    static T? ParseEnum<T>(string text, string what) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text))
            return null;
        // TryParse accepts any number that fits, even one no member has, so IsDefined is needed to
        // refuse those.
        if (Enum.TryParse(text, ignoreCase: true, out T value) && Enum.IsDefined(value))
            return value;
        throw new FormatException($"'{text}' is not a {what} ({string.Join(", ", Enum.GetValues<T>().Select(v => $"{(int)(object)v} {v}"))}).");
    }
}
