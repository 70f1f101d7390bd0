/*
 * Maps the tracker backend's routes: content, download and screen as form posts, and a WebSocket
 * address. The posts go through Admit, which returns the form or, after writing the error itself,
 * null; a handler must then return without writing. They look up the backend's store and answer
 * with bytes built by TrackerWire or with a file. The socket route does not call Admit and hands
 * the connection to the hub, where the key comes in a login record instead.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.StaticFiles;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// POST /ar-platform-backend/content | download | screen with form fields secret, platform and
/// id or file; and the push channel at /ar-platform-backend/socket. Answers are the bare records
/// (no envelope); errors are non-2xx statuses with a small JSON body.
/// </summary>
internal static class TrackerApi
{
    public const string Base = "/ar-platform-backend";
    public const string ContentPath = Base + "/content";
    public const string DownloadPath = Base + "/download";
    public const string ScreenPath = Base + "/screen";
    public const string SocketPath = Base + "/socket";
    public const string SecretField = "secret";
    public const string PlatformField = "platform";
    public const string IdField = "id";
    public const string FileField = "file";

    /// <summary>
    /// Gives the content type for a file extension; shared by requests, which only look things up
    /// in it.
    /// </summary>
    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IEndpointRouteBuilder MapTrackerApi(this IEndpointRouteBuilder app, TrackerBackend backend)
    {
        // Encoded once, when the routes are mapped; store.Current and store.Splash, by contrast,
        // are read anew in each request.
        byte[] expected = Encoding.UTF8.GetBytes(backend.Settings.ApiKey);
        var store = backend.Store;

        app.MapPost(ContentPath, async (HttpContext context) =>
        {
            var form = await Admit(context, expected);
            if (form == null)
                return;
            // Presence decides, not content: a request without the id field gets the list, while
            // an empty id counts as given and goes on to TryParseId.
            if (!form.ContainsKey(IdField))
            {
                await Write(context, TrackerWire.Bytes(TrackerWire.List(store.Current)));
                return;
            }
            // The id that TryParseId gives back, not the raw field, is used for the lookup and in
            // the not-found text.
            if (!TrackerStore.TryParseId(form[IdField], out string id))
            {
                await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "invalid_id",
                    "A tracker id is a decimal integer.");
                return;
            }
            var tracker = store.Find(id);
            if (tracker == null)
            {
                await Envelope.WriteError(context, StatusCodes.Status404NotFound, "not_found", $"No tracker {id}.");
                return;
            }
            await Write(context, TrackerWire.Bytes(TrackerWire.ContentData(tracker)));
        }).DisableAntiforgery();

        app.MapPost(DownloadPath, async (HttpContext context) =>
        {
            var form = await Admit(context, expected);
            if (form == null)
                return;
            string hash = form[FileField];
            if (string.IsNullOrEmpty(hash))
            {
                await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "missing_file",
                    "The form field 'file' (a hash) is required.");
                return;
            }
            // Looked up by hash only: no part of the field ever becomes a path.
            if (!TrackerStore.IsHash(hash))
            {
                await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "invalid_file",
                    "'file' is a hash: letters, digits, '-' and '_'.");
                return;
            }
            var file = store.FindFile(hash);
            // The store may still know a file that has gone from disk; both cases get the same
            // 404.
            if (file == null || !File.Exists(file.Path))
            {
                await Envelope.WriteError(context, StatusCodes.Status404NotFound, "not_found", "No file with that hash.");
                return;
            }
            if (!ContentTypes.TryGetContentType(file.Path, out string contentType))
                contentType = "application/octet-stream";
            // Results.File reads a rooted path from disk but looks for a relative one under the
            // web root, so file.Path has to be rooted.
            await Results.File(file.Path, contentType).ExecuteAsync(context);
        }).DisableAntiforgery();

        app.MapPost(ScreenPath, async (HttpContext context) =>
        {
            if (await Admit(context, expected) == null)
                return;
            await Write(context, TrackerWire.Bytes(TrackerWire.ScreenData(store.Splash)));
        }).DisableAntiforgery();

        // Not limited to POST, because a WebSocket handshake is a GET, or a CONNECT over HTTP/2.
        app.Map(SocketPath, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "not_websocket",
                    "This address takes WebSocket connections only.");
                return;
            }
            // From here on the connection is a WebSocket and a JSON error can no longer be
            // written. The handler must stay in RunAsync for the life of the connection, as
            // returning disposes the socket.
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // Lets open sockets end when shutdown begins instead of holding it up.
            var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            await backend.Hub.RunAsync(socket, context, stopping);
        });

        return app;
    }

    static Task Write(HttpContext context, byte[] body) => Envelope.WriteBytes(context, StatusCodes.Status200OK, body);

    // Null when an error has been answered.
    static async Task<IFormCollection> Admit(HttpContext context, byte[] expected)
    {
        // Stays empty for a body that is not declared as a form, so that request is answered as
        // missing_secret, not bad_form.
        IFormCollection form = FormCollection.Empty;
        if (context.Request.HasFormContentType)
        {
            try
            {
                form = await context.Request.ReadFormAsync(context.RequestAborted);
            }
            catch (InvalidDataException)
            {
                await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "bad_form",
                    "The body is not a valid urlencoded form.");
                return null;
            }
        }
        string given = form[SecretField];
        if (string.IsNullOrEmpty(given))
        {
            await Envelope.WriteError(context, StatusCodes.Status403Forbidden, "missing_secret",
                "The form field 'secret' (the API key) is required.");
            return null;
        }
        // Keys of different length give false as well; for equal lengths the time taken does not
        // tell where they differ.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), expected))
        {
            await Envelope.WriteError(context, StatusCodes.Status403Forbidden, "invalid_secret", "The API key is wrong.");
            return null;
        }
        // Comes after the key check, so a request with neither field gets 403 and not 400.
        string platform = form[PlatformField];
        if (string.IsNullOrEmpty(platform))
        {
            await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "missing_platform",
                "The form field 'platform' (1, or 2 on Android) is required.");
            return null;
        }
        // The number is checked and then discarded. "-1" and "+2" pass; " 2", "1.5" and
        // "3000000000" do not, the last being beyond 32 bits.
        if (!int.TryParse(platform, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "invalid_platform",
                "'platform' is a decimal integer.");
            return null;
        }
        return form;
    }
}
