/*
 * Turns command-line arguments into one HTTP request to a running dev server, prints the answer
 * and returns an exit code. RunAsync collects the options in a dictionary, then a switch on the
 * verb builds the request, with Change and Files assembling the multipart bodies. Required and
 * AddFile report bad input by throwing, and RunAsync catches that before anything is sent. Exit
 * code 0 means success or requested help, 1 that the server refused or could not be reached, and 2
 * that the command line was wrong.
 */
using System.Net.Http.Headers;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// The command line of the control endpoint: dotnet run --project src/DevServer -- tracker VERB
/// [--option value ...]. Talks to a running server (default http://127.0.0.1:8080).
/// </summary>
internal static class TrackerCommand
{
    public const string DefaultServer = "http://127.0.0.1:8080";

    const string Usage = """
        usage: tracker VERB [options] [--server http://127.0.0.1:8080]
          list                                   the trackers and the splash record
          add|change --id N [--image FILE] [--content FILE] [--mode 0|1|2] [--type 0..4]
                     [--title T] [--description D] [--name NAME] [--content-name NAME]
          delete --id N                          remove it (pushes a deletion notice)
          touch --id N                           new content version (new hash and size)
          burst --count N [--id N]               push N change notices at once, in order
          screen --file FILE | --clear           set or clear the splash content
          sockets                                connected sockets and login records
          drop [--after N]                       cut every socket after N more messages (0: now)
          notjson                                send every logged-in socket a non-JSON message
        """;

    /// <summary>
    /// The caller keeps ownership of a handler passed in: the client is built with disposeHandler
    /// false, so the same handler can serve several runs. With null, a client with its own handler
    /// is created and disposed here.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, HttpMessageHandler handler = null)
    {
        // Help that was asked for exits with 0; an empty command line prints the same text but
        // exits with 2, so scripts see it as a mistake.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string verb = args[0];
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Starts at 1 because args[0] is the verb. "--type=2" and "--type 2" both store type = 2,
        // and a repeated option keeps its last value.
        for (int i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                errors.WriteLine($"tracker: unexpected '{args[i]}'.\n{Usage}");
                return 2;
            }
            string key = args[i][2..];
            // Splits at the first '=' only, so "--title=a=b" gives the title "a=b".
            int eq = key.IndexOf('=');
            if (eq >= 0)
                options[key[..eq]] = key[(eq + 1)..];
            else if (key == "clear")
                options[key] = "true";
            else if (i + 1 < args.Length)
                options[key] = args[++i];
            else
            {
                errors.WriteLine($"tracker: --{key} needs a value.");
                return 2;
            }
        }
        string server = options.GetValueOrDefault("server", DefaultServer).TrimEnd('/');
        string id = options.GetValueOrDefault("id");
        string control = server + TrackerDevControl.Prefix;

        HttpRequestMessage request;
        try
        {
            // Only the chosen arm runs, so an option is required only by the verbs that use it.
            // The "screen" arm with the clear test must stay above the plain one, which would
            // otherwise match first and demand --file.
            request = verb switch
            {
                "list" => new HttpRequestMessage(HttpMethod.Get, control),
                "add" or "change" or "set" => new HttpRequestMessage(HttpMethod.Post, control) { Content = Change(options) },
                "delete" or "remove" => new HttpRequestMessage(HttpMethod.Delete, $"{control}/{Required(id, "id")}"),
                "touch" => new HttpRequestMessage(HttpMethod.Post, $"{control}/{Required(id, "id")}/touch"),
                "burst" => new HttpRequestMessage(HttpMethod.Post,
                    $"{control}/burst?count={Uri.EscapeDataString(Required(options.GetValueOrDefault("count"), "count"))}"
                    + (id == null ? "" : "&id=" + Uri.EscapeDataString(id))),
                "screen" when options.ContainsKey("clear") => new HttpRequestMessage(HttpMethod.Delete, control + "/screen"),
                "screen" => new HttpRequestMessage(HttpMethod.Post, control + "/screen")
                {
                    Content = Files(("file", Required(options.GetValueOrDefault("file"), "file"))),
                },
                "sockets" => new HttpRequestMessage(HttpMethod.Get, control + "/sockets"),
                "drop" => new HttpRequestMessage(HttpMethod.Post,
                    $"{control}/sockets/drop?after={Uri.EscapeDataString(options.GetValueOrDefault("after", "0"))}"),
                "notjson" => new HttpRequestMessage(HttpMethod.Post, control + "/sockets/notjson"),
                _ => throw new ArgumentException($"unknown verb '{verb}'."),
            };
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            // Reached by an unknown verb, a missing option or a missing file, all found while
            // building the request.
            errors.WriteLine($"tracker: {e.Message}\n{Usage}");
            return 2;
        }

        using var client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Allows for long uploads, which could outlast HttpClient's default of 100 seconds. It has
        // to be set before the first send.
        client.Timeout = TimeSpan.FromMinutes(5);
        try
        {
            using var response = await client.SendAsync(request);
            // Printed before the status is checked, so the server's JSON explanation of a failure
            // is shown as well as the status line below.
            output.WriteLine(await response.Content.ReadAsStringAsync());
            if (!response.IsSuccessStatusCode)
            {
                errors.WriteLine($"tracker: {(int)response.StatusCode} {response.ReasonPhrase}");
                return 1;
            }
            return 0;
        }
        catch (HttpRequestException e)
        {
            errors.WriteLine($"tracker: no server at {server} ({e.Message}).");
            return 1;
        }
        finally
        {
            // Disposing the request also disposes its content, which closes the file streams
            // AddFile opened.
            request.Dispose();
        }
    }

    /// <summary>
    /// Copies the options that were given into form fields, renaming two: "tracking" is sent as
    /// "mode" and "content-name" as "contentName". Options left out are not sent at all.
    /// </summary>
    static HttpContent Change(Dictionary<string, string> options)
    {
        var form = new MultipartFormDataContent();
        foreach (var (option, field) in new[]
                 {
                     ("id", "id"), ("name", "name"), ("title", "title"), ("description", "description"),
                     ("mode", "mode"), ("tracking", "mode"), ("type", "type"), ("content-name", "contentName"),
                 })
            if (options.TryGetValue(option, out string value))
                form.Add(new StringContent(value), field);
        // Checked before the files are opened, so a missing id leaves no stream behind.
        Required(options.GetValueOrDefault("id"), "id");
        AddFile(form, "image", options.GetValueOrDefault("image"));
        AddFile(form, "content", options.GetValueOrDefault("content"));
        return form;
    }

    static MultipartFormDataContent Files(params (string field, string path)[] files)
    {
        var form = new MultipartFormDataContent();
        foreach (var (field, path) in files)
            AddFile(form, field, path);
        return form;
    }

    /// <summary>
    /// Adds nothing for a null path, which is how an option that was not given arrives. The stream
    /// stays open until the request is disposed, since its bytes are read during sending.
    /// </summary>
    static void AddFile(MultipartFormDataContent form, string field, string path)
    {
        if (path == null)
            return;
        if (!File.Exists(path))
            throw new IOException($"no file '{path}'.");
        var content = new StreamContent(File.OpenRead(path));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // Sends only the last path segment: "/tmp/a/clip.mp4" goes out as "clip.mp4". The server
        // takes the extension and the default content name from it.
        form.Add(content, field, Path.GetFileName(path));
    }

    /// <summary>
    /// Treats null and empty alike, so "--id=" fails just as a missing --id does.
    /// </summary>
    static string Required(string value, string name) =>
        string.IsNullOrEmpty(value) ? throw new ArgumentException($"--{name} is required.") : value;
}
