using System.Numerics;

namespace Quillon.DevServer.Generator;

internal enum FloorKind { Planks, DarkPlanks, Checker, Terrazzo, Concrete, Sandstone }

internal enum CeilingKind { Beams, Coffers, Track, Panels }

internal enum DecalKind { Painting, Poster, Textile, Screen, Sign, Lettering, Label, Window }

/// <summary>
/// A rectangle on a wall. s runs along the wall from left to right as seen from inside the room;
/// y is height in the viewer's space (the eye is at 0).
/// </summary>
internal sealed class Decal
{
    public int Wall;
    public float S0, S1, Y0, Y1;
    public DecalKind Kind;
    public FloatImage Texture;
    public Vector3 FrameColor = new(0.35f, 0.25f, 0.1f);
    public float Frame = 0.06f;
    public float Mat;
    public bool Spotlit;
}

/// <summary>An opening in a wall with a short corridor behind it.</summary>
internal sealed class Door
{
    public int Wall;
    public float S0, S1, Top;
    public FloatImage Sign;
    public bool Stairs;
    public Vector3 BeyondLight = new(1.0f, 0.95f, 0.85f);
}

/// <summary>An axis-aligned box standing on the floor: a pedestal or a bench.</summary>
internal sealed class Block
{
    public Vector3 Min, Max;
    public Vector3 Color;
    public FloatImage FrontLabel;
    public bool Glass;
    public float GlassTop;
}

/// <summary>A picture standing upright at a point, always facing the viewer (who never moves).</summary>
internal sealed class Sprite
{
    public Vector3 Bottom;
    public float Height, Width;
    public FloatImage Image;
}

internal sealed record Marker(string TargetId, int Type, Vector3 Position);

/// <summary>A hall to render: a box room around the viewer and what is in it.</summary>
internal sealed class Hall
{
    public string PanoId;
    public string Name;
    public int Floor;
    public float MinX, MaxX, MinZ, MaxZ;
    public float FloorY = -1.6f, CeilingY = 2.6f;
    public FloorKind FloorKind;
    public CeilingKind CeilingKind;
    public Vector3 WallColor, AccentColor, TrimColor, FloorColorA, FloorColorB, CeilingColor;
    public int AccentWall = 0;
    public float Wainscot = 0.9f;
    public readonly List<Decal> Decals = [];
    public readonly List<Door> Doors = [];
    public readonly List<Block> Blocks = [];
    public readonly List<Sprite> Sprites = [];
    public readonly List<Vector3> Lights = [];
    /// <summary>Soft shadows on the floor under things with no block of their own (x, z, radius).</summary>
    public readonly List<Vector3> FloorShadows = [];
    public readonly List<Marker> Markers = [];
    public uint Seed;

    /// <summary>Wall 0 is +z (ahead at yaw 0), 1 is +x (right), 2 is -z, 3 is -x.</summary>
    public (float from, float to) WallSpan(int wall) => wall switch
    {
        0 => (MinX, MaxX),
        1 => (-MaxZ, -MinZ),
        2 => (-MaxX, -MinX),
        _ => (MinZ, MaxZ),
    };

    /// <summary>The point on a wall at (s, y).</summary>
    public Vector3 WallPoint(int wall, float s, float y) => wall switch
    {
        0 => new Vector3(s, y, MaxZ),
        1 => new Vector3(MaxX, y, -s),
        2 => new Vector3(-s, y, MinZ),
        _ => new Vector3(MinX, y, s),
    };

    public static Vector3 WallNormal(int wall) => wall switch
    {
        0 => -Vector3.UnitZ,
        1 => -Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitX,
    };

    /// <summary>The marker position for a point: its direction from the viewer, ten units out.</summary>
    public static Vector3 MarkerAt(Vector3 point) => Vector3.Normalize(point) * 10f;
}
