/*
 * Generates a reduced sample catalogue once and checks what landed on disk: records, ids, hashes,
 * pictures, models, sequences, sound and video. xUnit builds GeneratedCatalogue before the first
 * GeneratorTests test, passes that one instance to each test object, and disposes it after the
 * last. The tests share its folder, so a test must leave the files there as it found them. Some
 * tests go past that folder: they rebuild a hall in memory, generate a second catalogue to
 * compare, or start the server on the generated one. GeneratorContentTests uses no fixture and
 * checks only the content tables and the plan built from them.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Quillon.DevServer;
using Quillon.DevServer.Generator;
using SkiaSharp;
using Xunit;

namespace DevServer.Tests;

/// <summary>One reduced sample catalogue for the whole class: generating is the slow part.</summary>
public sealed class GeneratedCatalogue : IDisposable
{
    /// <summary>
    /// One level below the folder made by TempFolder.Create; Dispose relies on this when it deletes
    /// the parent.
    /// </summary>
    public string Folder { get; }
    /// <summary>
    /// Kept from the first run so that the second-run test can show that this one did real work.
    /// </summary>
    public GeneratorResult Result { get; }
    public static readonly GeneratorOptions Options = GeneratorOptions.Reduced;

    public GeneratedCatalogue()
    {
        Folder = Path.Combine(TempFolder.Create("generated"), "catalogue");
        Result = CatalogueGenerator.Generate(Folder, Options);
    }

    /// <summary>
    /// Parses the file afresh on each call, so a node changed by one test can't reach another.
    /// Throws if the file is missing or its root isn't a JSON object.
    /// </summary>
    public JsonObject Read(string relative) => JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, relative)))!.AsObject();

    /// <summary>
    /// Reads and parses home.json at each access. Nodes from two accesses are different objects, so
    /// compare them by id or value, not by reference.
    /// </summary>
    public JsonObject Home => Read("home.json");

    /// <summary>
    /// Yields lazily: home.json first, then the panorama records, then the asset records, each
    /// folder in ordinal path order. The relative path goes along with each record for use in
    /// failure messages.
    /// </summary>
    public IEnumerable<(string file, JsonObject record)> Records()
    {
        yield return ("home.json", Home);
        foreach (string folder in new[] { "panoramas", "assets" })
            foreach (string path in Directory.GetFiles(Path.Combine(Folder, folder), "*.json").Order(StringComparer.Ordinal))
                yield return (Path.GetRelativePath(Folder, path), JsonNode.Parse(File.ReadAllText(path))!.AsObject());
    }

    /// <summary>
    /// With no argument, joins the three item lists in the order written here; with a name, gives
    /// that list alone. The query is lazy and reads Home once per list on each enumeration, so call
    /// ToList before counting and looping over the same items.
    /// </summary>
    public IEnumerable<JsonNode> Items(string list = null) =>
        (list == null ? new[] { "artifacts", "sites", "livingarts" } : [list]).SelectMany(l => Home[l]!.AsArray()!);

    /// <summary>
    /// The id becomes the file name, so an id with no record shows up as a missing-file exception
    /// and not as a failed assertion.
    /// </summary>
    public JsonObject Asset(string id) => Read($"assets/{id}.json");

    /// <summary>
    /// Expects a url as stored on disk, relative to the catalogue folder. Records answered by the
    /// server hold absolute urls and don't belong here.
    /// </summary>
    public string FileOf(JsonNode fileData) => Path.Combine(Folder, fileData.Text("url"));

    public void Dispose() => TempFolder.Delete(Path.GetDirectoryName(Folder)!);
}

public sealed class GeneratorTests(GeneratedCatalogue catalogue) : IClassFixture<GeneratedCatalogue>
{
    /// <summary>
    /// Order matters: the tests compare this list with the museums in home.json position by
    /// position.
    /// </summary>
    static readonly string[] MuseumNames =
    [
        "พิพิธภัณฑสถานแห่งชาติเคสตริน", "หอศิลป์ดัลมัวร์", "พิพิธภัณฑ์เมืองวอร์นฮอลล์", "อุทยานประวัติศาสตร์เซลเวน",
        "พิพิธภัณฑ์ผ้าทอทาร์โรวิน", "หอจดหมายเหตุมารีนทร์", "พิพิธภัณฑ์เรือโบราณโอริเวล", "พิพิธภัณฑ์เครื่องปั้น บ้านนาคำ",
        "หอวัฒนธรรมพื้นถิ่น ทุ่งศรีวาร", "พิพิธภัณฑ์ศิลปะร่วมสมัย ผาแดงหลวง", "พิพิธภัณฑ์เหรียญกษาปณ์ เวียงกาญจน์",
        "พิพิธภัณฑ์ดนตรีไทย บางระนาด", "พิพิธภัณฑ์วิถีชาวนา ดอนมะยม", "พิพิธภัณฑ์ไดโนเสาร์ ห้วยทรายคำ",
        "พิพิธภัณฑ์ผ้าไหม หนองบัวแก้ว", "พิพิธภัณฑ์เครื่องเงิน ดอยคำแสง",
    ];

    /// <summary>
    /// Entry halls of the first five museums, in museum order. The hall test starts its walk from
    /// each of them.
    /// </summary>
    static readonly string[] FloorMapPanoramas = ["63451", "63412", "63453", "63447", "62783"];

    /// <summary>
    /// One character from U+0E00 to U+0E7F is enough, so text that mixes Thai with digits or Latin
    /// letters passes, while an empty string doesn't.
    /// </summary>
    static bool IsThai(string text) => text.Any(c => c is >= '\u0E00' and <= '\u0E7F');

    [Fact]
    public void Sixteen_museums_with_exactly_the_given_names_and_the_floor_map_panoramas()
    {
        var museums = catalogue.Home["museums"]!.AsArray();
        // Compares whole sequences, so this also fixes the number of museums at sixteen; the
        // distinct count of 16 below then means that no id is used twice.
        Assert.Equal(MuseumNames, museums.Select(m => m!["ref"]!["spec"]!.Text("name")));
        Assert.Equal(FloorMapPanoramas, museums.Take(5).Select(m => m!.Text("pano_id")));
        Assert.Equal(16, museums.Select(m => m!["ref"]!.Text("id")).Distinct().Count());
        foreach (var museum in museums)
        {
            Assert.True(IsThai(museum!.Text("province")));
            // Upper-case hex digits only, exactly six of them: #1A2B3C passes, #1a2b3c and #FFF
            // don't.
            Assert.Matches("^#[0-9A-F]{6}$", museum.Text("color_code"));
            Assert.True(IsThai(museum["ref"]!["spec"]!.Text("desc")));
            Assert.True(File.Exists(Path.Combine(catalogue.Folder, "panoramas", museum.Text("pano_id") + ".json")));
            Assert.Equal("jpg", museum["ref"]!["thumbnail"]!.Text("extension"));
        }
        // Short names: seven names hold a group name and no space, nine end in a place after a space.
        Assert.Equal(7, MuseumNames.Count(n => !n.Contains(' ')));
        Assert.Equal(9, MuseumNames.Count(n => n.Contains(' ')));
    }

    [Fact]
    public void At_least_a_hundred_items_with_Thai_names_descriptions_and_thumbnails_spread_over_every_museum()
    {
        var items = catalogue.Items().ToList();
        Assert.True(items.Count >= 100, $"{items.Count} items");
        Assert.True(catalogue.Items("livingarts").Count() >= 16);
        Assert.NotEmpty(catalogue.Items("sites"));
        // Maps each museum id to its position counted from 1, so the first museum in home.json is
        // 1. An item's group must equal the number of the museum it names. Reordering the museums
        // without renumbering the groups breaks this.
        var museums = catalogue.Home["museums"]!.AsArray().Select((m, i) => (id: m!["ref"]!.Text("id"), number: i + 1)).ToDictionary(m => m.id, m => m.number);
        Assert.Equal(items.Count, items.Select(i => i!["ref"]!.Text("id")).Distinct().Count());
        foreach (var item in items)
        {
            var texts = item!["ref"]!["spec"]!;
            Assert.True(IsThai(texts.Text("name")));
            string desc = texts.Text("desc");
            // Asks for more than 80 characters and at least two spaces; the description is passed
            // as the message, so a failure shows the text that was too short.
            Assert.True(IsThai(desc) && desc.Length > 80 && desc.Count(c => c == ' ') >= 2, desc);
            Assert.Contains(item.Text("museum_id"), museums.Keys);
            Assert.Equal(museums[item.Text("museum_id")], item["group"]!.GetValue<int>());
        }
        // Every museum has items of each kind, so "more from this museum" lists are never empty.
        foreach (string list in new[] { "artifacts", "sites", "livingarts" })
            Assert.Equal(museums.Keys.Order(), catalogue.Items(list).Select(i => i!.Text("museum_id")).Distinct().Order());
        Assert.Equal(items.Count, items.Select(i => i!["ref"]!["spec"]!.Text("desc")).Distinct().Count());
        // InRange includes both ends. Items with no asset must exist, but only 3 to 10 of them,
        // and the next line does the same for items that have narration.
        Assert.InRange(items.Count(i => i!.Text("asset_id") == ""), 3, 10);
        Assert.InRange(items.Count(i => i!.Text("audio_id") != ""), 5, 20);
        var extensions = items.Select(i => i!["ref"]!["thumbnail"]!.Text("extension")).ToList();
        // A strict majority even though the division rounds down: 100 items need 51 JPEGs, and so
        // do 101.
        Assert.True(extensions.Count(e => e == "jpg") > extensions.Count / 2);
        Assert.True(extensions.Count(e => e == "png") >= 5);
    }

    [Fact]
    public void Thumbnails_are_512_square_and_the_PNG_ones_are_cut_out()
    {
        int transparent = 0;
        // Museums keep their thumbnail under the same ref node as items do, so one loop can check
        // both.
        foreach (var item in catalogue.Items().Concat(catalogue.Home["museums"]!.AsArray()))
        {
            string path = catalogue.FileOf(item!["ref"]!["thumbnail"]!);
            using var bitmap = SKBitmap.Decode(path);
            Assert.Equal((512, 512), (bitmap.Width, bitmap.Height));
            if (path.EndsWith(".png"))
            {
                // Reads only the top left pixel, which has to be fully transparent.
                Assert.True(bitmap.GetPixel(0, 0).Alpha == 0, $"{path}: a corner should be transparent");
                bool solid = false;
                // Samples every eighth pixel of the central 256 by 256 square, 32 by 32 points at
                // most, and stops at the first opaque one. Together with the clear corner this
                // tells a cut-out object from an empty picture.
                for (int y = 128; y < 384 && !solid; y += 8)
                    for (int x = 128; x < 384 && !solid; x += 8)
                        solid = bitmap.GetPixel(x, y).Alpha == 255;
                Assert.True(solid, $"{path}: the middle should hold the object");
                transparent++;
            }
        }
        // Without this count the test would also pass if no thumbnail were a PNG, because the
        // alpha checks would never run.
        Assert.True(transparent >= 5);
    }

    [Fact]
    public void Every_asset_type_is_present_with_the_Elephant_model_and_the_stick_man_sequence()
    {
        var types = Directory.GetFiles(Path.Combine(catalogue.Folder, "assets"), "*.json")
            .Select(p => JsonNode.Parse(File.ReadAllText(p))!["type"]!.GetValue<int>()).ToHashSet();
        // The sorted distinct types must be exactly 0 to 5, so an unknown type 6 fails just as a
        // missing type does.
        Assert.Equal(Enumerable.Range(0, 6), types.Order());
        Assert.Equal(1, catalogue.Asset("Elephant")["type"]!.GetValue<int>());
        Assert.Equal(2, catalogue.Asset("stick_man")["type"]!.GetValue<int>());
        Assert.Contains(catalogue.Items(), i => i!.Text("asset_id") == "Elephant");
        Assert.Contains(catalogue.Items(), i => i!.Text("asset_id") == "stick_man");
        // Gathers the file extensions of the type 3 records. Both the raw and the MP3 form must
        // occur, as the sound test below takes a different branch for each.
        var audio = Directory.GetFiles(Path.Combine(catalogue.Folder, "assets"), "*.json").Select(p => JsonNode.Parse(File.ReadAllText(p))!)
            .Where(a => a["type"]!.GetValue<int>() == 3).Select(a => a["file"]!.Text("extension")).ToHashSet();
        Assert.Contains("f32", audio);
        Assert.Contains("mp3", audio);
    }

    [Fact]
    public void Every_url_is_relative_and_names_a_file_whose_sha256_is_its_hash()
    {
        int count = 0;
        foreach (var (file, record) in catalogue.Records())
            foreach (var data in Json.FileDatas(record))
            {
                // Stored urls stay relative, starting with files/, so the folder can be moved; the
                // server test further down sees absolute ones.
                string url = data.Text("url");
                Assert.StartsWith("files/", url);
                string path = Path.Combine(catalogue.Folder, url);
                Assert.True(File.Exists(path), $"{file}: {url}");
                Assert.Matches("^[A-Za-z0-9_-]+$", data.Text("hash"));
                // The hash is the lower-case hex SHA-256 of the file's bytes, so a file changed
                // after its record was written fails here.
                Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))), data.Text("hash"));
                Assert.Equal(Path.GetExtension(path).TrimStart('.'), data.Text("extension"));
                count++;
            }
        // Counts references, not distinct files: a file named by two records counts twice. The
        // lower bound keeps the test from passing when FileDatas finds nothing.
        Assert.True(count > 300, $"{count} files");
    }

    [Fact]
    public void Every_id_a_record_names_has_a_record_of_the_right_type()
    {
        foreach (var item in catalogue.Items())
        {
            // The length pattern skips items without an asset; for the others, Asset throws if the
            // record is missing, before the ids are compared.
            if (item!.Text("asset_id") is { Length: > 0 } asset)
                Assert.Equal(asset, catalogue.Asset(asset).Text("id"));
            if (item.Text("audio_id") is { Length: > 0 } audio)
                Assert.Equal(3, catalogue.Asset(audio)["type"]!.GetValue<int>());
        }
        var assetIds = catalogue.Items().Select(i => i!.Text("asset_id")).Where(a => a.Length > 0).ToList();
        // An asset belongs to at most one item, so an asset id leads back to a single item.
        Assert.Equal(assetIds.Count, assetIds.Distinct().Count());
        foreach (string path in Directory.GetFiles(Path.Combine(catalogue.Folder, "panoramas"), "*.json"))
        {
            var pano = JsonNode.Parse(File.ReadAllText(path))!;
            Assert.Equal(Path.GetFileNameWithoutExtension(path), pano.Text("id"));
            Assert.Equal(5, pano["asset"]!["type"]!.GetValue<int>());
            // The asset inside a panorama record must also have a record of its own under assets,
            // of type 5 as well.
            Assert.Equal(5, catalogue.Asset(pano["asset"]!.Text("id"))["type"]!.GetValue<int>());
            foreach (var marker in pano["markers"]!.AsArray())
            {
                int type = marker!["type"]!.GetValue<int>();
                string target = marker.Text("target_id");
                // The marker's type decides where target_id points. Type 5 is a door and names
                // another panorama; any other type names an asset of that same type, which must
                // also belong to some item in home.json.
                if (type == 5)
                    Assert.True(File.Exists(Path.Combine(catalogue.Folder, "panoramas", target + ".json")), target);
                else
                {
                    Assert.Equal(type, catalogue.Asset(target)["type"]!.GetValue<int>());
                    Assert.Contains(target, assetIds);
                }
            }
        }
        // Records are looked up by file name, so the id inside must match it.
        foreach (string path in Directory.GetFiles(Path.Combine(catalogue.Folder, "assets"), "*.json"))
            Assert.Equal(Path.GetFileNameWithoutExtension(path), JsonNode.Parse(File.ReadAllText(path))!.Text("id"));
    }

    /// <summary>
    /// Walks the halls breadth first from each entry, following only the type 5 markers. Doors lead
    /// both ways, so the seen set is what ends the walk: a hall is queued only the first time it is
    /// reached. From 63451 the walk must reach that hall and its four suffixed ones, and no others.
    /// </summary>
    [Fact]
    public void Floor_map_museums_have_five_halls_joined_by_doors_both_ways()
    {
        foreach (string entry in FloorMapPanoramas)
        {
            var seen = new HashSet<string> { entry };
            var queue = new Queue<string>([entry]);
            while (queue.Count > 0)
            {
                string id = queue.Dequeue();
                foreach (var marker in catalogue.Read($"panoramas/{id}.json")["markers"]!.AsArray().Where(m => m!["type"]!.GetValue<int>() == 5))
                {
                    string target = marker!.Text("target_id");
                    var back = catalogue.Read($"panoramas/{target}.json")["markers"]!.AsArray();
                    // Each door needs a marker in the target hall that names this hall, or a
                    // visitor could go in and not come back.
                    Assert.Contains(back, m => m!.Text("target_id") == id);
                    if (seen.Add(target)) queue.Enqueue(target);
                }
            }
            Assert.Equal(new[] { entry, entry + "-f1b", entry + "-f1c", entry + "-f2a", entry + "-f2b" }.Order(), seen.Order());
        }
        // Every other museum has its one entry hall.
        Assert.Equal(5 * 5 + 11, Directory.GetFiles(Path.Combine(catalogue.Folder, "panoramas"), "*.json").Length);
    }

    [Fact]
    public void Markers_sit_ten_units_out_in_the_direction_of_what_they_mark()
    {
        int items = 0;
        foreach (string path in Directory.GetFiles(Path.Combine(catalogue.Folder, "panoramas"), "*.json"))
            foreach (var marker in JsonNode.Parse(File.ReadAllText(path))!["markers"]!.AsArray())
            {
                var p = marker!["position"]!;
                double x = p["x"]!.GetValue<double>(), y = p["y"]!.GetValue<double>(), z = p["z"]!.GetValue<double>();
                // The length of the position vector must be 10, give or take 0.01 for rounding: x
                // 6, y 0, z 8 gives exactly 10.
                Assert.InRange(Math.Sqrt(x * x + y * y + z * z), 9.99, 10.01);
                // Doors are centred below the eye; exhibits are between the floor and well above the eye.
                if (marker["type"]!.GetValue<int>() == 5) Assert.InRange(y, -2.0, 0);
                else { Assert.InRange(y, -5.5, 3); items++; }
            }
        // Counts only the markers that aren't doors, so the height check on exhibits can't pass
        // for want of exhibits.
        Assert.True(items >= 60, $"{items} item markers");
    }

    /// <summary>
    /// Builds one hall in memory and compares its markers with the geometry of that same hall. The
    /// plan uses the catalogue's own seed, but the seeds for the visuals and the hall needn't match
    /// the generated files, because nothing here is compared with them.
    /// </summary>
    [Fact]
    public void Markers_point_at_the_doors_and_exhibits_drawn_in_the_picture()
    {
        // Render one hall small and check that each marker's direction lands on what the hall holds there.
        var plan = CataloguePlan.Build(new Rng(GeneratedCatalogue.Options.Seed).Fork("plan"));
        var hallPlan = plan.Halls.First(h => h.PanoId == "63451");
        var visuals = hallPlan.Items.ToDictionary(i => i, i => Visuals.Make(i, GeneratedCatalogue.Options, new Rng(1).Fork(i.Id)));
        var hall = HallBuilder.Build(hallPlan, visuals, new Rng(2));
        foreach (var marker in hall.Markers)
        {
            // With both vectors at length 1 the dot product is the cosine of the angle between
            // them, so a limit of 0.999 allows about 2.6 degrees.
            var d = System.Numerics.Vector3.Normalize(marker.Position);
            if (marker.Type == 5)
            {
                // Pairs markers and doors by index: marker 0 with door 0, and so on. This holds
                // only while HallBuilder puts the door markers first and in the order of Doors;
                // otherwise Single throws or the wrong door is compared.
                var door = hall.Doors.Single(door => hall.Markers.IndexOf(marker) == hall.Doors.IndexOf(door));
                // The middle of the door: halfway between its two sides along the wall, and
                // halfway from the floor to its top.
                var centre = hall.WallPoint(door.Wall, (door.S0 + door.S1) / 2, (hall.FloorY + door.Top) / 2);
                Assert.True(System.Numerics.Vector3.Dot(d, System.Numerics.Vector3.Normalize(centre)) > 0.999f);
            }
            else
                Assert.Contains(hall.Decals.Concat<object>(hall.Sprites), o => o switch
                {
                    Decal decal => System.Numerics.Vector3.Dot(d, System.Numerics.Vector3.Normalize(hall.WallPoint(decal.Wall, (decal.S0 + decal.S1) / 2, (decal.Y0 + decal.Y1) / 2))) > 0.999f,
                    Sprite sprite => System.Numerics.Vector3.Dot(d, System.Numerics.Vector3.Normalize(sprite.Bottom + new System.Numerics.Vector3(0, sprite.Height / 2, 0))) > 0.999f,
                    _ => false,
                });
        }
        // Fixes the number of markers, so the loop above can't pass on a hall that has none.
        Assert.Equal(3 + 2, hall.Markers.Count);
    }

    /// <summary>
    /// Reads the size from the JPEG header without decoding pixels. After the two start bytes come
    /// segments: 0xFF, a marker byte, then a big-endian length that counts itself but not the two
    /// bytes before it. A segment at 2 with length 16 is therefore followed by one at 2 + 2 + 16 =
    /// 20.
    /// </summary>
    static (int width, int height) JpegSize(byte[] jpeg)
    {
        Assert.True(jpeg[0] == 0xFF && jpeg[1] == 0xD8, "not a JPEG");
        int i = 2;
        // Stops nine bytes before the end so that the reads up to i + 8 stay inside the array.
        while (i < jpeg.Length - 9)
        {
            Assert.Equal(0xFF, jpeg[i]);
            byte marker = jpeg[i + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(i + 2));
            // Markers C0 to C2 start a frame header. Past the length and one precision byte it
            // holds the height at i + 5 and then the width at i + 7, so the two are swapped on
            // return.
            if (marker is >= 0xC0 and <= 0xC2)
                return (BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(i + 5)));
            i += 2 + length;
        }
        throw new Xunit.Sdk.XunitException("no frame header");
    }

    [Fact]
    public void Panoramas_are_two_to_one_JPEGs_of_the_configured_width()
    {
        var files = Directory.GetFiles(Path.Combine(catalogue.Folder, "files", "panoramas"));
        Assert.Equal(36, files.Length);
        foreach (string path in files)
        {
            Assert.EndsWith(".jpg", path);
            Assert.Equal((GeneratedCatalogue.Options.PanoramaWidth, GeneratedCatalogue.Options.PanoramaWidth / 2), JpegSize(File.ReadAllBytes(path)));
        }
    }

    /// <summary>
    /// The shared catalogue uses the reduced options, so the full default width is tried on a
    /// single hall here. It is built with no item visuals, as only the size of the encoded picture
    /// is checked.
    /// </summary>
    [Fact]
    public void A_full_size_panorama_is_a_4096_by_2048_JPEG()
    {
        Assert.Equal(4096, new GeneratorOptions().PanoramaWidth);
        var plan = CataloguePlan.Build(new Rng(1).Fork("plan"));
        var hallPlan = plan.Halls.First(h => h.PanoId == "63412-f2b");
        var hall = HallBuilder.Build(hallPlan, new Dictionary<ItemPlan, ItemVisual>(), new Rng(3));
        using var bitmap = PanoramaRenderer.Render(hall, new GeneratorOptions().PanoramaWidth).ToBitmap(false);
        Assert.Equal((4096, 2048), JpegSize(Encode.Jpeg(bitmap)));
    }

    [Fact]
    public void Pictures_are_JPEG_or_PNG_between_1024_and_2048_pixels()
    {
        var images = catalogue.Items().Select(i => i!.Text("asset_id")).Where(a => a.Length > 0).Select(catalogue.Asset)
            .Where(a => a["type"]!.GetValue<int>() == 0).ToList();
        Assert.Contains(images, a => a["file"]!.Text("extension") == "jpg");
        Assert.Contains(images, a => a["file"]!.Text("extension") == "png");
        foreach (var asset in images)
        {
            using var bitmap = SKBitmap.Decode(catalogue.FileOf(asset["file"]!));
            // Only the longer side is bounded, with both ends allowed: 2048 by 700 passes, 900 by
            // 900 doesn't.
            Assert.InRange(Math.Max(bitmap.Width, bitmap.Height), 1024, 2048);
        }
    }

    [Fact]
    public void Models_load_with_SharpGLTF_with_named_nodes_colours_and_textures()
    {
        var models = Directory.GetFiles(Path.Combine(catalogue.Folder, "files", "models"), "*.glb");
        Assert.True(models.Length >= 10);
        int textured = 0;
        foreach (string path in models)
        {
            var model = SharpGLTF.Schema2.ModelRoot.Load(path);
            Assert.NotEmpty(model.LogicalMeshes);
            Assert.All(model.LogicalNodes, n => Assert.False(string.IsNullOrEmpty(n.Name)));
            Assert.All(model.LogicalMaterials, m => Assert.NotNull(m.FindChannel("BaseColor")));
            // Counts models that hold at least one image, not the images: a model with three adds
            // 1.
            textured += model.LogicalImages.Count > 0 ? 1 : 0;
        }
        Assert.True(textured >= 5);
        var elephant = SharpGLTF.Schema2.ModelRoot.Load(Path.Combine(catalogue.Folder, catalogue.Asset("Elephant")["file"]!.Text("url")));
        var names = elephant.LogicalNodes.Select(n => n.Name).ToHashSet();
        // These names must be among the elephant's nodes; other nodes may exist beside them.
        foreach (string part in new[] { "Elephant", "Body", "Head", "Trunk", "EarLeft", "EarRight", "LegFrontLeft", "LegBackRight", "Tail" })
            Assert.Contains(part, names);
    }

    [Fact]
    public void Image_sequences_are_zips_of_36_numbered_PNG_frames_of_one_size()
    {
        var zips = Directory.GetFiles(Path.Combine(catalogue.Folder, "files", "sequences"), "*.zip");
        Assert.True(zips.Length >= 5);
        foreach (string path in zips)
        {
            using var zip = ZipFile.OpenRead(path);
            // Compares names in the order the entries are stored, from frame_01.png to
            // frame_36.png, so frames written out of order fail even if none is missing. FullName
            // includes any folder, so frames must sit at the root of the zip.
            Assert.Equal(Enumerable.Range(1, 36).Select(i => $"frame_{i:00}.png"), zip.Entries.Select(e => e.FullName));
            var sizes = new HashSet<(int, int)>();
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                // Copies the entry to memory first, as a compressed entry's stream can't seek and
                // Decode is given the whole array.
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                using var bitmap = SKBitmap.Decode(copy.ToArray());
                sizes.Add((bitmap.Width, bitmap.Height));
            }
            // The set drops repeated sizes, so equality with a single pair proves both that the
            // frames agree and that they have the configured size.
            Assert.Equal([(GeneratedCatalogue.Options.SequenceFrameSize, GeneratedCatalogue.Options.SequenceFrameSize)], sizes);
        }
    }

    [Fact]
    public void Raw_sounds_are_whole_32_bit_floats_and_the_MP3_is_MPEG_audio()
    {
        foreach (string path in Directory.GetFiles(Path.Combine(catalogue.Folder, "files", "audio")))
        {
            var bytes = File.ReadAllBytes(path);
            if (path.EndsWith(".mp3"))
            {
                // An MPEG audio frame opens with eleven set bits: 0xFF, then the top three bits of
                // the next byte. 0xFB passes, as 0xFB & 0xE0 is 0xE0. A file that starts with a
                // tag block instead of a frame fails.
                Assert.True(bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0, "an MP3 frame first");
                continue;
            }
            Assert.EndsWith(".f32", path);
            // Must hold before the loop below, which reads four bytes at a time and would run off
            // the end of a partial sample. The minimum length that follows comes to 352,800 bytes.
            Assert.Equal(0, bytes.Length % 4);
            // At least two seconds at 44.1 kHz, every sample a finite number within range.
            Assert.True(bytes.Length >= 2 * 44100 * 4, path);
            for (int i = 0; i < bytes.Length; i += 4)
            {
                float sample = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i));
                // The limit of 1.01 leaves a little room above full scale. The message gives the
                // sample index, i / 4, not the byte offset.
                Assert.True(float.IsFinite(sample) && Math.Abs(sample) <= 1.01f, $"{path} sample {i / 4}");
            }
        }
    }

    /// <summary>
    /// Runs ffprobe, which must be on the PATH or Process.Start throws, and returns one
    /// comma-separated line per stream. ArgumentList passes each argument whole, so a path with
    /// spaces needs no quoting.
    /// </summary>
    static string Probe(string path)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height", "-of", "csv=p=0", path })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Reads the output to its end before waiting; in the other order, a full pipe could leave
        // both processes waiting for each other.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return output;
    }

    [Fact]
    public void Videos_are_MP4_with_H264_video_and_AAC_sound()
    {
        var videos = Directory.GetFiles(Path.Combine(catalogue.Folder, "files", "video"), "*.mp4");
        Assert.True(videos.Length >= 5);
        foreach (string path in videos)
        {
            string streams = Probe(path);
            // ffprobe prints the codec name before the type, whatever order they were asked for
            // in, and a sound stream has no width or height to follow.
            Assert.Contains("h264,video,640,360", streams);
            Assert.Contains("aac,audio", streams);
        }
    }

    [Fact]
    public void A_second_run_on_a_complete_folder_does_nothing()
    {
        // Shows that the fixture's run did generate; otherwise the skip below would say nothing
        // about a second run.
        Assert.False(catalogue.Result.Skipped);
        Assert.True(SampleCatalogue.IsComplete(catalogue.Folder));
        var again = CatalogueGenerator.Generate(catalogue.Folder, GeneratedCatalogue.Options);
        Assert.True(again.Skipped);
        Assert.True(again.Elapsed < TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Generates a second catalogue with the same options. The two folders must hold the same
    /// relative paths, and their .json files must match byte for byte. Media files are compared
    /// here by name only, but equal records also carry equal SHA-256 hashes for the files they
    /// name.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_identical_records_and_files()
    {
        string other = Path.Combine(TempFolder.Create("generated-again"), "catalogue");
        try
        {
            CatalogueGenerator.Generate(other, GeneratedCatalogue.Options);
            var mine = Directory.GetFiles(catalogue.Folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(catalogue.Folder, p)).Order(StringComparer.Ordinal).ToList();
            var theirs = Directory.GetFiles(other, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(other, p)).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(mine, theirs);
            foreach (string relative in mine.Where(r => r.EndsWith(".json")))
                Assert.True(File.ReadAllBytes(Path.Combine(catalogue.Folder, relative)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other, relative))), relative);
        }
        finally
        {
            // Removes the temp folder above the catalogue, even when a comparison has failed.
            TempFolder.Delete(Path.GetDirectoryName(other)!);
        }
    }

    [Fact]
    public async Task Served_through_the_embedded_server_the_home_answer_is_the_generated_one()
    {
        await using var s = await ServerHandle.StartAsync(new DevServerOptions(CatalogueFolder: catalogue.Folder));
        var data = await Assertions.SuccessAsync(await s.HomeAsync());
        Assert.Equal(MuseumNames, data["museums"]!.AsArray().Select(m => m!["ref"]!["spec"]!.Text("name")));
        var elephant = await Assertions.SuccessAsync(await s.ByIdAsync("get_asset", "Elephant"));
        // This constructor accepts only absolute urls, so the server must have turned the stored
        // relative url into one; the next line checks that it points to this server's own host and
        // port.
        var url = new Uri(elephant["file"]!.Text("url"));
        Assert.Equal(s.Server.BaseAddress.Authority, url.Authority);
        var bytes = await s.Client.GetByteArrayAsync(url);
        // The downloaded bytes must match the hash in the record, which ties the served file to
        // the generated one.
        Assert.Equal(elephant["file"]!.Text("hash"), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        var pano = await Assertions.SuccessAsync(await s.ByIdAsync("get_panorama", "63451"));
        Assert.NotEmpty(pano["markers"]!.AsArray());
        Assert.Equal(HttpStatusCode.OK, (await s.Client.GetAsync(new Uri(pano["asset"]!["file"]!.Text("url")))).StatusCode);
    }

    [Fact]
    public void With_no_catalogue_folder_set_a_complete_sample_catalogue_wins_over_the_shipped_one()
    {
        // A complete folder is returned as it stands; the empty one below makes the choice fall
        // back to Catalogue.DefaultFolder.
        Assert.Equal(catalogue.Folder, DevServerSettings.DefaultCatalogue(catalogue.Folder));
        string empty = TempFolder.Create("not-generated");
        try
        {
            Assert.Equal(Catalogue.DefaultFolder, DevServerSettings.DefaultCatalogue(empty));
            // A stamp that lists a missing file is not complete.
            File.WriteAllText(Path.Combine(empty, SampleCatalogue.StampFile),
                $"{{\"version\":{SampleCatalogue.GeneratorVersion},\"options\":\"x\",\"files\":{{\"home.json\":10}}}}");
            // The stamp carries the current GeneratorVersion, so its version can't be the reason
            // for a refusal; the home.json it lists isn't in the folder.
            Assert.False(SampleCatalogue.IsComplete(empty));
            Assert.Equal(Catalogue.DefaultFolder, DevServerSettings.DefaultCatalogue(empty));
        }
        finally
        {
            TempFolder.Delete(empty);
        }
    }
}

/// <summary>The content tables, checked without generating anything.</summary>
public sealed class GeneratorContentTests
{
    /// <summary>
    /// Checks that halls and items match one to one within each museum: slugs are unique, each
    /// placed slug belongs to the museum, none is placed twice, and the sorted lists are equal. An
    /// item added to the tables without a place in a hall fails on the last of these.
    /// </summary>
    [Fact]
    public void Every_hall_names_only_its_own_museums_items_and_every_item_is_in_a_hall()
    {
        foreach (var museum in Content.Museums)
        {
            var slugs = museum.Items.Select(i => i.Slug).ToHashSet();
            Assert.Equal(museum.Items.Length, slugs.Count);
            var placed = museum.Halls.SelectMany(h => h.Items).ToList();
            Assert.All(placed, slug => Assert.Contains(slug, slugs));
            Assert.Equal(placed.Count, placed.Distinct().Count());
            Assert.Equal(slugs.Order(), placed.Order());
            // Museums 1 to 5 have five halls and the others one, the same split the generated
            // panoramas are tested for.
            Assert.Equal(museum.Number <= 5 ? 5 : 1, museum.Halls.Length);
        }
    }

    /// <summary>
    /// Ids become file names such as assets/Elephant.json, so they may hold only ASCII letters,
    /// digits, underscores and hyphens, with no dots, slashes or spaces. Null ids are skipped,
    /// while an empty one fails because the pattern needs at least one character.
    /// </summary>
    [Fact]
    public void Ids_are_plain_names()
    {
        var plan = CataloguePlan.Build(new Rng(1));
        foreach (var id in plan.Items.SelectMany(i => new[] { i.Id, i.AssetId, i.NarrationId }).Concat(plan.Halls.SelectMany(h => new[] { h.PanoId, h.AssetId })))
            if (id != null)
                Assert.Matches("^[A-Za-z0-9_-]+$", id);
    }
}
