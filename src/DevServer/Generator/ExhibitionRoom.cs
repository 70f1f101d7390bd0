using System.Numerics;
using System.Text.Json.Nodes;
using QRCoder;
using Quillon.DevServer.Trackers;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>
/// The virtual exhibition room the simulated AR device stands in: a terrazzo floor, plain plaster
/// walls and ceiling, ceiling lights, framed posters of catalogue items (named by their item ids),
/// the sample trackers' reference posters and one QR poster. Written as "room/room.json" (the
/// manifest, metres, the engine's left-handed axes: +x right, +y up, +z forward) and the pictures
/// beside it. A surface lies in its local x-y plane, its picture's top along +y, its front facing
/// local -z; rotations are quaternions (x, y, z, w).
/// </summary>
internal static class ExhibitionRoom
{
    public const string Folder = "room";
    public const string ManifestFile = "room.json";
    public const int ItemPosterCount = 8;
    /// <summary>What the QR poster encodes.</summary>
    public const string QrText = "quillon:tracker/1";

    const float HalfWidth = 3f, HalfDepth = 4f, Height = 3f, PosterCentreY = 1.5f;
    const float ItemPosterWidth = 0.7f, TrackerPosterWidth = 0.6f, QrPosterWidth = 0.45f, FrameBorder = 0.05f;

    /// <summary>Catalogue items that get a poster: the first ones shown as plain pictures, in id order.</summary>
    public static List<ItemPlan> PosterItems(CataloguePlan plan) =>
        plan.Items.Where(i => i.Def.Show == Show.Image && !i.ThumbnailPng)
            .OrderBy(i => i.Id, StringComparer.Ordinal).Take(ItemPosterCount).ToList();

    /// <summary>Writes the manifest and pictures; <paramref name="write"/> stores a file under the room folder.</summary>
    public static void Make(CataloguePlan plan, Func<ItemPlan, byte[]> itemPicture, Action<string, byte[]> write, Rng rng)
    {
        write("floor.jpg", Terrazzo(1024, rng.Fork("floor")));
        write("wall.jpg", Plaster(256, rng.Fork("wall")));
        write("ceiling.jpg", Plaster(64, rng.Fork("ceiling")));
        write("frame.jpg", Solid(16, new SKColor(0x3B, 0x2A, 0x1E)));

        var surfaces = new JsonArray
        {
            Surface("floor", "floor", "floor.jpg", new Vector3(0, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 2 * HalfWidth, 2 * HalfDepth, 3, 4),
            Surface("ceiling", "ceiling", "ceiling.jpg", new Vector3(0, Height, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), 2 * HalfWidth, 2 * HalfDepth, 1, 1),
            Surface("wall-front", "wall", "wall.jpg", new Vector3(0, Height / 2, HalfDepth), Yaw(0), 2 * HalfWidth, Height, 3, 1.5f),
            Surface("wall-back", "wall", "wall.jpg", new Vector3(0, Height / 2, -HalfDepth), Yaw(180), 2 * HalfWidth, Height, 3, 1.5f),
            Surface("wall-left", "wall", "wall.jpg", new Vector3(-HalfWidth, Height / 2, 0), Yaw(-90), 2 * HalfDepth, Height, 4, 1.5f),
            Surface("wall-right", "wall", "wall.jpg", new Vector3(HalfWidth, Height / 2, 0), Yaw(90), 2 * HalfDepth, Height, 4, 1.5f),
        };

        var posters = new JsonArray();
        void Hang(string name, string kind, string picture, byte[] bytes, Vector3 wallPoint, float yawDegrees, float width)
        {
            write(picture, bytes);
            var rotation = Yaw(yawDegrees);
            var front = -Vector3.Transform(Vector3.UnitZ, rotation);
            // Frames stand 2 cm off the wall, pictures 1 cm in front of their frames.
            var framePosition = wallPoint + front * 0.02f;
            surfaces.Add(Surface("frame:" + name, "frame", "frame.jpg", framePosition, rotation, width + 2 * FrameBorder, width + 2 * FrameBorder, 1, 1));
            var poster = Surface(name, kind, picture, framePosition + front * 0.01f, rotation, width, width, 1, 1);
            posters.Add(poster);
        }

        // Item posters: four on the left wall, four on the front wall.
        var items = PosterItems(plan);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var wallPoint = i < 4
                ? new Vector3(-HalfWidth, PosterCentreY, -2.4f + 1.6f * i)
                : new Vector3(-1.95f + 1.3f * (i - 4), PosterCentreY, HalfDepth);
            Hang(item.Id, "item", $"posters/{item.Id}.jpg", itemPicture(item), wallPoint, i < 4 ? -90 : 0, ItemPosterWidth);
        }

        // Tracker posters: four on the right wall, the rest on the back wall with the QR poster.
        var trackers = TrackerSamples.ReferencePosters().ToList();
        for (int i = 0; i < trackers.Count; i++)
        {
            var (id, jpeg) = trackers[i];
            var wallPoint = i < 4
                ? new Vector3(HalfWidth, PosterCentreY, 2.4f - 1.6f * i)
                : new Vector3(1.95f - 1.3f * (i - 4), PosterCentreY, -HalfDepth);
            Hang("tracker-" + id, "tracker", $"posters/tracker-{id}.jpg", jpeg, wallPoint, i < 4 ? 90 : 180, TrackerPosterWidth);
        }
        Hang("qr", "qr", "posters/qr.png", QrPoster(), new Vector3(1.95f - 1.3f * Math.Max(3, trackers.Count - 4), PosterCentreY, -HalfDepth), 180, QrPosterWidth);

        var lights = new JsonArray
        {
            new JsonObject { ["kind"] = "ambient", ["intensity"] = 0.55 },
            new JsonObject { ["kind"] = "directional", ["direction"] = Vec(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f))), ["intensity"] = 0.3 },
        };
        foreach (var (x, z) in new[] { (-1.5f, -2f), (1.5f, -2f), (-1.5f, 2f), (1.5f, 2f) })
            lights.Add(new JsonObject { ["kind"] = "point", ["position"] = Vec(new Vector3(x, Height - 0.05f, z)), ["intensity"] = 0.9, ["range"] = 6 });

        var manifest = new JsonObject
        {
            ["version"] = 1,
            ["bounds"] = new JsonObject { ["min"] = Vec(new Vector3(-HalfWidth, 0, -HalfDepth)), ["max"] = Vec(new Vector3(HalfWidth, Height, HalfDepth)) },
            ["start"] = new JsonObject { ["position"] = Vec(new Vector3(0, 1.4f, -1.5f)), ["yaw"] = 0, ["pitch"] = 0 },
            ["qr_text"] = QrText,
            ["lights"] = lights,
            ["surfaces"] = surfaces,
            ["posters"] = posters,
        };
        write(ManifestFile, System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })));
    }

    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    static JsonObject Vec(Vector3 v) => new() { ["x"] = Math.Round(v.X, 5), ["y"] = Math.Round(v.Y, 5), ["z"] = Math.Round(v.Z, 5) };

    static JsonObject Surface(string name, string kind, string picture, Vector3 position, Quaternion rotation, float width, float height, float tileX, float tileY) => new()
    {
        ["name"] = name,
        ["kind"] = kind,
        ["picture"] = picture,
        ["position"] = Vec(position),
        ["rotation"] = new JsonObject
        {
            ["x"] = Math.Round(rotation.X, 6), ["y"] = Math.Round(rotation.Y, 6),
            ["z"] = Math.Round(rotation.Z, 6), ["w"] = Math.Round(rotation.W, 6),
        },
        ["width"] = Math.Round(width, 5),
        ["height"] = Math.Round(height, 5),
        ["tile"] = new JsonObject { ["x"] = tileX, ["y"] = tileY },
    };

    /// <summary>Speckled stone chips in a pale binder: corners everywhere, so the floor is found.</summary>
    static byte[] Terrazzo(int size, Rng rng)
    {
        using var bitmap = new SKBitmap(size, size);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0xC9, 0xC2, 0xB4));
            SKColor[] chips = [new(0x5A, 0x4B, 0x3C), new(0x8C, 0x3B, 0x2E), new(0x2F, 0x3A, 0x40), new(0xE8, 0xE2, 0xD6), new(0x6E, 0x7B, 0x5A), new(0x9A, 0x86, 0x6A)];
            for (int i = 0; i < 2600; i++)
            {
                using var paint = Painters.Fill(Painters.Jitter(rng.Pick(chips), rng, 0.15f));
                float x = rng.Range(0, size), y = rng.Range(0, size), r = rng.Range(2.5f, 11f);
                using var path = new SKPath();
                int corners = rng.Int(4, 7);
                float turn = rng.Range(0, MathF.Tau);
                for (int k = 0; k < corners; k++)
                {
                    float a = turn + k * MathF.Tau / corners, rr = r * rng.Range(0.6f, 1.2f);
                    // Chips that cross an edge come back on the opposite one, so the tile repeats seamlessly.
                    var p = new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                    if (k == 0) path.MoveTo(p); else path.LineTo(p);
                }
                path.Close();
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        canvas.Save();
                        canvas.Translate(dx * size, dy * size);
                        canvas.DrawPath(path, paint);
                        canvas.Restore();
                    }
            }
        }
        return Encode.Jpeg(bitmap, 90);
    }

    /// <summary>Warm plaster with a faint grain: too little contrast for feature points, as a blank wall on a phone.</summary>
    static byte[] Plaster(int size, Rng rng)
    {
        using var bitmap = new SKBitmap(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int grain = (int)rng.Range(-3, 3);
                bitmap.SetPixel(x, y, new SKColor((byte)(0xEE + grain), (byte)(0xE8 + grain), (byte)(0xDC + grain)));
            }
        return Encode.Jpeg(bitmap, 92);
    }

    static byte[] Solid(int size, SKColor color)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(color);
        return Encode.Jpeg(bitmap, 92);
    }

    /// <summary>The QR code on white with a quiet zone, 512 pixels square.</summary>
    static byte[] QrPoster()
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(QrText, QRCodeGenerator.ECCLevel.M);
        var png = new PngByteQRCode(data).GetGraphic(16);
        using var code = SKBitmap.Decode(png);
        using var bitmap = new SKBitmap(512, 512);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            float side = 512 * 0.86f;
            using var paint = new SKPaint { IsAntialias = false };
            canvas.DrawBitmap(code, SKRect.Create((512 - side) / 2, (512 - side) / 2, side, side), new SKSamplingOptions(SKFilterMode.Nearest), paint);
        }
        return Encode.Png(bitmap);
    }
}
