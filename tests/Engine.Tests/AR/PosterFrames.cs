using System.Numerics;
using Engine.AR;
using OpenCvSharp;

namespace Engine.Tests.AR;

/// <summary>A poster to draw: its picture (RGBA Mat), printed size in metres and pose in the camera's space.</summary>
internal sealed record PosterView(Mat Picture, Vector2 Size, Pose CameraPose);

/// <summary>
/// Camera frames drawn from known poses, for checking recognition against the truth: a wall with a
/// faint plaster texture and posters warped onto it by the homography their pose and the camera's
/// intrinsics give, projected by the engine's own camera model (y up, z forward).
/// </summary>
internal static class PosterFrames
{
    public const int Width = 640, Height = 480;
    public static readonly CameraIntrinsics Intrinsics = CameraIntrinsics.FromVerticalFov(Width, Height, 50f);

    private static readonly string ImagesFolder = Path.Combine(CatalogueFolder(), "files", "images");

    /// <summary>The sample catalogue's item pictures, sorted by file name.</summary>
    public static IReadOnlyList<string> ItemPictures() => Directory.GetFiles(ImagesFolder, "*-image.jpg").Order(StringComparer.Ordinal).ToList();

    public static string NameOf(string picturePath) => Path.GetFileNameWithoutExtension(picturePath);

    /// <summary>An item picture as RGBA, at most 1024 pixels wide, with a white printed margin like a poster.</summary>
    public static Mat LoadPoster(string path)
    {
        using var bgr = Cv2.ImRead(path, ImreadModes.Color);
        using var small = new Mat();
        double f = Math.Min(1.0, 1024.0 / bgr.Cols);
        Cv2.Resize(bgr, small, new Size(0, 0), f, f, InterpolationFlags.Area);
        var rgba = new Mat();
        Cv2.CvtColor(small, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    /// <summary>A pose in camera space of a poster straight ahead at the distance, turned about its vertical axis by the angle.</summary>
    public static Pose Facing(float distance, float yawDegrees = 0, float x = 0, float y = 0) =>
        new(new Vector3(x, y, distance), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

    /// <summary>The wall alone: mid grey plaster with a little deterministic noise.</summary>
    public static Mat Wall(int seed)
    {
        using var plaster = new Mat(Height, Width, MatType.CV_16SC4, new Scalar(196, 190, 180, 255));
        using var noise = new Mat(Height, Width, MatType.CV_16SC4);
        Cv2.SetTheRNG((ulong)seed);
        Cv2.Randn(noise, new Scalar(0, 0, 0, 0), new Scalar(2, 2, 2, 0));
        Cv2.Add(plaster, noise, plaster);
        var wall = new Mat();
        plaster.ConvertTo(wall, MatType.CV_8UC4);
        return wall;
    }

    /// <summary>Pixel (y down) where a point in camera space appears.</summary>
    public static Point2f Project(Vector3 p, CameraIntrinsics k) => new(k.Cx + k.Fx * p.X / p.Z, k.Cy - k.Fy * p.Y / p.Z);

    /// <summary>The poster's corners in the frame: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Point2f[] Corners(PosterView poster, CameraIntrinsics k)
    {
        float hw = poster.Size.X / 2, hh = poster.Size.Y / 2;
        Vector3[] local = [new(-hw, hh, 0), new(hw, hh, 0), new(hw, -hh, 0), new(-hw, -hh, 0)];
        return Array.ConvertAll(local, l => Project(poster.CameraPose.TransformPoint(l), k));
    }

    /// <summary>Draws the posters over the background in place.</summary>
    public static void Draw(Mat frame, IEnumerable<PosterView> posters, CameraIntrinsics k)
    {
        foreach (var poster in posters)
        {
            var p = poster.Picture;
            // Pixel indices sit half a pixel inside the continuous picture and frame spaces the corners live in.
            Point2f[] source = [new(-0.5f, -0.5f), new(p.Cols - 0.5f, -0.5f), new(p.Cols - 0.5f, p.Rows - 0.5f), new(-0.5f, p.Rows - 0.5f)];
            var target = Array.ConvertAll(Corners(poster, k), c => new Point2f(c.X - 0.5f, c.Y - 0.5f));
            using var h = Cv2.GetPerspectiveTransform(source, target);
            Cv2.WarpPerspective(p, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
    }

    /// <summary>A camera frame of the Mat's RGBA pixels.</summary>
    public static CameraFrame ToFrame(Mat rgba, long index = 0, Pose? devicePose = null)
    {
        var bytes = new byte[rgba.Rows * rgba.Cols * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return new CameraFrame(bytes, rgba.Cols, rgba.Rows, index, index / 30.0, Intrinsics, devicePose ?? Pose.Identity);
    }

    public static string CatalogueFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "out", "catalogue");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("The sample catalogue (out/catalogue) was not found above the test folder.");
    }
}
