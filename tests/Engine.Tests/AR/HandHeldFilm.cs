using System.Diagnostics;
using System.Numerics;
using Engine.AR;
using Engine.AR.Sources;
using OpenCvSharp;

namespace Engine.Tests.AR;

/// <summary>
/// A film of a printed item poster held up to a camera, made once per test run: the hand sways and
/// turns it, the picture smears along the motion, the sensor adds noise and the light comes and goes.
/// Deterministic (fixed paths and seeds), drawn with OpenCV and encoded with ffmpeg.
/// </summary>
internal static class HandHeldFilm
{
    public const int FrameRate = 30, Frames = 75;
    /// <summary>Width of the printed poster, metres (it is square, like the room's).</summary>
    public const float PrintedWidth = 0.3f;

    public static string PosterName => RoomViews.ItemPosters[2].Name;

    private static readonly Lazy<string> film = new(Make);

    public static string Path => film.Value;

    private static string Make()
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"engine-tests-film-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        };
        string path = System.IO.Path.Combine(folder, "hand-held.mp4");
        var k = CameraIntrinsics.FromVerticalFov(PosterFrames.Width, PosterFrames.Height, VideoFileSource.DefaultVerticalFov);
        using var poster = PrintedPoster(RoomViews.ItemPosters[2].PicturePath);
        var start = new ProcessStartInfo("ffmpeg",
        [
            "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{PosterFrames.Width}x{PosterFrames.Height}",
            "-framerate", FrameRate.ToString(), "-i", "pipe:0", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", path,
        ])
        { RedirectStandardInput = true, RedirectStandardError = true };
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var bytes = new byte[PosterFrames.Width * PosterFrames.Height * 4];
        Vector2 lastCentre = default;
        for (int i = 0; i < Frames; i++)
        {
            float t = i / (float)FrameRate;
            var pose = PoseAt(t);
            var view = new PosterView(poster, new Vector2(PrintedWidth + 2 * Margin, PrintedWidth + 2 * Margin), pose);
            using var frame = PosterFrames.Wall(i);
            PosterFrames.Draw(frame, view, k);
            var centre = PosterFrames.Project(pose.Position, k);
            var moved = i == 0 ? Vector2.Zero : new Vector2(centre.X, centre.Y) - lastCentre;
            lastCentre = new Vector2(centre.X, centre.Y);
            Smear(frame, moved);
            // Light from 70 % to 115 %, then sensor noise.
            frame.ConvertTo(frame, -1, 0.92 + 0.22 * Math.Sin(t * 2.3), 0);
            using var noise = new Mat(frame.Size(), MatType.CV_16SC4);
            Cv2.SetTheRNG((ulong)(1000 + i));
            Cv2.Randn(noise, new Scalar(0, 0, 0, 0), new Scalar(5, 5, 5, 0));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC4);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC4);
            System.Runtime.InteropServices.Marshal.Copy(frame.Data, bytes, 0, bytes.Length);
            ffmpeg.StandardInput.BaseStream.Write(bytes);
        }
        ffmpeg.StandardInput.Close();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not encode the film: {errors.Result}");
        return path;
    }

    /// <summary>White paper margin around the picture, metres each side.</summary>
    private const float Margin = 0.02f;

    /// <summary>The poster's picture on white paper with a margin, RGBA.</summary>
    private static Mat PrintedPoster(string picturePath)
    {
        using var bgr = Cv2.ImRead(picturePath, ImreadModes.Color);
        int border = (int)Math.Round(bgr.Cols * Margin / PrintedWidth);
        using var paper = new Mat();
        Cv2.CopyMakeBorder(bgr, paper, border, border, border, border, BorderTypes.Constant, new Scalar(245, 245, 245));
        var rgba = new Mat();
        Cv2.CvtColor(paper, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    /// <summary>Where the hand holds the poster at a time: swaying, turning, nearer and farther (0.5 to 0.8 m).</summary>
    private static Pose PoseAt(float t)
    {
        var position = new Vector3(0.06f * MathF.Sin(t * 1.9f), 0.04f * MathF.Sin(t * 1.3f + 1f), 0.65f + 0.12f * MathF.Sin(t * 0.9f));
        var rotation = Quaternion.CreateFromYawPitchRoll(0.25f * MathF.Sin(t * 2.1f), 0.15f * MathF.Sin(t * 1.6f + 0.5f), 0.07f * MathF.Sin(t * 1.7f));
        return new Pose(position, rotation);
    }

    /// <summary>Motion blur along the way the picture moved during the exposure.</summary>
    private static void Smear(Mat frame, Vector2 moved)
    {
        int length = Math.Clamp((int)MathF.Round(moved.Length()), 1, 15);
        if (length < 2) return;
        using var kernel = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
        var direction = Vector2.Normalize(moved);
        float c = (length - 1) / 2f;
        for (int s = 0; s < length; s++)
        {
            float d = s - c;
            kernel.Set((int)MathF.Round(c + direction.Y * d), (int)MathF.Round(c + direction.X * d), 1f / length);
        }
        Cv2.Filter2D(frame, frame, -1, kernel);
    }
}
