/*
 * Serves three POST routes, for the home record, a panorama and an asset, out of a Catalogue. Each
 * handler first calls Admit, which checks the language, the form and the shared secret; the two
 * routes that take an id then call ReadId. Both helpers write the error answer themselves, so a
 * handler must return at once when either refuses. The result of the catalogue read goes to
 * Answer, which turns its kind into a status and an envelope.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quillon.DevServer;

/// <summary>POST /{lang}/wp-json/api/get_homev2 | get_panorama | get_asset, form fields secret and id.</summary>
internal static class MuseumApi
{
    public const string SecretField = "secret";
    public const string IdField = "id";

    public static IEndpointRouteBuilder MapMuseumApi(this IEndpointRouteBuilder app, Catalogue catalogue, string secret)
    {
        // Encoded once and captured by the handlers, because Admit compares bytes; a secret
        // changed later has no effect on routes already mapped.
        byte[] expected = Encoding.UTF8.GetBytes(secret ?? "");
        var api = app.MapGroup("/{lang}/wp-json/api");

        api.MapPost("/get_homev2", async (HttpContext context, string lang) =>
        {
            if (!await Admit(context, lang, expected))
                return;
            await Answer(context, catalogue.ReadHome(BaseUrl(context)), "home", null);
        }).DisableAntiforgery();

        api.MapPost("/get_panorama", async (HttpContext context, string lang) =>
        {
            if (!await Admit(context, lang, expected))
                return;
            string id = await ReadId(context);
            if (id == null)
                return;
            await Answer(context, catalogue.ReadPanorama(id, BaseUrl(context)), "panorama", id);
        }).DisableAntiforgery();

        api.MapPost("/get_asset", async (HttpContext context, string lang) =>
        {
            if (!await Admit(context, lang, expected))
                return;
            string id = await ReadId(context);
            if (id == null)
                return;
            await Answer(context, catalogue.ReadAsset(id, BaseUrl(context)), "asset", id);
        }).DisableAntiforgery();

        return app;
    }

    /// <summary>The address the client used, so file URLs work on whatever port the server got.</summary>
    public static string BaseUrl(HttpContext context) =>
        $"{context.Request.Scheme}://{context.Request.Host.ToUriComponent()}{context.Request.PathBase.ToUriComponent()}";

    /// <summary>
    /// Length and letters both count: "en" passes, "e" is too short, and "en-US", though 5
    /// characters long, fails on the hyphen. Null fails the pattern before All runs.
    /// </summary>
    internal static bool IsLanguageCode(string lang) =>
        lang is { Length: >= 2 and <= 5 } && lang.All(char.IsAsciiLetter);

    // Null for a body that is not a valid form (e.g. %00 in a value).
    static async Task<IFormCollection> ReadForm(HttpContext context)
    {
        // ReadFormAsync throws when the body is not declared as a form, so such a request is
        // treated as a form without fields; Admit then answers 403 missing_secret, not 400
        // bad_form.
        if (!context.Request.HasFormContentType)
            return FormCollection.Empty;
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// The first check that fails decides the answer, so a wrong secret under a bad language code
    /// gives 404, not 403.
    /// </summary>
    static async Task<bool> Admit(HttpContext context, string lang, byte[] expected)
    {
        if (!IsLanguageCode(lang))
        {
            await Envelope.WriteError(context, StatusCodes.Status404NotFound, "unknown_language",
                "The language code must be 2 to 5 letters.");
            return false;
        }
        var form = await ReadForm(context);
        if (form == null)
        {
            await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "bad_form",
                "The body is not a valid urlencoded form.");
            return false;
        }
        string given = form[SecretField];
        if (string.IsNullOrEmpty(given))
        {
            await Envelope.WriteError(context, StatusCodes.Status403Forbidden, "missing_secret",
                "The form field 'secret' is required.");
            return false;
        }
        // The time taken does not tell where the bytes differ; inputs of unequal length give
        // false.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), expected))
        {
            await Envelope.WriteError(context, StatusCodes.Status403Forbidden, "invalid_secret",
                "The shared secret is wrong.");
            return false;
        }
        return true;
    }

    static async Task<string> ReadId(HttpContext context)
    {
        // Reads the form the request has cached since Admit, so the body is not consumed twice.
        var form = await ReadForm(context) ?? FormCollection.Empty;
        string id = form[IdField];
        if (string.IsNullOrEmpty(id))
        {
            await Envelope.WriteError(context, StatusCodes.Status400BadRequest, "missing_id",
                "The form field 'id' is required.");
            return null;
        }
        return id;
    }

    static Task Answer(HttpContext context, CatalogueRead read, string what, string id)
    {
        switch (read.Kind)
        {
            case CatalogueReadKind.Found:
                return Envelope.WriteSuccess(context, read.Data, id == null ? $"{what} found" : $"{what} '{id}' found");
            case CatalogueReadKind.Invalid:
                return Envelope.WriteError(context, StatusCodes.Status400BadRequest, "invalid_id",
                    "An id is a plain name: letters, digits, '-', '_' and '.'.");
            // The guard splits a missing record in two: a client that named an id gets 404, while
            // a missing home record, where id is null, is a fault on the server's side and gives
            // 500. This case must stay above the plain one.
            case CatalogueReadKind.Missing when id != null:
                return Envelope.WriteError(context, StatusCodes.Status404NotFound, "not_found",
                    $"No {what} with id '{id}'.");
            case CatalogueReadKind.Missing:
                return Envelope.WriteError(context, StatusCodes.Status500InternalServerError, "catalogue_error",
                    $"The catalogue has no {Catalogue.HomeFile}.");
            default:
                // The problem text goes to the log, while the client gets a general message.
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quillon.DevServer.Catalogue")
                    .LogWarning("Unreadable catalogue record: {Problem}", read.Problem);
                return Envelope.WriteError(context, StatusCodes.Status500InternalServerError, "catalogue_error",
                    "A catalogue record could not be read.");
        }
    }
}
