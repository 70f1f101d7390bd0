/*
 * Checks the shipped catalogue as data, and the server's small helpers as plain functions, without
 * starting a server. The catalogue tests follow references from home.json to panoramas and assets,
 * where an id is also the file name, and compare the recorded hashes with the bytes on disk. The
 * helper tests mostly feed tables of inputs to URL rewriting, name checks, fault rules, the
 * loopback check and the choice of data folder.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillon.DevServer;
using Xunit;

namespace DevServer.Tests;

/// <summary>
/// Reads the real shipped folder, so editing a record or replacing a media file can fail these
/// tests with no change in code. A replaced file needs its new SHA-256 in each record that names
/// it.
/// </summary>
public sealed class ShippedCatalogueTests
{
    /// <summary>
    /// Yields home.json first, then the JSON files directly inside the two folders. Paths are
    /// relative to the shipped folder so that a failure message can name the record.
    /// </summary>
    static IEnumerable<(string file, JsonObject record)> Records()
    {
        yield return ("home.json", Shipped.Read("home.json"));
        foreach (string folder in new[] { "panoramas", "assets" })
            foreach (string path in Directory.GetFiles(Path.Combine(Shipped.Folder, folder), "*.json"))
                yield return (Path.GetRelativePath(Shipped.Folder, path), Shipped.Read(Path.GetRelativePath(Shipped.Folder, path)));
    }

    [Fact]
    public void Every_file_a_record_names_exists_with_a_plain_hash_equal_to_its_sha256()
    {
        foreach (var (file, record) in Records())
            foreach (var data in Json.FileDatas(record))
            {
                string url = data.Text("url");
                // "{base}/files/a.jpg" becomes "files/a.jpg"; a url without the prefix is used as
                // it stands.
                string relative = url.StartsWith("{base}/") ? url["{base}/".Length..] : url;
                Assert.False(Uri.IsWellFormedUriString(relative, UriKind.Absolute), $"{file}: {url} should be relative");
                string path = Path.Combine(Shipped.Folder, relative);
                Assert.True(File.Exists(path), $"{file}: {url}");
                Assert.Matches("^[A-Za-z0-9_-]+$", data.Text("hash"));
                // Compared as text, so the record must use the same letter case as Sha256Hex.
                Assert.Equal(Shipped.Sha256Hex(File.ReadAllBytes(path)), data.Text("hash"));
                // The extension is stored without its dot: "jpg" for "1.jpg".
                Assert.Equal(Path.GetExtension(path).TrimStart('.'), data.Text("extension"));
            }
    }

    [Fact]
    public void Every_id_a_record_refers_to_has_its_record()
    {
        var home = Shipped.Read("home.json");
        // A set drops duplicates, so the count of 2 means two different museum ids.
        var museums = home["museums"]!.AsArray().Select(m => m!["ref"]!.Text("id")).ToHashSet();
        Assert.Equal(2, museums.Count);
        foreach (var museum in home["museums"]!.AsArray())
            Assert.True(File.Exists(Path.Combine(Shipped.Folder, "panoramas", museum!.Text("pano_id") + ".json")));
        foreach (string list in new[] { "artifacts", "sites", "livingarts" })
            foreach (var item in home[list]!.AsArray())
            {
                Assert.Contains(item!.Text("museum_id"), museums);
                // AssetType also fails when the asset has no file, so these two lines check both
                // that the reference resolves and that it leads to the expected type.
                Assert.Equal(0, AssetType(item.Text("asset_id")));
                Assert.Equal(3, AssetType(item.Text("audio_id")));
            }
        foreach (string path in Directory.GetFiles(Path.Combine(Shipped.Folder, "panoramas"), "*.json"))
        {
            var pano = JsonNode.Parse(File.ReadAllText(path))!;
            // Records are looked up by file name, so a file whose name differs from its id could
            // not be found through a reference.
            Assert.Equal(Path.GetFileNameWithoutExtension(path), pano.Text("id"));
            Assert.Equal(5, pano["asset"]!["type"]!.GetValue<int>());
            Assert.Equal(2, pano["markers"]!.AsArray().Count);
            // A marker repeats the type of the asset it targets, and the two must agree.
            foreach (var marker in pano["markers"]!.AsArray())
                Assert.Equal(marker!["type"]!.GetValue<int>(), AssetType(marker.Text("target_id")));
        }
        foreach (string path in Directory.GetFiles(Path.Combine(Shipped.Folder, "assets"), "*.json"))
            Assert.Equal(Path.GetFileNameWithoutExtension(path), JsonNode.Parse(File.ReadAllText(path))!.Text("id"));
    }

    /// <summary>
    /// Reads the type from the asset's own file. The existence check comes first so that a dangling
    /// reference fails with the id in its message.
    /// </summary>
    static int AssetType(string id)
    {
        string path = Path.Combine(Shipped.Folder, "assets", id + ".json");
        Assert.True(File.Exists(path), $"asset {id}");
        return JsonNode.Parse(File.ReadAllText(path))!["type"]!.GetValue<int>();
    }

    [Fact]
    public void Names_and_provinces_are_thai_and_the_folder_is_small()
    {
        var home = Shipped.Read("home.json");
        // One character in the range U+0E00 to U+0E7F is enough, so mixed text passes; empty text
        // fails.
        static bool IsThai(string text) => text.Any(c => c is >= '\u0E00' and <= '\u0E7F');
        foreach (var museum in home["museums"]!.AsArray())
        {
            Assert.True(IsThai(museum!.Text("province")));
            Assert.True(IsThai(museum["ref"]!["spec"]!.Text("name")));
        }
        foreach (string list in new[] { "artifacts", "sites", "livingarts" })
            foreach (var item in home[list]!.AsArray())
            {
                Assert.True(IsThai(item!["ref"]!["spec"]!.Text("name")));
                Assert.True(IsThai(item["ref"]!["spec"]!.Text("desc")));
            }
        // Counts every file in every subfolder, media included; the total must stay below
        // 1,048,576 bytes.
        long size = Directory.GetFiles(Shipped.Folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(size < 1024 * 1024, $"{size} bytes");
    }
}

public sealed class UnitTests
{
    /// <summary>
    /// The base ends in a slash here, yet each result has a single slash at the join, whether the
    /// url brings its own slash, {base}, both or neither. Urls that are already http or https come
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("files/x.jpg", "https://127.0.0.1:5443/files/x.jpg")]
    [InlineData("/files/x.jpg", "https://127.0.0.1:5443/files/x.jpg")]
    [InlineData("{base}/files/x.jpg", "https://127.0.0.1:5443/files/x.jpg")]
    [InlineData("{base}files/x.jpg", "https://127.0.0.1:5443/files/x.jpg")]
    [InlineData("https://cdn.example/x.jpg", "https://cdn.example/x.jpg")]
    [InlineData("http://cdn.example/x.jpg", "http://cdn.example/x.jpg")]
    public void Relative_urls_become_absolute_under_the_base(string url, string expected) =>
        Assert.Equal(expected, Catalogue.MakeAbsolute(url, "https://127.0.0.1:5443/"));

    [Fact]
    public void Urls_are_rewritten_at_any_depth_and_nothing_else_is_touched()
    {
        // The same text stands under "url" and "name", and only the first may change. The last
        // "url" holds a number, which must be left alone and not cause an error.
        var node = JsonNode.Parse("""{"a":{"url":"files/a.png","name":"files/a.png"},"b":[{"c":{"url":"{base}/files/b"}}],"url":5}""")!;
        // Changes the node in place, so the assertion reads the same object again.
        Catalogue.AbsolutiseUrls(node, "https://h:1");
        Assert.Equal("""{"a":{"url":"https://h:1/files/a.png","name":"files/a.png"},"b":[{"c":{"url":"https://h:1/files/b"}}],"url":5}""",
            node.ToJsonString());
    }

    /// <summary>
    /// A dot is allowed only between other characters: "img_2.v3" passes, while a leading, trailing
    /// or doubled dot fails. Null gives false, so callers need no check of their own.
    /// </summary>
    [Theory]
    [InlineData("pano-1", true)]
    [InlineData("img_2.v3", true)]
    [InlineData("A", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("trailing.", false)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("a%2f", false)]
    [InlineData("a:b", false)]
    [InlineData("ไทย", false)]
    public void Plain_names(string name, bool valid) => Assert.Equal(valid, PlainName.IsValid(name));

    /// <summary>
    /// The form is a kind, an optional value after ":" or "=", and an optional count after "*". So
    /// "status:500*3" gives value 500 and times 3, a bare "status" falls back to 500, and a missing
    /// count is stored as 0.
    /// </summary>
    [Theory]
    [InlineData("delay:1500", FaultKind.Delay, 1500, 0)]
    [InlineData("delay=20", FaultKind.Delay, 20, 0)]
    [InlineData("status:503", FaultKind.Status, 503, 0)]
    [InlineData("status", FaultKind.Status, 500, 0)]
    [InlineData("status:500*3", FaultKind.Status, 500, 3)]
    [InlineData("reset", FaultKind.Reset, 0, 0)]
    [InlineData("RESET*1", FaultKind.Reset, 0, 1)]
    [InlineData("truncate", FaultKind.Truncate, 0, 0)]
    [InlineData("notjson", FaultKind.NotJson, 0, 0)]
    [InlineData("not-json", FaultKind.NotJson, 0, 0)]
    [InlineData("capital-success", FaultKind.CapitalSuccess, 0, 0)]
    [InlineData("Success", FaultKind.CapitalSuccess, 0, 0)]
    [InlineData("throttle:65536", FaultKind.Throttle, 65536, 0)]
    public void Fault_text_parses(string text, FaultKind kind, int value, int times)
    {
        var rule = FaultRule.Parse("/p", text);
        Assert.Equal(new FaultRule("/p", kind, value, times), rule);
        // Describe must write text that Parse turns back into an equal rule, so a change to the
        // syntax has to be made in both.
        Assert.Equal(rule, FaultRule.Parse("/p", rule.Describe()));
    }

    /// <summary>
    /// Unlike status, throttle has no default value. "reset*0" is refused, so a parsed count of 0
    /// can only mean that none was given. The last two rows fail because the path does not begin
    /// with a slash.
    /// </summary>
    [Theory]
    [InlineData("/p", "")]
    [InlineData("/p", "explode")]
    [InlineData("/p", "delay:-1")]
    [InlineData("/p", "delay:soon")]
    [InlineData("/p", "status:42")]
    [InlineData("/p", "status:101")]
    [InlineData("/p", "status:600")]
    [InlineData("/p", "throttle")]
    [InlineData("/p", "reset*0")]
    [InlineData("/p", "reset*x")]
    [InlineData("p", "reset")]
    [InlineData("", "reset")]
    public void Bad_fault_text_is_refused(string path, string text) =>
        Assert.Throws<FormatException>(() => FaultRule.Parse(path, text));

    [Fact]
    public void The_longest_matching_prefix_wins_and_an_exact_path_beats_any_prefix()
    {
        var table = new FaultTable();
        // Set from the shortest prefix to the longest, so a table that took the first match would
        // answer 500 each time.
        table.Set("/*", "status:500");
        table.Set("/files/*", "status:501");
        table.Set("/files/big/*", "status:502");
        table.Set("/files/big/x", "status:503");
        Assert.Equal(500, table.Take("/th/wp-json/api/get_homev2").Value);
        Assert.Equal(501, table.Take("/files/a.jpg").Value);
        Assert.Equal(502, table.Take("/files/big/y").Value);
        Assert.Equal(503, table.Take("/files/big/x").Value);
        table.Clear();
        Assert.Null(table.Take("/files/a.jpg"));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    [InlineData("0.0.0.0", false)]
    public void Only_loopback_callers_may_use_the_control_endpoint(string address, bool allowed) =>
        Assert.Equal(allowed, DevControl.IsLoopback(IPAddress.Parse(address)));

    /// <summary>
    /// A connection may have no remote address; that counts as not loopback, so access is denied.
    /// </summary>
    [Fact]
    public void No_caller_address_is_not_loopback() => Assert.False(DevControl.IsLoopback(null));

    /// <summary>
    /// XDG_DATA_HOME is used only when it is an absolute path; empty, unset and relative values all
    /// fall back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/Tarnwell/Quillon-DevServer")]
    [InlineData("", "/home/u", "/home/u/.local/share/Tarnwell/Quillon-DevServer")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Tarnwell/Quillon-DevServer")]
    [InlineData("relative/path", "/home/u", "/home/u/.local/share/Tarnwell/Quillon-DevServer")]
    public void The_default_data_folder_follows_xdg(string xdg, string home, string expected)
    {
        // The expected paths are Unix ones, so on Windows the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        // The variables come from this function and not from the process, so the result does not
        // depend on the machine and parallel tests are not disturbed.
        string folder = DataFolders.Default(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void The_shipped_settings_hold_the_secret_and_printing_settings_hides_it()
    {
        Assert.Equal(32, ServerHandle.DefaultSecret.Length);
        // Settings are turned into text whenever they are logged or put into a message, so
        // ToString has to leave the secret out.
        var settings = new DevServerSettings("/c", "/d", ServerHandle.DefaultSecret, 10, []);
        Assert.DoesNotContain(ServerHandle.DefaultSecret, settings.ToString());
    }
}
