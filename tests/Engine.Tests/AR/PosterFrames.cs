using System.Numerics;
using Engine.AR;
using OpenCvSharp;

namespace Engine.Tests.AR;

/// <summary>A poster to draw: its picture (RGBA Mat), printed size in metres and pose in the camera's space.</summary>
internal sealed record PosterView(Mat Picture, Vector2 Size, Pose CameraPose);

/// <summary>
/// Camera pictures drawn from known poses: a wall with a faint plaster texture and posters warped
/// onto it by the homography their pose and the camera's intrinsics give, projected with the
/// engine's own camera model (y up, z forward).
/// </summary>
internal static class PosterFrames
{
    public const int Width = 640, Height = 480;

    /// <summary>The wall alone: light plaster with a little deterministic noise.</summary>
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

    /// <summary>Where a point in camera space appears, in continuous pixel coordinates (y down).</summary>
    public static Point2f Project(Vector3 p, CameraIntrinsics k) => new(k.Cx + k.Fx * p.X / p.Z, k.Cy - k.Fy * p.Y / p.Z);

    /// <summary>The poster's corners in the picture: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Point2f[] Corners(PosterView poster, CameraIntrinsics k)
    {
        float hw = poster.Size.X / 2, hh = poster.Size.Y / 2;
        Vector3[] local = [new(-hw, hh, 0), new(hw, hh, 0), new(hw, -hh, 0), new(-hw, -hh, 0)];
        return Array.ConvertAll(local, l => Project(poster.CameraPose.TransformPoint(l), k));
    }

    /// <summary>Draws the poster over the picture in place.</summary>
    public static void Draw(Mat frame, PosterView poster, CameraIntrinsics k)
    {
        var p = poster.Picture;
        // Pixel indices sit half a pixel inside the continuous picture and frame spaces the corners live in.
        Point2f[] source = [new(-0.5f, -0.5f), new(p.Cols - 0.5f, -0.5f), new(p.Cols - 0.5f, p.Rows - 0.5f), new(-0.5f, p.Rows - 0.5f)];
        var target = Array.ConvertAll(Corners(poster, k), c => new Point2f(c.X - 0.5f, c.Y - 0.5f));
        using var h = Cv2.GetPerspectiveTransform(source, target);
        Cv2.WarpPerspective(p, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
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
