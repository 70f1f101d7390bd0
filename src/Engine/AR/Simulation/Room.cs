using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.AR.Simulation;

/// <summary>A room that cannot be used: a missing or unreadable manifest, a picture that does not decode.</summary>
public sealed class RoomLoadException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// A picture of a room surface with its mip chain (packed RGBA, rows from the top) and a coarse
/// map of how textured each part of it is, which decides where feature points can appear.
/// </summary>
public sealed class RoomPicture
{
    /// <summary>Cells per side of the feature map (fewer for small pictures).</summary>
    public const int FeatureGrid = 64;

    /// <summary>Luminance spread (0..255) a cell needs before a feature point can sit in it.</summary>
    public const float FeatureContrast = 10f;

    internal readonly int[] Widths, Heights;
    internal readonly uint[][] Levels;

    public RoomPicture(int width, int height, byte[] rgba)
    {
        var levels = new List<uint[]>();
        var widths = new List<int>();
        var heights = new List<int>();
        var level = new uint[width * height];
        Buffer.BlockCopy(rgba, 0, level, 0, width * height * 4);
        int w = width, h = height;
        while (true)
        {
            levels.Add(level);
            widths.Add(w);
            heights.Add(h);
            if (w == 1 && h == 1) break;
            level = HalfSize(level, w, h, out w, out h);
        }
        Levels = levels.ToArray();
        Widths = widths.ToArray();
        Heights = heights.ToArray();
        Width = width;
        Height = height;
        FeatureCellsX = Math.Min(FeatureGrid, width);
        FeatureCellsY = Math.Min(FeatureGrid, height);
        Features = FeatureMap(rgba, width, height, FeatureCellsX, FeatureCellsY);
    }

    public int Width { get; }
    public int Height { get; }
    public int FeatureCellsX { get; }
    public int FeatureCellsY { get; }

    /// <summary>Per feature cell (rows from the top): true when the cell has contrast enough for a feature point.</summary>
    public bool[] Features { get; }

    public static RoomPicture Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RoomLoadException($"The room picture {path} cannot be read: {ex.Message}", ex);
        }
        if (!ImageCodec.TryDecode(bytes, out int w, out int h, out var rgba, 4096))
            throw new RoomLoadException($"The room picture {path} does not decode.");
        return new RoomPicture(w, h, rgba);
    }

    private static uint[] HalfSize(uint[] src, int w, int h, out int nw, out int nh)
    {
        nw = Math.Max(1, w / 2);
        nh = Math.Max(1, h / 2);
        var dst = new uint[nw * nh];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                uint a = src[y0 * w + x0], b = src[y0 * w + x1], c = src[y1 * w + x0], d = src[y1 * w + x1];
                uint result = 0;
                for (int shift = 0; shift < 32; shift += 8)
                {
                    uint sum = ((a >> shift) & 255) + ((b >> shift) & 255) + ((c >> shift) & 255) + ((d >> shift) & 255);
                    result |= ((sum + 2) >> 2) << shift;
                }
                dst[y * nw + x] = result;
            }
        }
        return dst;
    }

    private static bool[] FeatureMap(byte[] rgba, int w, int h, int cellsX, int cellsY)
    {
        var map = new bool[cellsX * cellsY];
        for (int cy = 0; cy < cellsY; cy++)
            for (int cx = 0; cx < cellsX; cx++)
            {
                int x0 = cx * w / cellsX, x1 = Math.Max(x0 + 1, (cx + 1) * w / cellsX);
                int y0 = cy * h / cellsY, y1 = Math.Max(y0 + 1, (cy + 1) * h / cellsY);
                double sum = 0, sumSq = 0;
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = (y * w + x) * 4;
                        double lum = 0.299 * rgba[i] + 0.587 * rgba[i + 1] + 0.114 * rgba[i + 2];
                        sum += lum;
                        sumSq += lum * lum;
                        n++;
                    }
                double mean = sum / n;
                map[cy * cellsX + cx] = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean)) >= FeatureContrast;
            }
        return map;
    }
}

/// <summary>
/// One flat rectangle of the room: a floor, a wall, a frame or a poster. It lies in its local x-y
/// plane, the picture's top along local +y, its front facing local -z; only the front is seen.
/// </summary>
public sealed class RoomSurface
{
    /// <summary>Light samples per side, bilinearly blended over the surface.</summary>
    internal const int LightGrid = 6;

    public RoomSurface(string name, string kind, string picturePath, Vector3 position, Quaternion rotation, float width, float height, Vector2 tile)
    {
        Name = name;
        Kind = kind;
        PicturePath = picturePath;
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        Width = width;
        Height = height;
        Tile = tile;
        AxisU = Vector3.Transform(Vector3.UnitX, Rotation);
        AxisV = Vector3.Transform(Vector3.UnitY, Rotation);
        Normal = -Vector3.Transform(Vector3.UnitZ, Rotation);
    }

    public string Name { get; }
    public string Kind { get; }
    /// <summary>The picture file, absolute.</summary>
    public string PicturePath { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>How many times the picture repeats across and up the surface.</summary>
    public Vector2 Tile { get; }
    public Vector3 AxisU { get; }
    public Vector3 AxisV { get; }
    /// <summary>The side the surface is seen from.</summary>
    public Vector3 Normal { get; }
    public RoomPicture Picture { get; internal set; }

    /// <summary>Brightness on a <see cref="LightGrid"/> square grid, rows from the bottom.</summary>
    internal float[] Light { get; set; }

    public Pose Pose => new(Position, Rotation);

    /// <summary>A point of the surface at (u, v), both 0..1 from its bottom-left corner.</summary>
    public Vector3 PointAt(float u, float v) => Position + AxisU * ((u - 0.5f) * Width) + AxisV * ((v - 0.5f) * Height);

    /// <summary>The four corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector3[] Corners() => [PointAt(0, 0), PointAt(1, 0), PointAt(1, 1), PointAt(0, 1)];

    internal float LightAt(float u, float v)
    {
        const int n = LightGrid;
        float gx = Math.Clamp(u, 0f, 1f) * (n - 1), gy = Math.Clamp(v, 0f, 1f) * (n - 1);
        int x0 = Math.Min(n - 2, (int)gx), y0 = Math.Min(n - 2, (int)gy);
        float fx = gx - x0, fy = gy - y0;
        var l = Light;
        float bottom = l[y0 * n + x0] + (l[y0 * n + x0 + 1] - l[y0 * n + x0]) * fx;
        float top = l[(y0 + 1) * n + x0] + (l[(y0 + 1) * n + x0 + 1] - l[(y0 + 1) * n + x0]) * fx;
        return bottom + (top - bottom) * fy;
    }
}

/// <summary>Where a ray met the room.</summary>
/// <param name="FeatureKey">Identifies the feature cell hit (the same spot gives the same key); 0 on a blank part.</param>
public readonly record struct RoomHit(Vector3 Point, float Distance, RoomSurface Surface, float U, float V, ulong FeatureKey, Vector3 FeaturePoint);

/// <summary>
/// The virtual exhibition room the simulated device stands in, read from the manifest the sample
/// generator writes ("room.json" and the pictures beside it).
/// </summary>
public sealed class Room
{
    public const string ManifestFile = "room.json";

    private Room(string folder, List<RoomSurface> surfaces, List<RoomSurface> posters, Vector3 min, Vector3 max, Pose start, string qrText)
    {
        Folder = folder;
        Surfaces = surfaces;
        Posters = posters;
        BoundsMin = min;
        BoundsMax = max;
        Start = start;
        QrText = qrText;
    }

    public string Folder { get; }
    /// <summary>Every surface, posters included (posters last).</summary>
    public IReadOnlyList<RoomSurface> Surfaces { get; }
    /// <summary>The posters: name (an item id, "tracker-N" or "qr"), pose, physical width and picture.</summary>
    public IReadOnlyList<RoomSurface> Posters { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    /// <summary>Where the device starts.</summary>
    public Pose Start { get; }
    public string QrText { get; }

    /// <summary>Reads the manifest and decodes every picture. Throws <see cref="RoomLoadException"/> for a missing or damaged room.</summary>
    public static Room Load(string folder) => ReadManifest(folder, (root, fullFolder) =>
    {
        var surfaces = root.GetProperty("surfaces").EnumerateArray().Select(s => ReadSurface(fullFolder, s)).ToList();
        var posters = root.GetProperty("posters").EnumerateArray().Select(s => ReadSurface(fullFolder, s)).ToList();
        if (surfaces.Count > 256 || posters.Count > 256) throw new RoomLoadException("The room has more than 256 surfaces or posters.");
        var bounds = root.GetProperty("bounds");
        var start = root.GetProperty("start");
        var startPose = DevicePose(Vec(start.GetProperty("position")), start.GetProperty("yaw").GetSingle(), start.GetProperty("pitch").GetSingle());
        string qr = root.TryGetProperty("qr_text", out var q) ? q.GetString() : null;
        var room = new Room(fullFolder, surfaces.Concat(posters).ToList(), posters, Vec(bounds.GetProperty("min")), Vec(bounds.GetProperty("max")), startPose, qr);
        room.LoadPictures();
        room.Light(root.GetProperty("lights"));
        return room;
    });

    /// <summary>Only the posters of a room's manifest, their pictures not decoded. Throws <see cref="RoomLoadException"/> like <see cref="Load"/>.</summary>
    public static IReadOnlyList<RoomSurface> LoadPosters(string folder) => ReadManifest(folder, (root, fullFolder) =>
    {
        var posters = root.GetProperty("posters").EnumerateArray().Select(s => ReadSurface(fullFolder, s)).ToList();
        if (posters.Count > 256) throw new RoomLoadException("The room has more than 256 posters.");
        return posters;
    });

    private static T ReadManifest<T>(string folder, Func<JsonElement, string, T> read)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new RoomLoadException("No room folder is set.");
        folder = Path.GetFullPath(folder);
        string manifest = Path.Combine(folder, ManifestFile);
        JsonDocument doc;
        try
        {
            var info = new FileInfo(manifest);
            if (!info.Exists) throw new RoomLoadException($"The room manifest {manifest} is missing.");
            if (info.Length > 1 << 20) throw new RoomLoadException($"The room manifest {manifest} is larger than 1 MiB.");
            doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new RoomLoadException($"The room manifest {manifest} cannot be read: {ex.Message}", ex);
        }
        using (doc)
        {
            try
            {
                return read(doc.RootElement, folder);
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new RoomLoadException($"The room manifest {manifest} is damaged: {ex.Message}", ex);
            }
        }
    }

    /// <summary>A device pose from a position and heading: yaw turns right from +z, pitch tips up (degrees).</summary>
    public static Pose DevicePose(Vector3 position, float yawDegrees, float pitchDegrees) =>
        new(position, Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, -pitchDegrees * MathF.PI / 180f, 0));

    private static Vector3 Vec(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("z").GetSingle());

    private static RoomSurface ReadSurface(string folder, JsonElement s)
    {
        string picture = s.GetProperty("picture").GetString() ?? "";
        string path = Path.GetFullPath(Path.Combine(folder, picture));
        // Pictures must lie inside the room's folder.
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new RoomLoadException($"The room picture '{picture}' lies outside the room folder.");
        var r = s.GetProperty("rotation");
        var rotation = new Quaternion(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("z").GetSingle(), r.GetProperty("w").GetSingle());
        float width = s.GetProperty("width").GetSingle(), height = s.GetProperty("height").GetSingle();
        if (!(width > 0 && height > 0 && width < 1000 && height < 1000) || rotation.LengthSquared() < 1e-6f)
            throw new RoomLoadException($"The room surface '{s.GetProperty("name").GetString()}' has a bad size or rotation.");
        var tile = s.TryGetProperty("tile", out var t) ? new Vector2(t.GetProperty("x").GetSingle(), t.GetProperty("y").GetSingle()) : Vector2.One;
        return new RoomSurface(s.GetProperty("name").GetString() ?? "", s.GetProperty("kind").GetString() ?? "", path,
            Vec(s.GetProperty("position")), rotation, width, height, Vector2.Max(tile, new Vector2(0.01f)));
    }

    private void LoadPictures()
    {
        var byPath = Surfaces.Select(s => s.PicturePath).Distinct().AsParallel()
            .Select(p => (p, picture: RoomPicture.Load(p))).ToDictionary(x => x.p, x => x.picture);
        foreach (var s in Surfaces) s.Picture = byPath[s.PicturePath];
    }

    private void Light(JsonElement lights)
    {
        float ambient = 0;
        var directional = new List<(Vector3 dir, float intensity)>();
        var points = new List<(Vector3 pos, float intensity, float range)>();
        foreach (var l in lights.EnumerateArray())
        {
            float intensity = l.GetProperty("intensity").GetSingle();
            switch (l.GetProperty("kind").GetString())
            {
                case "ambient": ambient += intensity; break;
                case "directional": directional.Add((Vector3.Normalize(Vec(l.GetProperty("direction"))), intensity)); break;
                case "point": points.Add((Vec(l.GetProperty("position")), intensity, l.GetProperty("range").GetSingle())); break;
            }
        }
        const int n = RoomSurface.LightGrid;
        foreach (var s in Surfaces)
        {
            var grid = new float[n * n];
            for (int gy = 0; gy < n; gy++)
                for (int gx = 0; gx < n; gx++)
                {
                    var p = s.PointAt(gx / (float)(n - 1), gy / (float)(n - 1));
                    float b = ambient;
                    foreach (var (dir, intensity) in directional) b += intensity * MathF.Max(0, -Vector3.Dot(dir, s.Normal));
                    foreach (var (pos, intensity, range) in points)
                    {
                        var to = pos - p;
                        float d = to.Length();
                        if (d >= range || d < 1e-4f) continue;
                        float fall = 1 - d / range;
                        b += intensity * MathF.Max(0, Vector3.Dot(to / d, s.Normal)) * fall * fall;
                    }
                    grid[gy * n + gx] = b;
                }
            s.Light = grid;
        }
    }

    /// <summary>The nearest front face along a ray, or false when the ray leaves the room.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RoomHit hit, float maxDistance = 100f)
    {
        hit = default;
        direction = Vector3.Normalize(direction);
        float best = maxDistance;
        RoomSurface found = null;
        float foundU = 0, foundV = 0;
        foreach (var s in Surfaces)
        {
            float denom = Vector3.Dot(direction, s.Normal);
            if (denom >= -1e-6f) continue;
            float t = Vector3.Dot(s.Position - origin, s.Normal) / denom;
            if (t <= 0 || t >= best) continue;
            var local = origin + direction * t - s.Position;
            float u = Vector3.Dot(local, s.AxisU) / s.Width + 0.5f, v = Vector3.Dot(local, s.AxisV) / s.Height + 0.5f;
            if (u < 0 || u > 1 || v < 0 || v > 1) continue;
            best = t;
            found = s;
            foundU = u;
            foundV = v;
        }
        if (found == null) return false;
        var (key, featurePoint) = Feature(found, foundU, foundV);
        hit = new RoomHit(origin + direction * best, best, found, foundU, foundV, key, featurePoint);
        return true;
    }

    /// <summary>The feature cell under (u, v): its key and its centre, or key 0 when the cell is blank.</summary>
    private (ulong key, Vector3 centre) Feature(RoomSurface s, float u, float v)
    {
        var pic = s.Picture;
        float tu = u * s.Tile.X, tv = (1 - v) * s.Tile.Y;
        int tileX = (int)MathF.Floor(tu), tileY = (int)MathF.Floor(tv);
        int cx = Math.Clamp((int)((tu - tileX) * pic.FeatureCellsX), 0, pic.FeatureCellsX - 1);
        int cy = Math.Clamp((int)((tv - tileY) * pic.FeatureCellsY), 0, pic.FeatureCellsY - 1);
        if (!pic.Features[cy * pic.FeatureCellsX + cx]) return (0, default);
        int index = 0;
        for (; index < Surfaces.Count && Surfaces[index] != s; index++) { }
        ulong key = 1UL + (ulong)index | (ulong)(tileX & 0xFFF) << 9 | (ulong)(tileY & 0xFFF) << 21 | (ulong)cx << 33 | (ulong)cy << 43;
        float centreU = (tileX + (cx + 0.5f) / pic.FeatureCellsX) / s.Tile.X;
        float centreV = 1 - (tileY + (cy + 0.5f) / pic.FeatureCellsY) / s.Tile.Y;
        return (key, s.PointAt(centreU, centreV));
    }
}
