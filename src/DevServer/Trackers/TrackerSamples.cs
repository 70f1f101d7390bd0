/*
 * Builds the sample tracker folder, from a table in Samples that gives each tracker its texts,
 * colours and a Make delegate that writes its content file. EnsureFolder decides whether there is
 * anything to do and, for a missing or empty folder, has Generate work in a sibling directory that
 * is then moved into place. Generate runs the samples in parallel, notes which succeeded and
 * writes the list file last, because that file's presence marks the folder as complete. Sound and
 * video come from an ffmpeg process, the plate is assembled byte by byte in PlateModel, and
 * pictures come from TrackerPosters. ReferencePosters gives the same posters without touching the
 * disk.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillon.DevServer.Generator;
using SkiaSharp;

namespace Quillon.DevServer.Trackers;

/// <summary>
/// Makes the sample tracker folder: a reference poster per tracker and content of every kind
/// (pictures drawn here, sound and video made with ffmpeg, a small glTF model, asset
/// bundles, one of them the splash content). Deterministic; a few seconds. Made at first start when trackers.json is missing.
/// </summary>
internal static class TrackerSamples
{
    public const string Generator = "quillon-devserver-trackers/1";
    /// <summary>
    /// This and ContentFolder also appear in the list file, joined with a forward slash, so the
    /// paths there are relative to the tracker folder.
    /// </summary>
    public const string ImageFolder = "images";
    public const string ContentFolder = "content";
    public const string SplashFile = "splash.bundle";

    /// <summary>
    /// File is the name on disk and ContentName the published one; they differ for sample 7. Make
    /// gets the full output path and must leave the finished file there.
    /// </summary>
    sealed record Sample(string Id, string Name, string Title, string Description, string File, string ContentName,
        DriverType Type, TrackingType Tracking, SKColor From, SKColor To, Func<string, Task> Make);

    /// <summary>
    /// Builds a new table on each call, which is cheap because nothing is drawn or encoded until a
    /// Make delegate runs. Ids must be unique and parse as integers: they name the poster files,
    /// pick a sample in ReferencePosterOf and give the poster its seed.
    /// </summary>
    static IReadOnlyList<Sample> Samples() =>
    [
        new("1", "poster-bronze-drum", "กลองมโหระทึกสำริด", "กลองสำริดโบราณ หน้ากลองมีลายดาวและรูปกบ ใช้ในพิธีขอฝน",
            "bronze-drum.jpg", "bronze-drum.jpg", DriverType.Image, TrackingType.KeepWhenLost,
            new SKColor(0x8B, 0x45, 0x13), new SKColor(0xF4, 0xD2, 0x9C),
            path => File.WriteAllBytesAsync(path, TrackerPosters.DrumPicture(101))),
        new("2", "poster-walking-buddha", "พระพุทธรูปปางลีลา", "ศิลปะสุโขทัย พระพุทธรูปกำลังก้าวเดินอย่างอ่อนช้อย",
            "walking-buddha.mp4", "walking-buddha.mp4", DriverType.Video, TrackingType.FullScreenWhenLost,
            new SKColor(0x7A, 0x5C, 0x2E), new SKColor(0xE8, 0xD8, 0xA8),
            path => Ffmpeg(path, [
                "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=25:duration=4",
                "-f", "lavfi", "-i", "aevalsrc='0.3*sin(2*PI*t*(392+98*floor(mod(t*4,4))))':s=44100:d=4",
                .. VideoOutput])),
        new("3", "poster-lanna-music", "ดนตรีล้านนา", "เสียงสะล้อ ซอ ซึง จากภาคเหนือของไทย",
            "lanna-music.mp3", "lanna-music.mp3", DriverType.Audio, TrackingType.AlwaysFullScreen,
            new SKColor(0x2F, 0x4F, 0x4F), new SKColor(0xA8, 0xD8, 0xB9),
            path => Ffmpeg(path,
                "-f", "lavfi", "-i",
                "aevalsrc='0.25*sin(2*PI*t*(294*pow(1.122462,floor(mod(t*3,8)))))+0.1*sin(2*PI*t*147)':s=44100:d=6",
                "-c:a", "libmp3lame", "-b:a", "96k", "-ac", "1")),
        new("4", "poster-sangkhalok-plate", "จานสังคโลก", "เครื่องเคลือบสีเขียวไข่กาจากเตาศรีสัชนาลัย",
            "sangkhalok-plate.glb", "sangkhalok-plate.glb", DriverType.Model, TrackingType.KeepWhenLost,
            new SKColor(0x4F, 0x7F, 0x6F), new SKColor(0xCF, 0xE8, 0xD8),
            path => File.WriteAllBytesAsync(path, PlateModel())),
        new("5", "poster-bosang-umbrella", "ร่มบ่อสร้าง", "ร่มกระดาษสาวาดลายด้วยมือ งานหัตถกรรมเชียงใหม่",
            "bosang-umbrella.bundle", "bosang-umbrella.bundle", DriverType.Bundle, TrackingType.FullScreenWhenLost,
            new SKColor(0xB0, 0x3A, 0x2E), new SKColor(0xF7, 0xDC, 0x6F),
            path => File.WriteAllBytesAsync(path, SampleBundles.TrackerContent("bosang-umbrella", "ร่มบ่อสร้าง", ReferencePosterOf("5")))),
        new("6", "poster-fingernail-dance", "ฟ้อนเล็บ", "การฟ้อนรำของล้านนา ผู้ฟ้อนสวมเล็บยาวสีทอง",
            "fingernail-dance.png", "fingernail-dance.png", DriverType.Image, TrackingType.AlwaysFullScreen,
            new SKColor(0x8E, 0x44, 0xAD), new SKColor(0xF5, 0xCB, 0xA7),
            path => File.WriteAllBytesAsync(path, TrackerPosters.NailFanPicture())),
        // Published without an extension: the client then takes the content for ".mp4".
        new("7", "poster-wat-chedi-luang", "วัดเจดีย์หลวง", "เจดีย์องค์ใหญ่กลางเมืองเชียงใหม่",
            "wat-chedi-luang.mp4", "wat-chedi-luang", DriverType.Video, TrackingType.KeepWhenLost,
            new SKColor(0x6B, 0x4F, 0x3F), new SKColor(0xD8, 0xC0, 0xA8),
            path => Ffmpeg(path, [
                "-filter_complex",
                "smptehdbars=s=640x360:r=25:d=4[bg];color=c=0xE8B923:s=96x96:r=25:d=4[box];" +
                "[bg][box]overlay=x='mod(t*240,544)':y=132[v];sine=f=330:d=4:sample_rate=44100[a]",
                "-map", "[v]", "-map", "[a]",
                .. VideoOutput])),
    ];

    /// <summary>
    /// Lets sample 5 hand its own poster to the bundle it makes. Looking the table up again does
    /// not recurse, since this runs only inside Make. An unknown id throws.
    /// </summary>
    static byte[] ReferencePosterOf(string id) => ReferencePoster(Samples().First(s => s.Id == id));

    /// <summary>
    /// The seed comes from the id alone (1 gives 7919, 2 gives 15838), so a poster drawn again
    /// later matches the one in the images folder.
    /// </summary>
    static byte[] ReferencePoster(Sample sample) =>
        TrackerPosters.Poster(sample.Id, sample.Title, $"TRACKER {sample.Id} · {sample.Name}",
            (uint)(7919 * int.Parse(sample.Id)), sample.From, sample.To);

    /// <summary>Every sample tracker's id and reference poster (JPEG), as the tracker folder holds them.</summary>
    public static IEnumerable<(string Id, byte[] Jpeg)> ReferencePosters() =>
        Samples().Select(sample => (sample.Id, ReferencePoster(sample)));

    /// <summary>
    /// Shared ending of both video commands. One encoder thread keeps the result independent of the
    /// machine's core count, -shortest stops at the end of the shorter stream, and +faststart puts
    /// the index at the front so that playback can begin before the whole file has arrived.
    /// </summary>
    static readonly string[] VideoOutput =
    [
        "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-threads", "1",
        "-c:a", "aac", "-b:a", "96k", "-shortest", "-movflags", "+faststart",
    ];

    /// <summary>Makes the folder when it has no trackers.json; several starts at once are fine.</summary>
    public static void EnsureFolder(string folder, ILogger logger)
    {
        // The list is written after everything else, so finding it means the folder is complete.
        if (File.Exists(Path.Combine(folder, TrackerStore.ListFile)))
            return;
        var clock = Stopwatch.StartNew();
        // Only a missing or empty folder is replaced as a whole. One that holds other files but no
        // list is filled in place, and those files stay unless a sample has the same name.
        bool fresh = !Directory.Exists(folder) || !Directory.EnumerateFileSystemEntries(folder).Any();
        // The trailing separator has to go first: for "/data/trackers/" GetDirectoryName would
        // return "/data/trackers" instead of "/data".
        string parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder))!;
        Directory.CreateDirectory(parent);
        // Made beside the target and moved in whole, so a reader never sees half a folder.
        string target = fresh ? Path.Combine(parent, Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)) + ".part-" + Guid.NewGuid().ToString("N")) : folder;
        try
        {
            Generate(target, logger);
            if (fresh)
            {
                // Directory.Move refuses a target that exists, so an empty folder is removed
                // first.
                if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                    Directory.Delete(folder);
                // The working directory sits beside the target, so this is a plain rename. If
                // another start has put its folder there meanwhile, Move throws an IOException;
                // the filter below swallows it only when the list file exists, and other failures
                // reach the caller.
                Directory.Move(target, folder);
            }
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, TrackerStore.ListFile)))
        {
            // Another start made it first.
        }
        finally
        {
            // After a successful move there is nothing left to delete, so this clears up after a
            // failure or a lost race. The fresh test matters: otherwise target is the user's own
            // folder.
            if (fresh && Directory.Exists(target))
                Directory.Delete(target, recursive: true);
        }
        logger.LogInformation("Made the sample trackers in {Folder} in {Ms} ms", folder, clock.ElapsedMilliseconds);
    }

    /// <summary>Writes every sample into folder; trackers.json comes last.</summary>
    public static void Generate(string folder, ILogger logger)
    {
        // Also creates the tracker folder itself, and does nothing for directories that already
        // exist.
        Directory.CreateDirectory(Path.Combine(folder, ImageFolder));
        Directory.CreateDirectory(Path.Combine(folder, ContentFolder));
        // Kept in one variable because made[i] is matched with samples[i] further down.
        var samples = Samples();
        // ToArray starts all the tasks at once and keeps them; the bare query would start them
        // again each time it was enumerated.
        var made = samples.Select(sample => Task.Run(async () =>
        {
            // Outside the try on purpose to note: a poster that can't be written faults the task,
            // WaitAll throws, and no list is written. Only a failure in the content leaves out a
            // single sample.
            await File.WriteAllBytesAsync(Path.Combine(folder, ImageFolder, sample.Id + ".jpg"), ReferencePoster(sample));
            try
            {
                // Process.Start throws Win32Exception when ffmpeg can't be found, and Ffmpeg
                // throws InvalidOperationException when it fails or takes too long. A sample that
                // drops out keeps its poster on disk but gets no entry in the list.
                await sample.Make(Path.Combine(folder, ContentFolder, sample.File));
                return true;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Without ffmpeg the sound and video samples are left out; the rest still serve.
                logger.LogWarning("Sample tracker {Id} left out: {Problem}", sample.Id, e.Message);
                return false;
            }
        })).ToArray();
        Task.WaitAll(made);
        // Served only when asked for (the "screen" command or the splash setting): without it the backend has no splash.
        File.WriteAllBytes(Path.Combine(folder, ContentFolder, SplashFile), SampleBundles.Splash());

        // Filled in table order, not in the order the tasks finished, so the list comes out the
        // same on each run.
        var list = new JsonArray();
        for (int i = 0; i < samples.Count; i++)
        {
            if (!made[i].Result)
                continue;
            var s = samples[i];
            // Type and tracking are stored by enum name here, while TrackerWire sends them to the
            // client as numbers.
            list.Add(new JsonObject
            {
                ["id"] = s.Id,
                ["name"] = s.Name,
                ["title"] = s.Title,
                ["description"] = s.Description,
                ["image"] = ImageFolder + "/" + s.Id + ".jpg",
                ["content"] = ContentFolder + "/" + s.File,
                ["contentName"] = s.ContentName,
                ["type"] = s.Type.ToString(),
                ["tracking"] = s.Tracking.ToString(),
            });
        }
        var root = new JsonObject
        {
            ["generator"] = Generator,
            ["splash"] = "",
            ["trackers"] = list,
        };
        // Must stay the last write, because EnsureFolder skips any folder that has this file. The
        // options are a copy, so indenting here leaves the client's JSON compact, and the encoding
        // writes no byte order mark.
        File.WriteAllText(Path.Combine(folder, TrackerStore.ListFile),
            root.ToJsonString(new JsonSerializerOptions(TrackerWire.Json) { WriteIndented = true }) + "\n", new UTF8Encoding(false));
    }

    /// <summary>
    /// Runs ffmpeg with the given inputs and codecs, adding the common switches before them and the
    /// output path at the end. Returns once the process has exited with code 0 and throws
    /// otherwise.
    /// </summary>
    static async Task Ffmpeg(string output, params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument with no shell between, so the quotes,
        // brackets and semicolons in the filter expressions reach ffmpeg as written.
        foreach (string a in (string[])["-hide_banner", "-nostdin", "-v", "error", "-y", .. arguments,
                     // No version strings or dates in the files, so every run makes the same bytes.
                     "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", output])
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
        process.StandardInput.Close();
        // Both pipes are drained while the process runs. If one filled up, ffmpeg would block on
        // writing and the wait below would last until the time limit.
        var errors = process.StandardError.ReadToEndAsync();
        var ignored = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait doesn't stop the process, so it is killed along with its
            // children before the error is raised.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("ffmpeg took over a minute.");
        }
        await ignored;
        // With "-v error" the error stream holds only real errors, which makes it short enough for
        // the exception text that Generate logs.
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}): {(await errors).Trim()}");
    }

    /// <summary>A shallow celadon plate (a lathe of a profile) as binary glTF 2.0.</summary>
    internal static byte[] PlateModel()
    {
        (float r, float y)[] profile = [(0f, 0f), (0.30f, 0f), (0.34f, 0.012f), (0.42f, 0.04f), (0.5f, 0.075f), (0.52f, 0.08f), (0.53f, 0.075f)];
        // Each profile point becomes a row of 49 vertices, the last at the same place as the
        // first, which closes the circle. Seven points give 343 vertices, far below the 65535 that
        // ushort indices can reach.
        const int segments = 48;
        var positions = new List<float>();
        var normals = new List<float>();
        var colours = new List<float>();
        for (int i = 0; i < profile.Length; i++)
        {
            // The slope is taken between the two neighbours, or from the point itself at either
            // end. Those two points must differ, or length is zero and the division below fails to
            // give a normal.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(profile.Length - 1, i + 1)];
            float dr = next.r - prev.r, dy = next.y - prev.y;
            float length = MathF.Sqrt(dr * dr + dy * dy);
            // The profile's direction turned by a right angle. On the flat base dr is 0.3 and dy
            // is 0, which gives (0, 1), straight up.
            float nr = -dy / length, ny = dr / length;
            for (int j = 0; j <= segments; j++)
            {
                float a = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                positions.AddRange([profile[i].r * c, profile[i].y, profile[i].r * s]);
                normals.AddRange([nr * c, ny, nr * s]);
                // A darker ring where the well meets the rim, as on the glaze of the real plates.
                bool ring = i is 2 or 3;
                colours.AddRange(ring ? [0.36f, 0.56f, 0.47f] : [0.62f, 0.80f, 0.70f]);
            }
        }
        var indices = new List<ushort>();
        for (int i = 0; i < profile.Length - 1; i++)
            for (int j = 0; j < segments; j++)
            {
                // Corners of one quad: a and b are neighbours in this row, c and d lie below them
                // in the next. For i = 0, j = 0 they are 0, 1, 49 and 50. Both triangles run
                // counter-clockwise seen from above, which agrees with the normals. In the centre
                // row a and b coincide, so a, b, c has no area there.
                int a = i * (segments + 1) + j, b = a + 1, c = a + segments + 1, d = c + 1;
                indices.AddRange([(ushort)a, (ushort)b, (ushort)c, (ushort)b, (ushort)d, (ushort)c]);
            }

        // Holds positions, normals, colours and then indices without gaps; the buffer views below
        // depend on exactly this order.
        var bin = new MemoryStream();
        void Floats(List<float> values)
        {
            var bytes = new byte[values.Count * 4];
            // Written as little-endian explicitly, as glTF requires, whatever the machine's own
            // byte order.
            for (int k = 0; k < values.Count; k++)
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(k * 4), values[k]);
            bin.Write(bytes);
        }
        Floats(positions);
        Floats(normals);
        Floats(colours);
        int indexOffset = (int)bin.Length;
        var indexBytes = new byte[indices.Count * 2];
        for (int k = 0; k < indices.Count; k++)
            BinaryPrimitives.WriteUInt16LittleEndian(indexBytes.AsSpan(k * 2), indices[k]);
        bin.Write(indexBytes);
        // A GLB chunk's length must be a multiple of 4. The present 1728 indices take 3456 bytes,
        // so nothing is added for them.
        while (bin.Length % 4 != 0)
            bin.WriteByte(0);
        // vec3 is the byte size of one attribute block, 343 * 12 = 4116, and so also the step
        // between the blocks' offsets.
        int vertices = positions.Count / 3, vec3 = vertices * 12;
        // glTF requires bounds on the position accessor. The profile starts at height 0 and never
        // goes below it, so the lower bound for y is simply 0.
        float maxR = profile.Max(p => p.r), maxY = profile.Max(p => p.y);
        // The numbers here are positions in other arrays: an attribute names an accessor, and an
        // accessor names a buffer view. Reordering either array means renumbering its users.
        // Component type 5126 matches the 32-bit floats written above and 5123 the ushort indices.
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Quillon DevServer" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["mesh"] = 0, ["name"] = "sangkhalok-plate" }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "plate",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1, ["COLOR_0"] = 2 },
                    ["indices"] = 3,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "celadon",
                ["pbrMetallicRoughness"] = new JsonObject
                {
                    ["baseColorFactor"] = new JsonArray(1, 1, 1, 1),
                    ["metallicFactor"] = 0,
                    ["roughnessFactor"] = 0.35,
                },
                ["doubleSided"] = true,
            }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = new JsonArray(
                View(0, vec3, 34962), View(vec3, vec3, 34962), View(2 * vec3, vec3, 34962),
                View(indexOffset, indices.Count * 2, 34963)),
            ["accessors"] = new JsonArray(
                new JsonObject
                {
                    ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC3",
                    ["min"] = new JsonArray(-maxR, 0, -maxR), ["max"] = new JsonArray(maxR, maxY, maxR),
                },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = 2, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = 3, ["componentType"] = 5123, ["count"] = indices.Count, ["type"] = "SCALAR" }),
        };
        byte[] jsonBytes = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds up to a multiple of 4: 1001 becomes 1004, and 1004 stays.
        int jsonPadded = (jsonBytes.Length + 3) & ~3;
        // A 12 byte file header, then an 8 byte header before each of the two chunks.
        int total = 12 + 8 + jsonPadded + 8 + (int)bin.Length;
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A); // "JSON"
        jsonBytes.CopyTo(span[20..]);
        // The JSON chunk is padded with spaces, which a parser ignores; zero bytes would not be
        // valid JSON.
        span.Slice(20 + jsonBytes.Length, jsonPadded - jsonBytes.Length).Fill((byte)' ');
        // Start of the second chunk's header, after the 12 byte file header, the 8 byte chunk
        // header and the padded JSON. Its data follows 8 bytes later.
        int binStart = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(span[binStart..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(binStart + 4)..], 0x004E4942); // "BIN\0"
        bin.ToArray().CopyTo(span[(binStart + 8)..]);
        return glb;
    }

    /// <summary>
    /// Returns a new object on each call, as a JsonNode can have only one parent. Buffer 0 is the
    /// only buffer, and since it has no uri, readers take it from the binary chunk.
    /// </summary>
    static JsonObject View(int offset, int length, int target) => new()
    {
        ["buffer"] = 0,
        ["byteOffset"] = offset,
        ["byteLength"] = length,
        ["target"] = target,
    };
}
