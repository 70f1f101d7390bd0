using Microsoft.AspNetCore.StaticFiles;

namespace Quillon.DevServer;

/// <summary>GET and HEAD /files/{path}: the catalogue's files, streamed from disk with ranges.</summary>
internal static class Files
{
    public const string Prefix = "/files";

    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IEndpointRouteBuilder MapCatalogueFiles(this IEndpointRouteBuilder app, Catalogue catalogue)
    {
        app.MapMethods(Prefix + "/{**path}", [HttpMethods.Get, HttpMethods.Head], (string path) =>
        {
            var file = catalogue.ResolveFile(path);
            if (file == null)
                return Results.NotFound();
            if (!ContentTypes.TryGetContentType(file.Name, out string contentType))
                contentType = "application/octet-stream";
            // Streams from disk (no buffering) and answers HEAD with headers only.
            return Results.File(file.FullName, contentType, lastModified: file.LastWriteTimeUtc, enableRangeProcessing: true);
        });
        return app;
    }
}
