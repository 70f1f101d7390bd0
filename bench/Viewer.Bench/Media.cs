/*
 * Generates pictures, numbered frame sequences with their archive, a video and a 3D model, all
 * from formulas and fixed seeds instead of stored assets. Pictures and frames share one path:
 * Paint draws the scene, Grain alters the pixels in memory, and Encode writes the JPEG. The video
 * is delegated to an ffmpeg process, which must be installed, and the model is assembled byte by
 * byte as a GLB file. The methods keep no state between calls, so they can run in any order,
 * except that an archive needs its files written first.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Viewer.Bench;

/// <summary>The bench's media files, made fresh in a folder at the start of a run.</summary>
internal static class Media
{
    /// <summary>A photograph-like JPEG: gradients, shapes and fine grain, so it compresses like a real picture.</summary>
    public static void WritePicture(string path, int size, int seed)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before Grain touches the pixels directly, so no drawing is still
        // pending on the bitmap.
        using (var canvas = new SKCanvas(bitmap)) Paint(canvas, size, seed, 0f);
        Grain(bitmap, seed);
        Encode(bitmap, path, 90);
    }

    /// <summary>Frames of an object turning once, numbered from 1 ("frame_1.jpg" … ), each a JPEG of size x size.</summary>
    public static List<string> WriteSequence(string folder, int frames, int size)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        // Each pass has its own bitmap, canvas and random generators, so the frames can be made in
        // parallel. The paths are listed afterwards in a plain loop, since List is not thread-safe
        // and the parallel order is arbitrary.
        Parallel.For(0, frames, i =>
        {
            using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The constant seed keeps the background still while only the jar's pattern turns. Of
            // 36 frames, frame_1 is at 0 and frame_10 at a quarter turn; the last stops one step
            // short of a full turn, so a loop shows no frame twice. The grain does change from
            // frame to frame.
            using (var canvas = new SKCanvas(bitmap)) Paint(canvas, size, 3, i / (float)frames);
            Grain(bitmap, i);
            Encode(bitmap, Path.Combine(folder, $"frame_{i + 1}.jpg"), 85);
        });
        for (int i = 0; i < frames; i++) paths.Add(Path.Combine(folder, $"frame_{i + 1}.jpg"));
        return paths;
    }

    /// <summary>The archive a sequence arrives in; it stays next to its frames, as after a download.</summary>
    public static void WriteArchive(string zipPath, IEnumerable<string> files)
    {
        // Create mode throws if the archive already exists.
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        // Entries carry the bare file name, so the archive is flat and two files of the same name
        // would clash on extraction.
        foreach (var file in files) zip.CreateEntryFromFile(file, Path.GetFileName(file), CompressionLevel.Optimal);
    }

    /// <summary>A 1920x1080 test-pattern video with sound, at a bitrate that makes about <paramref name="megabytes"/> MB.</summary>
    public static void WriteVideo(string path, double seconds, double megabytes)
    {
        // Total bits over the duration, less the 128 kbit/s of the audio track: 100 MB in 60 s
        // gives 13,333,333 - 128,000 = 13,205,333. The size must be large enough for the duration
        // to leave a positive rate.
        long bitsPerSecond = (long)(megabytes * 8e6 / seconds) - 128_000;
        // Invariant format, because a decimal comma would break the filter arguments.
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        // Minimum, maximum and target rate are equal and the stream is marked constant-rate, so
        // the encoder pads simple pictures and the file reaches its size even though a test
        // pattern compresses well. The buffer holds half a second. -y overwrites an earlier file,
        // and faststart puts the index ahead of the media data.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList =
            {
                "-v", "error", "-nostdin", "-y",
                "-f", "lavfi", "-i", $"testsrc2=size=1920x1080:rate=30:duration={s}",
                "-f", "lavfi", "-i", $"sine=frequency=440:duration={s}",
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
                "-b:v", bitsPerSecond.ToString(CultureInfo.InvariantCulture), "-minrate", bitsPerSecond.ToString(CultureInfo.InvariantCulture),
                "-maxrate", bitsPerSecond.ToString(CultureInfo.InvariantCulture), "-bufsize", (bitsPerSecond / 2).ToString(CultureInfo.InvariantCulture),
                "-x264-params", "nal-hrd=cbr",
                "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", path,
            },
            RedirectStandardError = true,
        })!;
        // Read to the end before waiting: ffmpeg would block on a full error pipe while this
        // process waited for it to exit.
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the bench video: " + errors);
    }

    /// <summary>
    /// A binary glTF of a rippled torus: <paramref name="around"/> x <paramref name="across"/> quads, two
    /// triangles each, with normals and one coloured material.
    /// </summary>
    public static int WriteModel(string path, int around, int across)
    {
        // One extra column and row repeat the seam's vertices, so the index arithmetic never has
        // to wrap. For 4 around and 3 across that is 5 x 4 = 20 vertices and 24 triangles.
        int columns = around + 1, rows = across + 1;
        var positions = new float[columns * rows * 3];
        var normals = new float[columns * rows * 3];
        float major = 1f, minor = 0.38f;
        for (int i = 0; i < columns; i++)
        for (int j = 0; j < rows; j++)
        {
            double u = 2 * Math.PI * i / around, v = 2 * Math.PI * j / across;
            // The ripple varies the tube's radius by 6 percent, between 0.3572 and 0.4028. Whole
            // numbers of waves, 12 and 5, make the surface meet itself at the seams.
            double r = minor * (1 + 0.06 * Math.Sin(12 * u) * Math.Sin(5 * v));
            double cx = Math.Cos(u), cz = Math.Sin(u);
            // Vertices are stored column by column: with 4 rows, vertex (2, 1) is number 9 and
            // starts at float 27. The index loop below relies on the same layout.
            int k = (i * rows + j) * 3;
            positions[k] = (float)((major + r * Math.Cos(v)) * cx);
            positions[k + 1] = (float)(r * Math.Sin(v));
            positions[k + 2] = (float)((major + r * Math.Cos(v)) * cz);
            // The normal of the smooth torus, without the ripple; it has unit length as computed
            // and needs no normalising.
            normals[k] = (float)(Math.Cos(v) * cx);
            normals[k + 1] = (float)Math.Sin(v);
            normals[k + 2] = (float)(Math.Cos(v) * cz);
        }
        var indices = new List<uint>(around * across * 6);
        for (int i = 0; i < around; i++)
        for (int j = 0; j < across; j++)
        {
            // The quad's corners, a and d in this column, b and c in the next. With 4 rows the
            // first quad is 0, 4, 5, 1 and gives triangles 0-5-4 and 0-1-5, counter-clockwise from
            // outside, which glTF takes as the front.
            uint a = (uint)(i * rows + j), b = (uint)((i + 1) * rows + j), c = (uint)((i + 1) * rows + j + 1), d = (uint)(i * rows + j + 1);
            indices.AddRange([a, c, b, a, d, c]);
        }

        var bin = new MemoryStream();
        void Put(ReadOnlySpan<byte> bytes) => bin.Write(bytes);
        Put(System.Runtime.InteropServices.MemoryMarshal.AsBytes(positions.AsSpan()));
        // The stream length between blocks becomes the next block's offset, so the write order
        // here must match the buffer views below. All elements are four bytes wide, which keeps
        // each offset aligned.
        int normalsAt = (int)bin.Length;
        Put(System.Runtime.InteropServices.MemoryMarshal.AsBytes(normals.AsSpan()));
        int indicesAt = (int)bin.Length;
        Put(System.Runtime.InteropServices.MemoryMarshal.AsBytes(indices.ToArray().AsSpan()));
        while (bin.Length % 4 != 0) bin.WriteByte(0);

        // Bounds for the position accessor, which glTF requires, worked out from the largest
        // ripple instead of a scan: 1 + 0.4028 = 1.4028 sideways and 0.4028 in height.
        float extent = major + minor * 1.06f, height = minor * 1.06f;
        int vertexCount = columns * rows;
        // Parts refer to each other by array position: attributes and indices name accessors 0, 1
        // and 2, and these name the views of the same number, so reordering one array means
        // changing the others. The buffer length is read here, after padding. The node's rotation
        // is a quaternion, so it holds the sine and cosine of half the tilt, 17.5 degrees.
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            // Tipped 35 degrees towards the viewer, so the stage's level camera sees the ring's face.
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Ring", ["mesh"] = 0, ["rotation"] = new JsonArray(0.3007058, 0.0, 0.0, 0.9537170) }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1 },
                    ["indices"] = 2,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.72, 0.55, 0.3, 1.0) },
            }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = new JsonArray(
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = normalsAt, ["target"] = 34962 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = normalsAt, ["byteLength"] = indicesAt - normalsAt, ["target"] = 34962 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = indicesAt, ["byteLength"] = indices.Count * 4, ["target"] = 34963 }),
            ["accessors"] = new JsonArray(
                new JsonObject
                {
                    ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = vertexCount, ["type"] = "VEC3",
                    ["min"] = new JsonArray(-extent, -height, -extent), ["max"] = new JsonArray(extent, height, extent),
                },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = vertexCount, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = 2, ["componentType"] = 5125, ["count"] = indices.Count, ["type"] = "SCALAR" }),
        };
        // GLB chunks must be multiples of four bytes; trailing spaces keep the JSON valid, so 1001
        // bytes become 1004. The lengths written below include the padding.
        var jsonBytes = Encoding.UTF8.GetBytes(json.ToJsonString()).ToList();
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');

        using var file = new BinaryWriter(File.Create(path));
        file.Write(0x46546C67u); // "glTF"
        file.Write(2u);
        // Whole file: a 12-byte header, then an 8-byte chunk header before each of the two chunks.
        // With 1004 bytes of JSON and 2000 of data that is 3032.
        file.Write((uint)(12 + 8 + jsonBytes.Count + 8 + bin.Length));
        file.Write((uint)jsonBytes.Count);
        file.Write(0x4E4F534Au); // "JSON"
        file.Write(jsonBytes.ToArray());
        file.Write((uint)bin.Length);
        file.Write(0x004E4942u); // "BIN\0"
        file.Write(bin.ToArray());
        return indices.Count / 3;
    }

    /// <summary>
    /// Draws the scene for a given fraction of a full turn. The random generator feeds only the
    /// background circles, so equal seeds give equal backgrounds whatever the turn.
    /// </summary>
    private static void Paint(SKCanvas canvas, int size, int seed, float turn)
    {
        var random = new Random(seed);
        using var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size),
            [new SKColor(60, 44, 30), new SKColor(200, 170, 120)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sky, IsAntialias = true };
        canvas.DrawRect(0, 0, size, size, paint);
        // While a shader is set it supplies the colour, so the shapes below would all show the
        // gradient without this.
        paint.Shader = null;
        for (int i = 0; i < 60; i++)
        {
            paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 160);
            float x = (float)random.NextDouble() * size, y = (float)random.NextDouble() * size, r = (float)random.NextDouble() * size / 8;
            canvas.DrawCircle(x, y, r, paint);
        }
        // The "object": a jar whose pattern moves with the turn.
        float cx = size / 2f, cy = size / 2f, w = size * 0.28f;
        paint.Color = new SKColor(150, 80, 40);
        canvas.DrawOval(cx, cy, w, w * 1.3f, paint);
        paint.Color = new SKColor(240, 220, 180);
        for (int k = 0; k < 8; k++)
        {
            double angle = 2 * Math.PI * (k / 8.0 + turn);
            // A negative cosine means the dot is on the jar's far side. At turn 0, dot 1 stands at
            // 45 degrees: 0.60 w to the right, its radius shrunk from 0.12 w to 0.085 w; dot 4 is
            // behind and skipped. With eight equal dots the pattern repeats after an eighth of a
            // turn.
            if (Math.Cos(angle) < 0) continue;
            canvas.DrawCircle(cx + (float)Math.Sin(angle) * w * 0.85f, cy, w * 0.12f * (float)Math.Cos(angle), paint);
        }
    }

    private static unsafe void Grain(SKBitmap bitmap, int seed)
    {
        var noise = new Random(seed);
        // Walks raw pixel memory, so the bitmap must have four bytes per pixel and no padding
        // between rows. Alpha, the fourth byte, is left as it is.
        byte* p = (byte*)bitmap.GetPixels();
        long count = (long)bitmap.Width * bitmap.Height * 4;
        for (long i = 0; i < count; i += 4)
        {
            // The upper bound is exclusive, so n runs from -10 to 10. One value for all three
            // channels changes brightness and hardly the hue, and the clamp turns 250 + 10 into
            // 255 where a byte would wrap to 4.
            int n = noise.Next(-10, 11);
            p[i] = (byte)Math.Clamp(p[i] + n, 0, 255);
            p[i + 1] = (byte)Math.Clamp(p[i + 1] + n, 0, 255);
            p[i + 2] = (byte)Math.Clamp(p[i + 2] + n, 0, 255);
        }
    }

    private static void Encode(SKBitmap bitmap, string path, int quality)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        File.WriteAllBytes(path, data.ToArray());
    }
}
