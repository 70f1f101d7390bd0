/*
 * Builds the fuzz targets: each factory method returns a FuzzTarget with seeds, a Read function
 * and a dictionary of fragments, and some add a failure test or a size limit. Read returns true
 * for input that could be read; a refusal shows as false or as an exception that IsFailurePath
 * matches. Broken rules, such as a texture that outlives its release or an entry written outside
 * its folder, are thrown as other exception types. Reads work on files under context.Folder, and
 * the save-file and zip targets configure SaveSystem while making their seeds, so seeds must be
 * made before the first Read.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.Audio;
using Engine.Models;
using Engine.Serialization;
using Orv.Library;
using SymmetricKeyEncryption;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace App.Tests.Fuzz;

/// <summary>An engine object a read made is still alive after it was released.</summary>
public sealed class FuzzLeakException(string message) : Exception(message);

/// <summary>
/// The formats that reach the app from outside, each through the entry point the app reads it with.
/// Seeds are made here (and, when the sample catalogue is generated, taken from it), so every run
/// starts from the same inputs.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// The same key goes to SaveSystem.Configure and to AesOperation.EncryptString. If the two
    /// differed, the files SaveFiles encrypts would no longer match the key the loader was given,
    /// and well-formed input would stop being read.
    /// </summary>
    public const string SAVE_KEY = "fuzz-save-key-0123456789abcdefgh";

    /// <summary>
    /// FuzzSmokeTests takes its theory cases from these names, so a target has to be listed here to
    /// be run by it. Each access builds new target objects.
    /// </summary>
    public static FuzzTarget[] All => [Records(), SaveFiles(), Zip(), Pictures(), Glb(), RawAudio(), Mp3()];

    /// <summary>
    /// Single throws when the name is unknown or when two targets share it, so names must be
    /// unique.
    /// </summary>
    public static FuzzTarget Find(string name) => All.Single(t => t.Name == name);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    private static byte[][] Words(params string[] words) => words.Select(Utf8).ToArray();

    /// <summary>
    /// Joins the parts under out/catalogue and returns null when that file does not exist. Callers
    /// then keep only their built-in seeds, so the targets also work where no catalogue was
    /// generated.
    /// </summary>
    private static string CatalogueFile(params string[] parts)
    {
        var root = Path.Combine(WindowSmokeTests.RepoRoot(), "out", "catalogue");
        var path = Path.Combine([root, .. parts]);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Fragments chosen to sit on the edges of what a reader can hold: 1e309 is beyond a double,
    /// -2147483649 is one below the smallest int, 4294967296 is one above the largest uint and
    /// 9223372036854775808 is one above the largest long. Others are path-like strings, a lone
    /// surrogate escape, unbalanced nesting and bare pieces of syntax.
    /// </summary>
    private static readonly string[] JsonWords =
    [
        "null", "true", "false", "[]", "{}", "\"\"", "0", "-1", "1e309", "-2147483649", "4294967296", "9223372036854775808",
        "0.5", "\"../../x\"", "\"a/b\"", "\"..\"", "\"\\u0000\"", "\"\\ud800\"", "[[[[[[[[[[[[[[[[", "]]]]]]]]]]]]]]]]",
        "{\"data\":", "\"id\":", "\"hash\":", "\"type\":", "\"file\":", "\"markers\":", ",", ":", "\"",
    ];

    private static bool IsFormatFailure(Exception ex) => ex is FormatException;

    // ---- records: the web services' answers and the tracker files ----

    private static readonly Func<string, object>[] RecordReaders =
    [
        JsonRecord.FromJson<ResponseData<HomeData>>,
        JsonRecord.FromJson<HomeData>,
        JsonRecord.FromJson<ResponseData<AssetData>>,
        JsonRecord.FromJson<AssetData>,
        JsonRecord.FromJson<ResponseData<PanoramaData>>,
        JsonRecord.FromJson<PanoramaData>,
        JsonRecord.FromJson<ServerTrackerImages>,
        JsonRecord.FromJson<ServerContentData>,
        JsonRecord.FromJson<ReceiveData>,
        JsonRecord.FromJson<ServerUpdateData>,
        JsonRecord.FromJson<ImageTrackerInfo>,
    ];

    public static FuzzTarget Records() => new()
    {
        Name = "records",
        Seeds = _ =>
        {
            var seeds = new List<byte[]>
            {
                Utf8(JsonRecord.ToJson(new ServerTrackerImages { data = [new ServerTrackerData { id = "1", name = "n", hash = "h", title = "ชื่อ", description = "d", size = 12 }] })),
                Utf8(JsonRecord.ToJson(new ReceiveData { id = "3", marker = new ServerTrackerData { id = "3", hash = "m" }, content = new ServerContentData { name = "c.mp4", hash = "c", type = DriverType.Video } })),
                Utf8(JsonRecord.ToJson(new ImageTrackerInfo { trackerID = "4", title = "t", imageHash = "i", contentHash = "c", contentExt = ".png" })),
                Utf8("{\"status\":\"success\",\"code\":\"200\",\"message\":\"\",\"data\":{\"id\":\"a\",\"type\":1,\"file\":{\"extension\":\"jpg\",\"url\":\"https://x/y.jpg\",\"hash\":\"h\"}}}"),
            };
            foreach (var path in new[] { CatalogueFile("home.json"), CatalogueFile("assets", "Elephant.json") })
                if (path != null) seeds.Add(File.ReadAllBytes(path));
            return seeds;
        },
        Read = (_, input) =>
        {
            // Invalid UTF-8 does not throw here: GetString puts replacement characters in its
            // place, so the readers are tested on damaged text and not on raw bytes.
            var text = Encoding.UTF8.GetString(input);
            bool any = false;
            // The same text goes to each reader, because a seed shaped for one record type is
            // foreign input to the others. One success is enough to count the input as read. A
            // FormatException only moves on to the next reader; any other exception leaves the
            // loop and reaches the caller.
            foreach (var read in RecordReaders)
            {
                try
                {
                    read(text);
                    any = true;
                }
                catch (FormatException)
                {
                }
            }
            return any;
        },
        IsFailurePath = IsFormatFailure,
        Dictionary = Words(JsonWords),
    };

    // ---- save files: descriptors and the app's record, Base64 of AES-CBC of JSON ----

    /// <summary>
    /// The input is the plain JSON; its length picks how it reaches the file: encrypted as the app
    /// writes it, encrypted with one cipher byte changed, or written as it is (not Base64 at all).
    /// </summary>
    public static FuzzTarget SaveFiles() => new()
    {
        Name = "save-files",
        Seeds = context =>
        {
            // The parse calls in Read pass no key, so they depend on this configuration being in
            // place before the first input.
            SaveSystem.Configure(Path.Combine(context.Folder, "data"), SAVE_KEY);
            var media = (MediaInfo)AssetInfo.Create(new AssetData { id = "m", type = AssetType.Image, file = new FileData { extension = "jpg", url = "https://x/y.jpg", hash = "h" } });
            var pano = (PanoramaInfo)AssetInfo.Create(new AssetData { id = "p", type = AssetType.Panorama, file = new FileData { extension = "jpg", hash = "h2" } });
            pano.markers.Add(new PanoMarkerData());
            var model = AssetInfo.Create(new AssetData { id = "g", type = AssetType.Model, file = new FileData { extension = "glb", hash = "h3" } });
            var sequence = AssetInfo.Create(new AssetData { id = "s", type = AssetType.ImgSequence, file = new FileData { extension = "zip", hash = "h4" } });
            // The seeds are plain JSON and not finished files. Read does the encrypting, so
            // mutations strike the JSON inside a valid envelope instead of nearly always breaking
            // the envelope itself.
            return new[] { JsonRecord.ToJson(media), JsonRecord.ToJson(pano), JsonRecord.ToJson(model), JsonRecord.ToJson(sequence), JsonRecord.ToJson(new ApplicationInfo { lastOpenTime = 133_000_000_000_000_000 }) }
                .Select(Utf8).ToArray();
        },
        Read = (context, input) =>
        {
            var folder = Path.Combine(context.Folder, "data", "item");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, AssetInfo.DATA_FILE);
            var plain = Encoding.UTF8.GetString(input);
            // An input of 301 bytes gives 301 % 3 = 1 and gets a changed cipher byte, while 300
            // bytes give 0 and are encrypted intact. Because the case depends only on the input, a
            // replay takes the same path again.
            switch (input.Length % 3)
            {
                case 0:
                    File.WriteAllText(path, AesOperation.EncryptString(SAVE_KEY, plain));
                    break;
                case 1:
                {
                    var cipher = Convert.FromBase64String(AesOperation.EncryptString(SAVE_KEY, plain));
                    // The remainder keeps the index inside the cipher: a 301-byte input with a
                    // 304-byte cipher changes byte 301. XOR with a non-zero value always alters
                    // the byte, so this case cannot write an intact cipher by chance.
                    cipher[input.Length % cipher.Length] ^= 0x5A;
                    File.WriteAllText(path, Convert.ToBase64String(cipher));
                    break;
                }
                default:
                    // Writes the input bytes and not the decoded text, so invalid UTF-8 also
                    // reaches the loader unchanged.
                    File.WriteAllBytes(path, input);
                    break;
            }
            int read = 0;
            // All the loaders read the one file just written, the first four through its folder
            // and the last through its path. The input counts as read when at least one succeeds;
            // format and decryption failures are expected and only skip that loader.
            foreach (var parse in new Func<object>[]
            {
                () => AssetInfo.Parse<MediaInfo>(folder), () => AssetInfo.Parse<PanoramaInfo>(folder),
                () => AssetInfo.Parse<Asset3DInfo>(folder), () => AssetInfo.Parse<ImageSeqInfo>(folder),
                () => SaveSystem.LoadSerialize<ApplicationInfo>(path),
            })
            {
                try
                {
                    parse();
                    read++;
                }
                catch (Exception ex) when (ex is FormatException or CryptographicException)
                {
                }
            }
            return read > 0;
        },
        IsFailurePath = ex => ex is FormatException or CryptographicException,
        Dictionary = Words(JsonWords),
    };

    // ---- zip: image-sequence archives ----

    private static byte[] MakeZip(params (string name, byte[] bytes, CompressionLevel level)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive has to be disposed before ToArray is called, because ZipArchive writes its
        // central directory on disposal. leaveOpen keeps the memory stream usable after that.
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes, level) in entries)
            {
                var entry = archive.CreateEntry(name, level);
                // Null bytes give an entry whose content is never opened, as used for the folder
                // entry "frames/". An empty array still opens the entry and writes nothing.
                if (bytes == null) continue;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return stream.ToArray();
    }

    public static FuzzTarget Zip() => new()
    {
        Name = "zip",
        Seeds = context =>
        {
            SaveSystem.Configure(Path.Combine(context.Folder, "data"), SAVE_KEY);
            new SceneObject("Data Manager").AddComponent<DataManager>();
            // The 64 bytes are 4 x 4 pixels with 4 channels each.
            var frame = ImageCodec.EncodePng(4, 4, Enumerable.Repeat((byte)200, 64).ToArray());
            var text = Utf8(string.Concat(Enumerable.Repeat("frame ", 400)));
            return
            [
                MakeZip(("f1.png", frame, CompressionLevel.NoCompression), ("f2.png", frame, CompressionLevel.Optimal), ("notes.txt", text, CompressionLevel.Optimal)),
                MakeZip(("frames/", null, CompressionLevel.NoCompression), ("frames/a.png", frame, CompressionLevel.Fastest), ("../evil.txt", [5], CompressionLevel.NoCompression), ("empty", [], CompressionLevel.NoCompression)),
            ];
        },
        Read = (context, input) =>
        {
            // Each read writes one archive, extracts it while stepping the host, then checks where
            // the files landed. Bad archives are reported through handle.Failed, so this target
            // needs no IsFailurePath.
            var zip = Path.Combine(context.Folder, "in.zip");
            var target = Path.Combine(context.Folder, "out");
            // Starting from an empty folder keeps the output of an earlier input from being blamed
            // on this one in the checks below.
            if (Directory.Exists(target)) Directory.Delete(target, true);
            Directory.CreateDirectory(target);
            File.WriteAllBytes(zip, input);
            var handle = DataManager.ExtractZipFile(zip, target, 65536);
            // At most one buffer a frame: an input of this size cannot need more frames than this.
            int frames = 0, limit = 64 + 16 * input.Length;
            while (!handle.IsDone)
            {
                // A 1,000-byte input may take 64 + 16,000 = 16,064 frames. Passing the limit
                // throws, so an extraction that never finishes is reported instead of hanging the
                // run.
                if (++frames > limit) throw new TimeoutException($"the extraction still runs after {limit} frames");
                context.Host.Step();
            }
            // An entry such as ../evil.txt that climbed out of the target would appear directly in
            // this folder. The three excluded names are the archive, the target and the SaveSystem
            // data folder, which belong here.
            var outside = Directory.GetFileSystemEntries(context.Folder).Select(Path.GetFileName)
                .Except(["in.zip", "out", "data"]).ToList();
            if (outside.Count > 0) throw new InvalidOperationException("an entry landed outside the target folder: " + string.Join(", ", outside));
            // Extraction has to stay flat: neither the entry "frames/" nor "frames/a.png" may
            // create a subfolder.
            var nested = Directory.GetDirectories(target);
            if (nested.Length > 0) throw new InvalidOperationException("an entry made a folder: " + nested[0]);
            return !handle.Failed;
        },
        Dictionary = [[0x50, 0x4B, 0x03, 0x04], [0x50, 0x4B, 0x01, 0x02], [0x50, 0x4B, 0x05, 0x06], [0x50, 0x4B, 0x06, 0x06], Utf8("../"), Utf8("/"), Utf8("\\"), Utf8("..")],
    };

    // ---- pictures: PNG and JPEG ----

    private static byte[] Gradient(int w, int h, bool alpha)
    {
        // Returns rows from y = 0 down, four bytes a pixel. The Math.Max calls avoid dividing by
        // zero when a side is one pixel long. The third channel wraps on purpose of the cast: at x
        // = 63, y = 47 it is 110 * 7 = 770, stored as 2.
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 255 / Math.Max(1, w - 1));
                rgba[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                rgba[i + 2] = (byte)((x + y) * 7);
                rgba[i + 3] = alpha ? (byte)(255 - x * 8) : (byte)255;
            }
        return rgba;
    }

    public static FuzzTarget Pictures() => new()
    {
        Name = "png-jpeg",
        Seeds = _ =>
        [
            ImageCodec.EncodePng(16, 16, Gradient(16, 16, true)),
            ImageCodec.EncodePng(33, 7, Gradient(33, 7, false)),
            ImageCodec.EncodeJpeg(24, 16, Gradient(24, 16, false), 80),
            ImageCodec.EncodeJpeg(64, 48, Gradient(64, 48, false), 30),
        ],
        Read = (context, input) =>
        {
            // Only this full decode decides whether the input counts as read.
            bool whole = ImageCodec.TryDecode(input, out _, out _, out _);
            // The result is ignored: the call is there to run the size-limited path, which must
            // not throw either. Each seed is larger than 8 pixels on at least one side, so the
            // limit matters from the first inputs.
            ImageCodec.TryDecode(input, out _, out _, out _, maxSize: 8);
            // The count is taken before the texture is made, so the comparison after
            // DestroyImmediate covers both the 2 x 2 texture and whatever LoadImage put in its
            // place, even when the picture was refused.
            int live = context.Host.Textures.LiveCount;
            var texture = new Texture2D(2, 2);
            texture.LoadImage(input);
            EngineObject.DestroyImmediate(texture);
            if (context.Host.Textures.LiveCount != live) throw new FuzzLeakException("a picture's texture outlived its release");
            return whole;
        },
        Dictionary = [Utf8("IHDR"), Utf8("IDAT"), Utf8("IEND"), Utf8("PLTE"), Utf8("tRNS"), Utf8("acTL"), Utf8("iCCP"),
            [0xFF, 0xD8, 0xFF], [0xFF, 0xC0], [0xFF, 0xC2], [0xFF, 0xC4], [0xFF, 0xDA], [0xFF, 0xDB], [0xFF, 0xDD], [0xFF, 0xD9], [0xFF, 0xE1]],
        MaxInputBytes = 256 * 1024,
    };

    // ---- GLB: 3D models ----

    /// <summary>One textured triangle on one node, its buffers and picture inside the file.</summary>
    private static byte[] TinyGlb()
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        var image = model.CreateImage("paint image");
        image.Content = new MemoryImage(ImageCodec.EncodePng(4, 4, Gradient(4, 4, true)));
        material.FindChannel("BaseColor").Value.SetTexture(0, image);
        var mesh = model.CreateMesh("tri");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, DimensionType.VEC2));
        // The three indices become 12 raw bytes, four for each uint, which has to agree with the
        // UNSIGNED_INT encoding and the count of 3 given below.
        var indices = MemoryMarshal.AsBytes(new uint[] { 0, 1, 2 }.AsSpan()).ToArray();
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(model.UseBufferView(indices, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 3, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indexAccessor);
        primitive.Material = material;
        model.UseScene("scene").CreateNode("node").Mesh = mesh;
        // A GLB file carries one binary chunk, so the separate buffers made for vertices, indices
        // and the picture are joined before writing.
        model.MergeBuffers();
        return model.WriteGLB().ToArray();
    }

    private static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        // T must be tightly packed floats that match the dimensions argument, since its memory is
        // copied as it lies: three Vector3 values become 36 bytes read as VEC3 floats.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    public static FuzzTarget Glb() => new()
    {
        Name = "glb",
        Seeds = _ =>
        {
            var seeds = new List<byte[]> { TinyGlb() };
            var sample = CatalogueFile("files", "models", "vornhall-mailbox-model.glb");
            if (sample != null) seeds.Add(File.ReadAllBytes(sample));
            return seeds;
        },
        Read = (context, input) =>
        {
            var path = Path.Combine(context.Folder, "model.glb");
            File.WriteAllBytes(path, input);
            // Baseline for both outcomes below, so it has to be read before the import can create
            // a texture.
            int live = context.Host.Textures.LiveCount;
            SceneObject root;
            try
            {
                root = GltfImporter.Import(path);
            }
            catch (InvalidDataException)
            {
                // A refused import returns no root that the caller could destroy, so the importer
                // must already have released its textures. The exception is then rethrown for
                // IsFailurePath to recognise as a refusal.
                if (context.Host.Textures.LiveCount != live) throw new FuzzLeakException("a refused model left textures behind");
                throw;
            }
            EngineObject.Destroy(root);
            // One frame passes between Destroy and the count, so a release that waits for the
            // frame is not taken for a leak.
            context.Host.Step();
            if (context.Host.Textures.LiveCount != live) throw new FuzzLeakException("a model's textures outlived its root");
            return true;
        },
        IsFailurePath = ex => ex is InvalidDataException,
        Dictionary = [Utf8("glTF"), Utf8("JSON"), [0x42, 0x49, 0x4E, 0x00], Utf8("\"accessors\""), Utf8("\"bufferViews\""), Utf8("\"byteLength\":"), Utf8("\"count\":"), Utf8("\"componentType\":5126"), Utf8("\"uri\":\"data:\""), .. Words(JsonWords)],
    };

    // ---- audio: the item viewer's clips, raw float samples or MP3 ----

    private static bool ReadClip(FuzzContext context, byte[] input)
    {
        SaveSystem.Configure(Path.Combine(context.Folder, "data"), SAVE_KEY);
        var info = (MediaInfo)AssetInfo.Create(new AssetData { id = "sound", type = AssetType.Audio, file = new FileData { extension = "raw", hash = "sound-hash" } });
        // The descriptor is saved before AssetPath is used, and the input then goes to the path
        // the info itself reports. LoadAudioClip therefore reads these bytes the way it reads a
        // stored item.
        info.SaveDataToFile(Path.Combine(context.Folder, "media"));
        File.WriteAllBytes(info.AssetPath, input);
        var clip = info.LoadAudioClip();
        // No clip means the input was not read; it is reported as false and there is nothing to
        // release.
        if (clip == null) return false;
        EngineObject.DestroyImmediate(clip);
        return true;
    }

    public static FuzzTarget RawAudio() => new()
    {
        Name = "raw-audio",
        Seeds = _ =>
        {
            // Holds 2048 samples of four bytes, 8,192 bytes in all, filled with a sine of
            // amplitude 0.5.
            var tone = new byte[4 * 2048];
            for (int i = 0; i < 2048; i++) System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(tone.AsSpan(i * 4), MathF.Sin(i * 0.05f) * 0.5f);
            // The second seed has 9 bytes, two whole samples and one byte over, so a length that
            // is not a multiple of four is tried from the start.
            var seeds = new List<byte[]> { tone, new byte[] { 0, 0, 0x80, 0x7F, 0, 0, 0xC0, 0x7F, 1 } };
            var sample = CatalogueFile("files", "audio", "thung-si-wan-khaen-sound.f32");
            // Takes the first 65,536 bytes, which is 16,384 whole samples. AsSpan throws if the
            // file is shorter, so the sample must be at least that long.
            if (sample != null) seeds.Add(File.ReadAllBytes(sample).AsSpan(0, 64 * 1024).ToArray());
            return seeds;
        },
        Read = ReadClip,
        // Any bytes are raw samples, also those an MP3 decoder refuses, so nothing is refused here.
        Refuses = false,
        // An input that starts like an MP3 frame goes to the MP3 decoder, as the app's own reading does.
        Dictionary = [[0xFF, 0xFB, 0x90, 0xC4], Utf8("ID3"), [0, 0, 0x80, 0x7F], [0, 0, 0xC0, 0x7F], [0xFF, 0xFF, 0x7F, 0x7F]],
        MaxInputBytes = 512 * 1024,
    };

    /// <summary>
    /// Calls the decoder directly, whereas the raw-audio target goes through MediaInfo. Here the
    /// decoder's own refusal is visible as false.
    /// </summary>
    public static FuzzTarget Mp3() => new()
    {
        Name = "mp3",
        Seeds = _ =>
        {
            var seeds = new List<byte[]> { AssetDescriptorTests.SilentMp3(12) };
            var sample = CatalogueFile("files", "audio", "bang-ranat-piphat-ensemble-narration.mp3");
            // The sample must hold at least 24 KB, or AsSpan throws. The cut ignores frame
            // boundaries, so the last frame may be incomplete.
            if (sample != null) seeds.Add(File.ReadAllBytes(sample).AsSpan(0, 24 * 1024).ToArray());
            return seeds;
        },
        Read = (context, input) =>
        {
            if (!Mp3Decoder.TryDecode(input, "fuzz", out var clip)) return false;
            // The decoded clip belongs to this read and is released at once, so clips do not pile
            // up over a long run.
            EngineObject.DestroyImmediate(clip);
            return true;
        },
        Dictionary = [[0xFF, 0xFB], [0xFF, 0xFA], [0xFF, 0xF3], [0xFF, 0xE3], Utf8("ID3"), Utf8("Xing"), Utf8("Info"), Utf8("LAME"), Utf8("TAG")],
        MaxInputBytes = 256 * 1024,
    };
}
