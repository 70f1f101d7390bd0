/*
 * Exercises DataManager, the catalogue store, on a headless host against a development server that
 * answers from JSON files on disk. A typical test writes home.json or saves descriptors first,
 * then starts the load and steps the host until its handle finishes, and last reads the store's
 * static lists, lookups and log lines. DataManager, SaveSystem and APIConnector are configured
 * through static calls, so the base class resets the store and the save system before and after a
 * test and gives it a private data folder. Whatever the load is to read must be on disk before the
 * load starts.
 */
using System.Text.Json.Nodes;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Orv.Library;
using Xunit;

namespace App.Tests;

/// <summary>
/// A catalogue store on a headless host, with save files in a private data folder and the museum API
/// pointed at the class's development server.
/// </summary>
public abstract class CatalogueTestBase : NetTestBase
{
    protected const string SaveKey = "vault-marrowind.q42_ke-sandpiper";
    /// <summary>
    /// Used both to inject faults and to check the request. The leading "th" is the language code,
    /// which the load test also compares with APIConnector.LanguageCode.
    /// </summary>
    protected const string HomePath = "/th/wp-json/api/get_homev2";

    protected readonly string DataFolder;
    protected readonly DataManager Store;
    private readonly string homeFile;
    /// <summary>
    /// Text of the shipped home.json. It is read from the shipped copy and not from the served
    /// file, so an answer left over from another test can't become the backup.
    /// </summary>
    private readonly string homeBackup;

    protected CatalogueTestBase(DevServerFixture server) : base(server)
    {
        // The static state outlives a test instance, so it is cleared before anything is
        // configured. Configuring first would let the reset run over the new settings.
        DataManager.ResetForTests();
        SaveSystem.ResetForTests();
        // xUnit builds a new instance for each test case, so the GUID gives each case its own
        // folder and saved descriptors can't leak from one case to the next.
        DataFolder = Path.Combine(Path.GetTempPath(), "quillon-app-tests", "catalogue-" + Guid.NewGuid().ToString("N"));
        SaveSystem.Configure(DataFolder, SaveKey);
        APIConnector.Configure(server.Server.Host, DevServerFixture.Secret);
        homeFile = Path.Combine(server.CatalogueFolder, "home.json");
        homeBackup = File.ReadAllText(server.ShippedFile("home.json"));
        // The served file is put back to the shipped text at the start as well as in Dispose, so a
        // test that never calls WriteHome starts from a known answer.
        File.WriteAllText(homeFile, homeBackup);
        // Created last, when save folder and API host are already set. Adding the component is
        // enough to make it DataManager.Instance; no load has started yet.
        Store = new SceneObject("Data Manager").AddComponent<DataManager>();
    }

    public override void Dispose()
    {
        // The class fixture's server is shared by the tests, so the home answer has to be restored
        // before the next one runs.
        File.WriteAllText(homeFile, homeBackup);
        base.Dispose();
        DataManager.ResetForTests();
        SaveSystem.ResetForTests();
        // Clean-up is best effort: a file still held open, or a folder that is already gone,
        // raises an IOException and doesn't fail the test. Other exception types still surface.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }

    protected void WriteHome(JsonObject home) => File.WriteAllText(homeFile, home.ToJsonString());

    /// <summary>
    /// Builds a home answer. Museums, artifacts and sites fall back to empty arrays, but a null
    /// livingarts leaves the key out altogether, which is the case one test needs. A JSON node can
    /// have only one parent, so an array passed in can't be reused for a second answer.
    /// </summary>
    protected static JsonObject Home(JsonArray museums = null, JsonArray artifacts = null, JsonArray sites = null, JsonArray livingarts = null)
    {
        var home = new JsonObject
        {
            ["museums"] = museums ?? new JsonArray(),
            ["artifacts"] = artifacts ?? new JsonArray(),
            ["sites"] = sites ?? new JsonArray(),
        };
        if (livingarts != null) home["livingarts"] = livingarts;
        return home;
    }

    /// <summary>
    /// The thumbnail hash defaults to one derived from the id, so "a1" gives "thumb-a1". The url is
    /// the same for all refs, which leaves the hash as the way to tell whose thumbnail a lookup
    /// returned.
    /// </summary>
    protected static JsonObject Ref(string id, string name, string thumbnailHash = null) => new()
    {
        ["id"] = id,
        ["spec"] = new JsonObject { ["name"] = name, ["desc"] = "" },
        ["thumbnail"] = new JsonObject
        {
            ["extension"] = "jpg",
            ["url"] = "files/thumb-bronze-drum.jpg",
            ["hash"] = thumbnailHash ?? "thumb-" + id,
        },
    };

    protected static JsonObject Museum(string id, string name) => new()
    {
        ["ref"] = Ref(id, name),
        ["pano_id"] = "",
        ["province"] = "",
        ["color_code"] = "",
    };

    /// <summary>
    /// The JSON carries no artifact, site or living art marker: the kind comes from the array the
    /// item is placed in. An empty museumId makes an item without a museum, and an empty assetId
    /// one that no asset lookup finds.
    /// </summary>
    protected static JsonObject Item(string id, string museumId = "", string assetId = "", string thumbnailHash = null) => new()
    {
        ["ref"] = Ref(id, "item " + id, thumbnailHash),
        ["group"] = 0,
        ["museum_id"] = museumId,
        ["asset_id"] = assetId,
        ["audio_id"] = "",
    };

    /// <summary>Runs the catalogue load to its end.</summary>
    protected void LoadCatalogue()
    {
        // Initialize gives null when there is no instance, so the assert reports that cause here
        // and not as a null reference inside the wait below.
        var handle = DataManager.Initialize();
        Assert.NotNull(handle);
        Host.StepUntilWithin(() => handle.IsFinished, "the catalogue load");
    }

    /// <summary>
    /// Builds a record in memory without asking the server. The default url lies in the reserved
    /// .invalid domain, so it can't lead to a real host.
    /// </summary>
    protected static AssetData Record(string id, AssetType type, string extension = "jpg", string url = "https://example.invalid/x", string hash = "h1") =>
        new() { id = id, type = type, file = new FileData { extension = extension, url = url, hash = hash } };

    /// <summary>A descriptor saved to the kind's folder as the store itself would.</summary>
    protected static T SavedDescriptor<T>(string folder, string id, AssetType type) where T : AssetInfo
    {
        // AssetInfo.Create picks the class from the record's type, so T and type must agree:
        // asking for PanoramaInfo with AssetType.Image would fail on this cast.
        var info = (T)AssetInfo.Create(Record(id, type));
        // Takes the folder of the kind, not of the descriptor; the file ends up in a subfolder
        // named after the id, as in Multimedia/img-1/Data.
        info.SaveDataToFile(folder);
        return info;
    }

    /// <summary>
    /// Gives -1 when no line has exactly this text, which is lower than any real position. An order
    /// check therefore has to establish that the first line was found, as the load test does with
    /// server &gt;= 0.
    /// </summary>
    protected int LogIndex(string text) => Host.Logs.FindIndex(l => l.text == text);
}

/// <summary>
/// Classes of one xUnit collection don't run in parallel with each other, which matters because the
/// store and the save system are static. The class fixture starts one server for all tests here, so
/// they also share its files.
/// </summary>
[Collection("App")]
public sealed class CatalogueStoreTests : CatalogueTestBase, IClassFixture<DevServerFixture>
{
    private const string ServerLine = "=== Data Manager: Loaded data from server ===";
    private const string LocalLine = "=== Data Manager: Loaded data from local ===";
    private const string ValidatedLine = "=== Data Manager: Validated ===";

    public CatalogueStoreTests(DevServerFixture server) : base(server) { }

    // ---------------------------------------------------------------- the component

    [Fact]
    public void The_store_is_persistent_runs_early_and_the_last_one_created_wins()
    {
        Assert.Same(Store, DataManager.Instance);
        Assert.Same(Host.Scenes.PersistentScene, Store.SceneObject.Scene);
        var order = (ExecutionOrderAttribute)Attribute.GetCustomAttribute(typeof(DataManager), typeof(ExecutionOrderAttribute));
        Assert.Equal(-1, order.Order);

        // A second store takes over Instance but leaves the first alive, so an object that still
        // exists is not necessarily the current store.
        var second = new SceneObject("Second Data Manager").AddComponent<DataManager>();
        Assert.Same(second, DataManager.Instance);
        Assert.False(Store.IsDestroyed);
    }

    [Fact]
    public void Without_an_instance_Initialize_gives_no_handle()
    {
        // Destroying the scene object clears Instance at once, with no frame stepped in between.
        // Initialize then answers null instead of throwing.
        EngineObject.DestroyImmediate(Store.SceneObject);
        Assert.Null(DataManager.Instance);
        Assert.Null(DataManager.Initialize());
        Assert.False(DataManager.Initialized);
    }

    [Fact]
    public void Group_names_and_tag_colours_are_fixed()
    {
        // The order is part of the contract: when a museum name contains several group names, the
        // one listed first here becomes its short name.
        Assert.Equal(new[] { "เคสตริน", "ดัลมัวร์", "วอร์นฮอลล์", "เซลเวน", "ทาร์โรวิน", "มารีนทร์", "โอริเวล" }, Store.GroupNames);

        var names = new[]
        {
            "ทั้งหมด", "เคสตริน", "ดัลมัวร์", "วอร์นฮอลล์", "เซลเวน", "ทาร์โรวิน", "มารีนทร์", "โอริเวล", "บ้านนาคำ",
            "ทุ่งศรีวาร", "ผาแดงหลวง", "เวียงกาญจน์", "บางระนาด", "ดอนมะยม", "ห้วยทรายคำ", "หนองบัวแก้ว", "ดอยคำแสง",
        };
        var colours = new[]
        {
            "#007E3F", "#18C3BA", "#F16D1E", "#FABB3C", "#7254AC", "#FA3C63", "#3BAEFA", "#47B759", "#3429CF",
            "#20D7E7", "#A466E3", "#3CEC97", "#AD002E", "#FDA50E", "#E8C742", "#248DB7", "#5A9C64",
        };
        // Keys and values are compared as sequences, so name and colour pair up by position: the
        // third name goes with #F16D1E. Adding, removing or moving an entry on one side only
        // breaks the test.
        Assert.Equal(names, DataManager.TagColors.Keys);
        Assert.Equal(colours.Select(Color.FromHex), DataManager.TagColors.Values);
        // The hex strings hold no alpha digits, so the parsed colours must come out fully opaque.
        Assert.All(DataManager.TagColors.Values, c => Assert.Equal(1f, c.A));
        // A museum whose short name is a group name must find its colour, so a new group name
        // needs an entry in TagColors too.
        Assert.All(Store.GroupNames, g => Assert.True(DataManager.TagColors.ContainsKey(g)));
    }

    [Fact]
    public void The_folders_lie_under_Assets_and_are_created_on_first_use()
    {
        var assets = Path.Combine(DataFolder, "Saves", "Assets");
        Assert.Equal(Path.Combine(assets, "Panorama"), DataManager.PANO_PATH);
        Assert.Equal(Path.Combine(assets, "Asset3D"), DataManager.AS3D_PATH);
        Assert.Equal(Path.Combine(assets, "ImageSequence"), DataManager.IMGS_PATH);
        Assert.Equal(Path.Combine(assets, "Multimedia"), DataManager.MEDI_PATH);
        Assert.Equal(Path.Combine(assets, "Thumbnail"), DataManager.THMN_PATH);
        // Checked only after the five path properties have been read above, since reading a path
        // is the use that has to leave its folder in place.
        foreach (var name in new[] { "Panorama", "Asset3D", "ImageSequence", "Multimedia", "Thumbnail" })
            Assert.True(Directory.Exists(Path.Combine(assets, name)));
    }

    // ---------------------------------------------------------------- catalogue load

    [Fact]
    public void The_load_fills_the_lists_in_order_and_logs_three_lines_in_order()
    {
        WriteHome(Home(
            new JsonArray(Museum("m-a", "พิพิธภัณฑ์ เคสตริน"), Museum("m-b", "พิพิธภัณฑ์ บ้านนาคำ")),
            new JsonArray(Item("a1", "m-a", "asset-a1"), Item("a2", "m-b", "asset-a2")),
            new JsonArray(Item("s1", "m-a", "asset-s1")),
            new JsonArray(Item("l1", "", "asset-l1"))));

        var handle = DataManager.Initialize();
        // Starting the load only returns a handle. The work is done in later frames, so the flag
        // must still be false before the host is stepped.
        Assert.False(DataManager.Initialized);
        Host.StepUntilWithin(() => handle.IsFinished, "the catalogue load");
        Assert.True(DataManager.Initialized);

        int server = LogIndex(ServerLine), local = LogIndex(LocalLine), validated = LogIndex(ValidatedLine);
        // As the first index is at least 0 and each next one is larger, this also proves that none
        // of the three lines is missing.
        Assert.True(server >= 0 && server < local && local < validated, $"log order {server}, {local}, {validated}");

        // Single also proves that the whole load costs one request. The language travels in the
        // path, so the form holds nothing but the secret.
        var request = Server.Server.RecentRequests.Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal(HomePath, request.Path);
        Assert.Equal(new[] { "secret" }, request.FormFields);
        Assert.Equal("th", APIConnector.LanguageCode);

        Assert.Equal(new[] { "m-a", "m-b" }, DataManager.GetAllMuseums().Select(m => m.@ref.id));
        // GetAllMuseums builds a new collection per call, while the three item getters below hand
        // out the store's own lists. A caller that changes one of those changes the store.
        Assert.NotSame(DataManager.GetAllMuseums(), DataManager.GetAllMuseums());
        Assert.Same(DataManager.ArtifactDatas, DataManager.GetAllArtifacts());
        Assert.Same(DataManager.SiteDatas, DataManager.GetAllSites());
        Assert.Same(DataManager.LivingArtDatas, DataManager.GetAllLivingArts());
        Assert.Equal(new[] { "a1", "a2" }, DataManager.ArtifactDatas.Select(i => i.@ref.id));
        Assert.Equal(new[] { "s1" }, DataManager.SiteDatas.Select(i => i.@ref.id));
        Assert.Equal(new[] { "l1" }, DataManager.LivingArtDatas.Select(i => i.@ref.id));
        // Items of the three kinds share one dictionary, filled with artifacts first, then sites,
        // then living arts. Ids therefore have to be unique across kinds.
        Assert.Equal(new[] { "a1", "a2", "s1", "l1" }, DataManager.HistoricalDatas.Keys);

        Assert.Equal(HistoricalType.Artifact, DataManager.GetHistoricalDataByID("a2").Type);
        Assert.Equal(HistoricalType.Site, DataManager.GetHistoricalDataByID("s1").Type);
        Assert.Equal(HistoricalType.LivingArt, DataManager.GetHistoricalDataByID("l1").Type);
        // An item's museum_id is resolved to the very object the museum lookup returns, not to a
        // copy. An empty museum_id, as on l1, resolves to null.
        Assert.Same(DataManager.GetMuseumDataByID("m-b"), DataManager.GetHistoricalDataByID("a2").MuseumData);
        Assert.Null(DataManager.GetHistoricalDataByID("l1").MuseumData);
        Assert.Null(DataManager.GetHistoricalDataByID("nope"));
        Assert.Null(DataManager.GetMuseumDataByID("nope"));

        Assert.Equal("เคสตริน", DataManager.GetMuseumDataByID("m-a").ShortName);
        // This name contains none of the group names, so its last word is used. That word still
        // has a tag colour, as TagColors covers more names than GroupNames.
        Assert.Equal("บ้านนาคำ", DataManager.GetMuseumDataByID("m-b").ShortName);
        Assert.True(DataManager.TagColors.ContainsKey(DataManager.GetMuseumDataByID("m-b").ShortName));
    }

    [Fact]
    public void The_load_takes_at_least_one_frame_per_descriptor_folder_and_one_to_validate()
    {
        Server.Server.Faults.Set(HomePath, "status:500");
        var handle = DataManager.Initialize();
        Host.StepUntilWithin(() => Host.Logs.Any(l => l.text == ServerLine), "the server step");
        // Counting starts once the server line is logged, which keeps the waiting time of the
        // request, different from run to run, out of the result.
        int frames = 0;
        while (!handle.IsFinished)
        {
            Host.Step();
            frames++;
        }
        // Four folder frames and the validation frame, after the server step.
        Assert.Equal(5, frames);
    }

    [Fact]
    public void A_home_answer_without_livingarts_gives_an_empty_list()
    {
        WriteHome(Home(new JsonArray(Museum("m-a", "A")), new JsonArray(Item("a1", "m-a"))));
        LoadCatalogue();
        Assert.Single(DataManager.ArtifactDatas);
        Assert.Empty(DataManager.LivingArtDatas);
    }

    [Fact]
    public void A_failed_home_request_still_ends_initialized_with_the_stored_descriptors_loaded()
    {
        // Both descriptors must be on disk before the load starts, because the load reads the
        // folders only once on its way.
        SavedDescriptor<MediaInfo>(DataManager.MEDI_PATH, "img-kept", AssetType.Image);
        SavedDescriptor<PanoramaInfo>(DataManager.PANO_PATH, "pano-kept", AssetType.Panorama);
        Server.Server.Faults.Set(HomePath, "status:500");

        LoadCatalogue();

        // One request in the record means a failed home request isn't tried again during the load.
        Assert.Equal(500, Server.Server.RecentRequests.Single().Status);
        // Initialized says that the load has ended, not that the server answered. Code that needs
        // catalogue items must cope with empty lists even when this is true.
        Assert.True(DataManager.Initialized);
        Assert.Empty(DataManager.GetAllMuseums());
        Assert.Empty(DataManager.GetAllArtifacts());
        Assert.Empty(DataManager.HistoricalDatas);
        Assert.IsType<MediaInfo>(DataManager.GetAssetInfoByID<AssetInfo>("img-kept"));
        Assert.IsType<PanoramaInfo>(DataManager.GetAssetInfoByID<AssetInfo>("pano-kept"));
        Assert.Contains(Host.Logs, l => l.text == "Asset Load [MediaInfo]: img-kept");
        Assert.Contains(Host.Logs, l => l.text == "Asset Load [PanoramaInfo]: pano-kept");
        Assert.True(LogIndex(ServerLine) < LogIndex(LocalLine) && LogIndex(LocalLine) < LogIndex(ValidatedLine));
    }

    [Fact]
    public void An_answer_that_is_not_a_success_leaves_the_lists_empty()
    {
        Server.Server.Faults.Set(HomePath, "capital-success");
        LoadCatalogue();
        Assert.True(DataManager.Initialized);
        Assert.Empty(DataManager.GetAllMuseums());
        Assert.Empty(DataManager.LivingArtDatas);
    }

    [Fact]
    public void Each_load_stamps_ApplicationInfo_with_the_current_Windows_file_time()
    {
        // The two readings enclose the load and use the same conversion as the expected stamp, so
        // the range holds however long the load takes.
        long before = DateTime.Now.ToFileTime();
        LoadCatalogue();
        long after = DateTime.Now.ToFileTime();

        var file = Path.Combine(DataFolder, "Saves", "__ApplicationInfo");
        Assert.True(File.Exists(file));
        var info = SaveSystem.LoadSerialize<ApplicationInfo>(file);
        Assert.InRange(info.lastOpenTime, before, after);
        // Windows file time: 100 ns since 1601-01-01 UTC, so close to the UTC clock.
        Assert.InRange(DateTime.FromFileTimeUtc(info.lastOpenTime), DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void An_unreadable_ApplicationInfo_is_logged_and_replaced()
    {
        var file = Path.Combine(SaveSystem.SAVE_PATH, "__ApplicationInfo");
        // Written before the load, which must survive the failed read, log it and store a fresh
        // stamp over it. That the last assert can read the file again proves the replacement.
        File.WriteAllText(file, "this is not a save file");

        LoadCatalogue();

        Assert.True(DataManager.Initialized);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: ApplicationInfo unreadable, replaced: "));
        Assert.True(SaveSystem.LoadSerialize<ApplicationInfo>(file).lastOpenTime > 0);
    }

    // ---------------------------------------------------------------- short names

    [Fact]
    public void The_third_group_name_wins_over_the_fifth_wherever_they_stand()
    {
        // The first name has the fifth group name in front of the third, the second has them the
        // other way round and without a space. Both give the third, so the order of GroupNames
        // decides, not the position in the text, and a match may lie inside a word.
        WriteHome(Home(new JsonArray(
            Museum("m-1", "พิพิธภัณฑ์ ทาร์โรวิน และ วอร์นฮอลล์"),
            Museum("m-2", "วอร์นฮอลล์ทาร์โรวิน"))));
        LoadCatalogue();
        Assert.Equal("วอร์นฮอลล์", DataManager.GetMuseumDataByID("m-1").ShortName);
        Assert.Equal("วอร์นฮอลล์", DataManager.GetMuseumDataByID("m-2").ShortName);
    }

    /// <summary>
    /// Without a group name the text is split at spaces and the last part counts, but only if there
    /// are at least two: "Avalon" gives nothing, and "Trailing " ends in an empty part. The row
    /// "พิพิธภัณฑ์เซลเวน" has no space and gets its result from the group name inside it.
    /// </summary>
    [Theory]
    [InlineData("Museum Avalon", "Avalon")]
    [InlineData("Avalon", "")]
    [InlineData("", "")]
    [InlineData("The Old Museum Avalon", "Avalon")]
    [InlineData("พิพิธภัณฑสถานแห่งชาติ ดอยคำแสง", "ดอยคำแสง")]
    [InlineData("พิพิธภัณฑ์เซลเวน", "เซลเวน")]
    [InlineData("Trailing ", "")]
    public void Short_names_without_a_group_name_take_the_last_word_of_several(string name, string expected)
    {
        WriteHome(Home(new JsonArray(Museum("m", name))));
        LoadCatalogue();
        Assert.Equal(expected, DataManager.GetMuseumDataByID("m").ShortName);
    }

    [Fact]
    public void Group_names_match_exactly_and_case_sensitively()
    {
        // An empty string is contained in any text, so if the first entry counted as a match,
        // "Great Avalon Hall" would get an empty short name. "Avalon" shows that it is passed
        // over, and that the result is not the last word, "Hall". Lower-case "avalon" matches no
        // group and is a single word, so it stays empty.
        Store.GroupNames = new List<string> { "", "Avalon" };
        WriteHome(Home(new JsonArray(Museum("m-1", "avalon"), Museum("m-2", "Great Avalon Hall"))));
        LoadCatalogue();
        Assert.Equal("", DataManager.GetMuseumDataByID("m-1").ShortName);
        Assert.Equal("Avalon", DataManager.GetMuseumDataByID("m-2").ShortName);
    }

    // ---------------------------------------------------------------- lookups

    [Fact]
    public void An_asset_id_used_by_an_artifact_and_a_site_finds_the_artifact()
    {
        // Sites before artifacts in the answer: the artifact still comes first.
        var home = new JsonObject
        {
            ["museums"] = new JsonArray(),
            ["sites"] = new JsonArray(Item("site-1", "", "shared", "hash-site")),
            ["artifacts"] = new JsonArray(Item("artifact-1", "", "shared", "hash-artifact")),
        };
        WriteHome(home);
        LoadCatalogue();

        // Both items have the asset id "shared", and their different hashes show which one each
        // lookup picked. The search prefers artifacts whatever order the answer lists the kinds
        // in.
        Assert.Equal("artifact-1", DataManager.GetHistoricalDataByAssetID("shared").@ref.id);
        Assert.Equal("hash-artifact", DataManager.GetAssetThumbnailURL("shared").hash);
        Assert.Null(DataManager.GetHistoricalDataByAssetID("unknown"));
        // An unknown asset gives an empty file record and not null, so callers test IsValid
        // instead of checking for null.
        var none = DataManager.GetAssetThumbnailURL("unknown");
        Assert.NotNull(none);
        Assert.False(none.IsValid());
        Assert.Equal("", none.hash);
    }

    [Fact]
    public void An_empty_asset_id_finds_no_item()
    {
        // The item's own asset_id is empty too, so a plain comparison would match it. The empty id
        // has to be refused before the search, or any item without an asset could be returned.
        WriteHome(Home(artifacts: new JsonArray(Item("no-asset", "", ""))));
        LoadCatalogue();
        Assert.Null(DataManager.GetHistoricalDataByAssetID(""));
        Assert.Equal("", DataManager.GetAssetThumbnailURL("").hash);
    }

    [Fact]
    public void Nearby_items_are_other_items_of_the_same_type_and_museum_at_most_count_in_random_order()
    {
        WriteHome(Home(
            new JsonArray(Museum("m-a", "A"), Museum("m-b", "B")),
            new JsonArray(Item("a1", "m-a"), Item("a2", "m-a"), Item("a3", "m-a"), Item("a4", "m-a"), Item("a5", "m-a"), Item("b1", "m-b")),
            new JsonArray(Item("s1", "m-a"), Item("s2", "m-a")),
            new JsonArray(Item("l1", "m-a"))));
        LoadCatalogue();

        // Without a1 there are four candidates, so two of them in order can be drawn in 4 x 3 = 12
        // ways. With an even shuffle, sixty equal draws in a row are practically impossible, so
        // the check below doesn't fail by chance.
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            var nearby = DataManager.GetNearbyHistoricalDatas("a1", "m-a", HistoricalType.Artifact, 2);
            Assert.Equal(2, nearby.Count);
            Assert.Equal(2, nearby.Distinct().Count());
            Assert.All(nearby, item =>
            {
                Assert.NotEqual("a1", item.@ref.id);
                Assert.Equal(HistoricalType.Artifact, item.Type);
                Assert.Equal("m-a", item.museum_id);
            });
            seen.Add(string.Join(",", nearby.Select(n => n.@ref.id)));
        }
        Assert.True(seen.Count > 1, "sixty calls gave the same selection every time");

        // A count above the number of candidates returns all of them, without padding or repeats.
        // The ids are sorted before comparing because the order is random.
        var all = DataManager.GetNearbyHistoricalDatas("a1", "m-a", HistoricalType.Artifact, 10);
        Assert.Equal(new[] { "a2", "a3", "a4", "a5" }, all.Select(n => n.@ref.id).Order());
        Assert.Equal(new[] { "s2" }, DataManager.GetNearbyHistoricalDatas("s1", "m-a", HistoricalType.Site, 5).Select(n => n.@ref.id));
        Assert.Empty(DataManager.GetNearbyHistoricalDatas("a1", "m-a", HistoricalType.Artifact, 0));
        // b1 is the only item of its museum, and an item is never its own neighbour.
        Assert.Empty(DataManager.GetNearbyHistoricalDatas("b1", "m-b", HistoricalType.Artifact, 3));
    }

    [Fact]
    public void Duplicate_ids_in_the_home_answer_keep_the_first_and_are_logged()
    {
        // The second "m-a" loses to the first. The site "dup" loses to the artifact "dup" and the
        // living art "x1" to the artifact "x1", because item ids are checked across kinds and
        // artifacts are read first.
        WriteHome(Home(
            new JsonArray(Museum("m-a", "First"), Museum("m-a", "Second")),
            new JsonArray(Item("dup", "m-a", "asset-first"), Item("x1", "m-a")),
            new JsonArray(Item("dup", "m-a", "asset-second")),
            new JsonArray(Item("x1", "m-a"))));
        LoadCatalogue();

        Assert.Equal("First", Assert.Single(DataManager.GetAllMuseums()).@ref.spec.name);
        Assert.Equal(new[] { "dup", "x1" }, DataManager.ArtifactDatas.Select(i => i.@ref.id));
        // A skipped item is left out of the list of its kind as well, not just out of the
        // dictionary, so lists and lookups agree.
        Assert.Empty(DataManager.SiteDatas);
        Assert.Empty(DataManager.LivingArtDatas);
        Assert.Equal("asset-first", DataManager.GetHistoricalDataByID("dup").asset_id);
        Assert.Contains(Host.Logs, l => l.text == "=== Data Manager: Duplicate museum id skipped: m-a");
        // Two lines, one for "dup" and one for "x1".
        Assert.Equal(2, Host.Logs.Count(l => l.text.StartsWith("=== Data Manager: Duplicate item id skipped: ")));
    }

    // ---------------------------------------------------------------- stored descriptors

    [Fact]
    public void Stored_descriptors_load_by_kind_and_a_folder_without_Data_is_deleted()
    {
        SavedDescriptor<PanoramaInfo>(DataManager.PANO_PATH, "pano-1", AssetType.Panorama);
        SavedDescriptor<Asset3DInfo>(DataManager.AS3D_PATH, "model-1", AssetType.Model);
        SavedDescriptor<ImageSeqInfo>(DataManager.IMGS_PATH, "seq-1", AssetType.ImgSequence);
        SavedDescriptor<MediaInfo>(DataManager.MEDI_PATH, "img-1", AssetType.Image);
        var orphan = Path.Combine(DataManager.MEDI_PATH, "orphan");
        // The orphan gets a subfolder and a file but no "Data", so deleting it has to be
        // recursive; removing only an empty folder would not be enough.
        Directory.CreateDirectory(Path.Combine(orphan, "inner"));
        File.WriteAllText(Path.Combine(orphan, "Asset.jpg"), "x");

        LoadCatalogue();

        Assert.False(Directory.Exists(orphan));
        // The key order shows the order in which the folders are read: panoramas, 3D assets, image
        // sequences, then multimedia. That order also decides which descriptor wins when an id
        // occurs in two folders.
        Assert.Equal(new[] { "pano-1", "model-1", "seq-1", "img-1" }, DataManager.AssetInfos.Keys);
        Assert.IsType<PanoramaInfo>(DataManager.AssetInfos["pano-1"]);
        Assert.IsType<Asset3DInfo>(DataManager.AssetInfos["model-1"]);
        Assert.IsType<ImageSeqInfo>(DataManager.AssetInfos["seq-1"]);
        Assert.IsType<MediaInfo>(DataManager.AssetInfos["img-1"]);
        Assert.Equal(Path.Combine(DataManager.AS3D_PATH, "model-1"), DataManager.AssetInfos["model-1"].PathToID);
        var lines = Host.Logs.Select(l => l.text).Where(t => t.StartsWith("Asset Load [")).ToList();
        Assert.Equal(new[]
        {
            "Asset Load [PanoramaInfo]: pano-1", "Asset Load [Asset3DInfo]: model-1",
            "Asset Load [ImageSeqInfo]: seq-1", "Asset Load [MediaInfo]: img-1",
        }, lines);
        Assert.True(Host.Logs.FindIndex(l => l.text == "Asset Load [MediaInfo]: img-1") < LogIndex(LocalLine));
    }

    [Fact]
    public void Descriptors_in_one_folder_load_in_name_order()
    {
        // Saved out of order on purpose, so that the order of creation can't produce the expected
        // a, b, c.
        foreach (var id in new[] { "c", "a", "b" })
            SavedDescriptor<MediaInfo>(DataManager.MEDI_PATH, id, AssetType.Image);
        LoadCatalogue();
        Assert.Equal(new[] { "a", "b", "c" }, DataManager.AssetInfos.Keys);
    }

    [Fact]
    public void Garbage_in_a_Data_file_is_logged_and_skipped_without_an_exception()
    {
        // A readable neighbour, to show that one bad file ends neither the folder nor the load. By
        // name it is read between "bad" and "other-key".
        SavedDescriptor<MediaInfo>(DataManager.MEDI_PATH, "good", AssetType.Image);
        var bad = Path.Combine(DataManager.MEDI_PATH, "bad");
        Directory.CreateDirectory(bad);
        File.WriteAllText(Path.Combine(bad, "Data"), "not base64 at all!");
        var otherKey = Path.Combine(DataManager.MEDI_PATH, "other-key");
        Directory.CreateDirectory(otherKey);
        File.WriteAllText(Path.Combine(otherKey, "Data"), "yVm+NxEJJPjQ7oR8KlXG4A==");

        LoadCatalogue(); // the host rethrows component exceptions, so none escaped a frame

        Assert.True(DataManager.Initialized);
        Assert.Equal(new[] { "good" }, DataManager.AssetInfos.Keys);
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: Asset Load failed [MediaInfo]: bad: "));
        Assert.Contains(Host.Logs, l => l.text.StartsWith("=== Data Manager: Asset Load failed [MediaInfo]: other-key: "));
        // Left for a later version of the app to read or replace; only a missing "Data" removes a folder.
        Assert.True(File.Exists(Path.Combine(bad, "Data")));
    }

    /// <summary>
    /// One row each for the id, the extension and the hash. All three must be plain names, and a
    /// single one with path parts makes the store refuse the whole descriptor.
    /// </summary>
    [Theory]
    [InlineData("../escape", "jpg", "h1")]
    [InlineData("odd", "jpg/../../../../../ESCAPED", "h1")]
    [InlineData("odd", "jpg", "../../h1")]
    public void A_stored_descriptor_with_a_name_that_is_not_plain_is_skipped(string id, string extension, string hash)
    {
        var folder = Path.Combine(DataManager.MEDI_PATH, "odd");
        Directory.CreateDirectory(folder);
        var info = (MediaInfo)AssetInfo.Create(Record(id, AssetType.Image, extension, hash: hash));
        // Written straight through SaveSystem into the folder "odd". Saving in the usual way would
        // take the folder name from the id, which for "../escape" leads out of the Multimedia
        // folder.
        SaveSystem.SaveSerialize(info, Path.Combine(folder, "Data"));

        LoadCatalogue();

        Assert.Empty(DataManager.AssetInfos);
        Assert.Null(DataManager.LoadMediaInfoOnDemand("odd"));
        // One line comes from the catalogue load and one from the on-demand read, so both ways in
        // apply the same check. The message names the folder, not the id stored in it.
        Assert.Equal(2, Host.Logs.Count(l => l.text == "=== Data Manager: Asset Load skipped [MediaInfo]: odd holds a name that is not plain"));
    }

    [Fact]
    public void Duplicate_stored_asset_ids_keep_the_first_loaded_and_are_logged()
    {
        SavedDescriptor<PanoramaInfo>(DataManager.PANO_PATH, "same", AssetType.Panorama);
        SavedDescriptor<MediaInfo>(DataManager.MEDI_PATH, "same", AssetType.Image);

        LoadCatalogue();

        // Panoramas are read before multimedia, so the panorama is registered first and the image
        // with the same id is dropped.
        Assert.IsType<PanoramaInfo>(DataManager.AssetInfos["same"]);
        Assert.Single(DataManager.AssetInfos);
        Assert.Contains(Host.Logs, l => l.text == "=== Data Manager: Duplicate asset id skipped [MediaInfo]: same in same");
    }

    [Fact]
    public void GetAssetInfoByID_checks_the_kind()
    {
        var pano = (PanoramaInfo)AssetInfo.Create(Record("pano", AssetType.Panorama));
        DataManager.AddAssetInfoToList(pano);
        // PanoramaInfo derives from MediaInfo, so a request for the base class succeeds too. A
        // class that doesn't fit gives null instead of a cast exception, the same answer as for an
        // unknown or null id.
        Assert.Same(pano, DataManager.GetAssetInfoByID<MediaInfo>("pano"));
        Assert.Same(pano, DataManager.GetAssetInfoByID<PanoramaInfo>("pano"));
        Assert.Same(pano, DataManager.GetAssetInfoByID<AssetInfo>("pano"));
        Assert.Null(DataManager.GetAssetInfoByID<Asset3DInfo>("pano"));
        Assert.Null(DataManager.GetAssetInfoByID<MediaInfo>("missing"));
        Assert.Null(DataManager.GetAssetInfoByID<MediaInfo>(null));
    }

    [Fact]
    public void AddAssetInfoToList_keeps_the_first_descriptor_of_an_id()
    {
        var first = AssetInfo.Create(Record("x", AssetType.Image));
        // Same id but another type: the id alone decides, and the second add neither replaces the
        // first nor throws.
        var second = AssetInfo.Create(Record("x", AssetType.Model));
        DataManager.AddAssetInfoToList(first);
        DataManager.AddAssetInfoToList(second);
        Assert.Same(first, DataManager.GetAssetInfoByID<AssetInfo>("x"));
    }

    /// <summary>
    /// Six types map to four folders, as images, audio and video share Multimedia. Ids must
    /// therefore be unique among those three.
    /// </summary>
    [Theory]
    [InlineData(AssetType.Panorama, "Panorama")]
    [InlineData(AssetType.Model, "Asset3D")]
    [InlineData(AssetType.ImgSequence, "ImageSequence")]
    [InlineData(AssetType.Image, "Multimedia")]
    [InlineData(AssetType.Audio, "Multimedia")]
    [InlineData(AssetType.Video, "Multimedia")]
    public void SaveAssetInfoToFile_chooses_the_folder_by_class(AssetType type, string folder)
    {
        var info = AssetInfo.Create(Record("saved-" + (int)type, type));
        DataManager.SaveAssetInfoToFile(info);
        var expected = Path.Combine(DataFolder, "Saves", "Assets", folder, info.ID);
        // Saving also sets PathToID on the descriptor, so it can be used right away without being
        // read back from disk.
        Assert.Equal(expected, info.PathToID);
        Assert.True(File.Exists(Path.Combine(expected, "Data")));
        Assert.Contains(Host.Logs, l => l.text == "Save Asset Info: " + info.ID);
    }

    [Fact]
    public void LoadMediaInfoOnDemand_reads_without_registering()
    {
        SavedDescriptor<MediaInfo>(DataManager.MEDI_PATH, "on-demand", AssetType.Audio);
        Directory.CreateDirectory(Path.Combine(DataManager.MEDI_PATH, "no-data"));

        var info = DataManager.LoadMediaInfoOnDemand("on-demand");
        Assert.Equal("on-demand", info.ID);
        Assert.Equal(Path.Combine(DataManager.MEDI_PATH, "on-demand"), info.PathToID);
        // The descriptor goes to the caller only; a later GetAssetInfoByID won't find it unless it
        // is added to the list.
        Assert.Empty(DataManager.AssetInfos);

        Assert.Null(DataManager.LoadMediaInfoOnDemand("missing"));
        // A folder without "Data" gives null here, while the catalogue load would delete such a
        // folder. The next assert checks that looking for the file doesn't create it.
        Assert.Null(DataManager.LoadMediaInfoOnDemand("no-data"));
        Assert.False(File.Exists(Path.Combine(DataManager.MEDI_PATH, "no-data", "Data")));
        // Joined to the Multimedia path, ".." would point at the Assets folder, so it is refused
        // as a name.
        Assert.Null(DataManager.LoadMediaInfoOnDemand(".."));
    }

    // ---------------------------------------------------------------- asset record requests

    private AssetData Request(string assetId)
    {
        // Null stands for "not answered yet". This works only because the callback gets a record
        // on failure as well; a null answer would look like silence until the wait gives up.
        AssetData answer = null;
        DataManager.RequestForAssetData(assetId, data => answer = data);
        Host.StepUntilWithin(() => answer != null, "the asset answer for " + assetId);
        return answer;
    }

    /// <summary>
    /// The file name is the id a request asks for, while the record inside may claim another id,
    /// which the tests below rely on. Dispose above rewrites only home.json, so use ids that no
    /// other test reads.
    /// </summary>
    private void WriteAssetRecord(string fileId, JsonObject record) =>
        File.WriteAllText(Path.Combine(Server.CatalogueFolder, "assets", fileId + ".json"), record.ToJsonString());

    [Fact]
    public void A_valid_asset_record_becomes_a_stored_and_saved_descriptor()
    {
        // No catalogue load comes first: a single asset can be requested as soon as the store
        // exists.
        var data = Request("img-bronze-drum");

        Assert.True(data.IsValid());
        Assert.Equal("img-bronze-drum", data.id);
        var request = Server.Server.RecentRequests.Single();
        Assert.Equal("/th/wp-json/api/get_asset", request.Path);
        Assert.Equal(new[] { "secret", "id" }, request.FormFields);

        var info = DataManager.GetAssetInfoByID<MediaInfo>("img-bronze-drum");
        Assert.NotNull(info);
        Assert.IsNotType<PanoramaInfo>(info);
        // The callback and the stored descriptor share one record object, so a change made by the
        // receiver would show in the store.
        Assert.Same(data, info.Data);
        var folder = Path.Combine(DataManager.MEDI_PATH, "img-bronze-drum");
        Assert.Equal(folder, info.PathToID);
        // Read back from the folder, past the list in memory, to prove that the descriptor reached
        // the disk.
        var stored = AssetInfo.Parse<MediaInfo>(folder);
        Assert.Equal(data.file.hash, stored.File.hash);
        Assert.Contains(Host.Logs, l => l.text == "Save Asset Info: img-bronze-drum");
    }

    [Fact]
    public void A_panorama_record_gives_a_panorama_descriptor_that_is_also_a_media_descriptor()
    {
        var data = Request("pano-asset-sukhothai-hall");
        Assert.True(data.IsValid());
        var pano = DataManager.GetAssetInfoByID<PanoramaInfo>("pano-asset-sukhothai-hall");
        Assert.NotNull(pano);
        Assert.Same(pano, DataManager.GetAssetInfoByID<MediaInfo>("pano-asset-sukhothai-hall"));
        Assert.Null(DataManager.GetAssetInfoByID<Asset3DInfo>("pano-asset-sukhothai-hall"));
        Assert.Equal(Path.Combine(DataManager.PANO_PATH, "pano-asset-sukhothai-hall"), pano.PathToID);
    }

    [Fact]
    public void A_failed_asset_request_gives_an_empty_record_and_stores_nothing()
    {
        var data = Request("no-such-asset");
        // A failed request still calls back, with a record whose id is empty, so the caller has to
        // check IsValid before using it.
        Assert.False(data.IsValid());
        Assert.Equal("", data.id);
        Assert.Empty(DataManager.AssetInfos);
        Assert.Empty(Directory.GetDirectories(DataManager.MEDI_PATH));
    }

    [Fact]
    public void An_invalid_record_is_handed_back_as_received_logged_and_nothing_is_written()
    {
        WriteAssetRecord("bad-record", new JsonObject
        {
            ["id"] = "../escape",
            ["type"] = 0,
            ["file"] = new JsonObject { ["extension"] = "jpg", ["url"] = "files/img-bronze-drum.jpg", ["hash"] = "h" },
        });

        var data = Request("bad-record");

        Assert.False(data.IsValid());
        // The record comes back unchanged, so its id is not the one requested and may not be fit
        // for a path. Only IsValid tells the caller to leave it alone.
        Assert.Equal("../escape", data.id);
        Assert.Empty(DataManager.AssetInfos);
        Assert.Contains(Host.Logs, l => l.text == "=== Data Manager: Invalid asset record: ../escape");
        // This is where Multimedia/../escape would end up, so it shows that the id was never used
        // to build a folder.
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "Saves", "Assets", "escape")));
        Assert.Empty(Directory.GetFileSystemEntries(DataManager.MEDI_PATH));
    }

    [Fact]
    public void A_valid_record_that_cannot_serve_the_request_comes_back_empty()
    {
        // Both records are well formed in themselves. The first has a type number that the store
        // has no class for; the second carries a different id from the one asked for, and storing
        // it would file it under the wrong asset.
        WriteAssetRecord("odd-type", new JsonObject
        {
            ["id"] = "odd-type",
            ["type"] = 9,
            ["file"] = new JsonObject { ["extension"] = "bin", ["url"] = "files/img-bronze-drum.jpg", ["hash"] = "h" },
        });
        WriteAssetRecord("other-id", new JsonObject
        {
            ["id"] = "img-bronze-drum",
            ["type"] = 0,
            ["file"] = new JsonObject { ["extension"] = "jpg", ["url"] = "files/img-bronze-drum.jpg", ["hash"] = "h" },
        });

        // Unlike the malformed record above, which is handed back as received, these are replaced
        // by an empty one, so a caller can't take them for a usable answer.
        Assert.False(Request("odd-type").IsValid());
        Assert.False(Request("other-id").IsValid());
        Assert.Empty(DataManager.AssetInfos);
        Assert.Contains(Host.Logs, l => l.text == "=== Data Manager: Unknown asset type 9 for asset: odd-type");
        Assert.Contains(Host.Logs, l => l.text == "=== Data Manager: Asset record img-bronze-drum answered for asset: other-id");
    }

    [Fact]
    public void A_second_record_for_a_known_id_is_saved_but_the_one_in_memory_stays()
    {
        var earlier = AssetInfo.Create(Record("img-bronze-drum", AssetType.Image, hash: "old-hash"));
        DataManager.AddAssetInfoToList(earlier);

        var data = Request("img-bronze-drum");

        // Memory and disk differ from here on: descriptors already handed out stay the same for
        // this run, while the new hash is on disk for a later load to read.
        Assert.Same(earlier, DataManager.GetAssetInfoByID<MediaInfo>("img-bronze-drum"));
        var stored = AssetInfo.Parse<MediaInfo>(Path.Combine(DataManager.MEDI_PATH, "img-bronze-drum"));
        Assert.Equal(data.file.hash, stored.File.hash);
        Assert.NotEqual("old-hash", stored.File.hash);
    }
}
