using System.Numerics;
using OpenCvSharp;

namespace Engine.AR.Recognition;

/// <summary>
/// Finds reference pictures in camera frames from their pixels: ORB features of a grey copy of the
/// frame at a working width, matched against every reference picture's features (computed once,
/// at three scales so far posters match too), a RANSAC homography per picture with enough agreeing
/// matches, the homography refined by aligning the picture's pixels with the frame (ECC), a
/// plausibility check of the outline, and the pose from the outline, the picture's physical size
/// and the frame's intrinsics (planar PnP, then least squares over the whole picture). Pictures
/// found in one frame are followed into the next by alignment alone; features are searched again
/// for those it loses, and for every picture every few frames. So frames are meant to come in order
/// from one camera; <see cref="Reset"/> when they do not.
/// </summary>
public sealed class OrbImageRecognizer : IImageRecognizer, IDisposable
{
    /// <summary>Frames wider than this are shrunk before features are found.</summary>
    public const int WorkingWidth = 960;
    /// <summary>Width a reference picture is brought to before its features are found; a second set comes from half of it.</summary>
    public const int ReferenceWidth = 480;
    /// <summary>A reference picture with fewer features than this cannot be told apart reliably.</summary>
    public const int MinReferenceFeatures = 60;
    /// <summary>Matches that must agree with one homography before a picture counts as seen.</summary>
    public const int MinInliers = 15;

    /// <summary>
    /// Features sought in a 16:9 frame at the working width, fewer in a smaller one: enough that
    /// a small poster keeps its share beside a busy floor.
    /// </summary>
    private const int FrameFeatures = 2000;
    private const int PatchSize = 19;
    private const int ReferenceFeatures = 500;
    private const float RatioTest = 0.8f;
    /// <summary>While pictures are in view, every this many frames all pictures are looked for, not only those.</summary>
    private const int FullSearchInterval = 3;
    private const double RansacThreshold = 4.0;
    /// <summary>Smallest outline, in working pixels, that still gives a usable pose.</summary>
    private const double MinOutlineArea = 300;
    /// <summary>How far, as a share of its width, alignment may move a picture found by its features, and one followed from the last frame.</summary>
    private const double MaxRefineShift = 0.12, MaxTrackingShift = 0.25;
    /// <summary>Alignment steps at most: a feature match may start further off than the last frame's place.</summary>
    private const int RefineIterations = 60, TrackingIterations = 30;
    /// <summary>Picture levels (each half the last) whose features are matched, and those kept for refining outlines.</summary>
    private const int FeatureLevels = 3, RefineLevels = 4;
    /// <summary>Widest picture level aligned with the frame when refining an outline.</summary>
    private const int RefineWidth = 160;
    /// <summary>
    /// How alike the aligned picture and frame must be for the alignment to count: after a feature
    /// match, which already vouches for the picture, and when following it, where only this does.
    /// </summary>
    private const double MinRefineCorrelation = 0.6, MinTrackingCorrelation = 0.85;

    private readonly object gate = new();
    private readonly ORB orb = CreateOrb(FrameFeatures);
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    private readonly Mat trainDescriptors = new();
    private readonly List<Reference> references = new();
    // For every row of trainDescriptors: which reference it belongs to and where it lies in the reference picture.
    private int[] trainOwner = [];
    private Point2f[] trainPoint = [];
    private bool disposed;
    // Pictures found in the last frame (with where they were), and frames since every picture was looked for.
    private readonly Dictionary<int, Sighting> sightings = new();
    private int framesSinceFullSearch;

    /// <param name="Levels">The grey picture at <see cref="ReferenceWidth"/> and successive halves of it.</param>
    /// <param name="Descriptors">ORB descriptors of every level, one row per entry of <paramref name="Points"/> (in picture space).</param>
    private sealed record Reference(string Name, float PictureWidth, float PictureHeight, float PhysicalWidth, float PhysicalHeight,
        Mat[] Levels, Mat Descriptors, Point2f[] Points);

    /// <summary>A picture found in a frame: the detection, its homography (picture to working frame) and the frame's device pose.</summary>
    private sealed record Sighting(ImageDetection Detection, Homography Homography, Pose DevicePose);

    /// <param name="log">Where pictures left out of the library are reported; may be used from a worker.</param>
    public OrbImageRecognizer(ReferenceImageLibrary library, LogService log)
    {
        ArgumentNullException.ThrowIfNull(library);
        using var referenceOrb = CreateOrb(ReferenceFeatures);
        foreach (var image in library.Images)
        {
            string problem = AddReference(image, referenceOrb);
            if (problem != null) log?.Warning($"=> AR Reference Image \"{image.Name}\" left out: {problem}");
        }
        if (references.Count > 0) Cv2.VConcat(references.ConvertAll(r => r.Descriptors).ToArray(), trainDescriptors);
        trainOwner = references.SelectMany((r, i) => Enumerable.Repeat(i, r.Points.Length)).ToArray();
        trainPoint = references.SelectMany(r => r.Points).ToArray();
    }

    /// <summary>Names of the reference pictures this recogniser can find, in library order.</summary>
    public IReadOnlyList<string> Names => references.ConvertAll(r => r.Name);

    /// <summary>Physical size (width, height) in metres of a picture this recogniser finds.</summary>
    public bool TryGetPhysicalSize(string name, out Vector2 size)
    {
        var r = references.Find(x => x.Name == name);
        size = r == null ? default : new Vector2(r.PhysicalWidth, r.PhysicalHeight);
        return r != null;
    }

    private string AddReference(ReferenceImage image, ORB referenceOrb)
    {
        if (image.Picture.Length == 0 || image.Picture.Length > ReferenceImageLibrary.MaxPictureBytes) return "the picture is missing, empty or too large";
        using var decoded = DecodeGrey(image.Picture);
        if (decoded == null || decoded.Empty()) return "the picture cannot be decoded";
        float width = ReferenceWidth, height = ReferenceWidth * decoded.Rows / (float)decoded.Cols;
        if (height < 16 || height > ReferenceWidth * 8) return $"its proportions ({decoded.Cols}x{decoded.Rows}) are not a poster's";

        var levels = new Mat[RefineLevels];
        for (int l = 0; l < levels.Length; l++)
        {
            levels[l] = new Mat();
            var size = new Size(Math.Max(8, (int)MathF.Round(width / (1 << l))), Math.Max(8, (int)MathF.Round(height / (1 << l))));
            Cv2.Resize(decoded, levels[l], size, 0, 0, InterpolationFlags.Area);
        }
        var ownPoints = new List<Point2f>();
        var ownDescriptors = new List<Mat>();
        int found = 0;
        for (int l = 0; l < FeatureLevels; l++)
        {
            var d = new Mat();
            referenceOrb.DetectAndCompute(levels[l], null, out var keypoints, d);
            if (l == 0) found = keypoints.Length;
            if (keypoints.Length == 0)
            {
                d.Dispose();
                continue;
            }
            // Pixel centres sit half a pixel in: this keeps every level and the frame in one continuous picture space.
            float sx = width / levels[l].Cols, sy = height / levels[l].Rows;
            foreach (var k in keypoints) ownPoints.Add(new Point2f((k.Pt.X + 0.5f) * sx, (k.Pt.Y + 0.5f) * sy));
            ownDescriptors.Add(d);
        }
        if (found < MinReferenceFeatures)
        {
            foreach (var d in ownDescriptors) d.Dispose();
            foreach (var l in levels) l.Dispose();
            return $"too few features ({found}, needs {MinReferenceFeatures})";
        }
        var all = new Mat();
        Cv2.VConcat(ownDescriptors.ToArray(), all);
        foreach (var d in ownDescriptors) d.Dispose();
        references.Add(new Reference(image.Name, width, height, image.PhysicalWidth, image.PhysicalWidth * height / width, levels, all, ownPoints.ToArray()));
        return null;
    }

    // Posters are often soft paintings seen small: a low corner threshold and small patches still find their features.
    private static ORB CreateOrb(int features) =>
        ORB.Create(features, 1.2f, 8, edgeThreshold: PatchSize, patchSize: PatchSize, fastThreshold: 10);

    private static Mat DecodeGrey(byte[] picture)
    {
        try
        {
            var mat = Cv2.ImDecode(picture, ImreadModes.Grayscale);
            return mat;
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    /// <summary>Forgets which pictures were in view, so the next frame is searched for all of them (a new source, say).</summary>
    public void Reset()
    {
        lock (gate) sightings.Clear();
    }

    public IReadOnlyList<ImageDetection> Recognize(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (references.Count == 0) return [];
            using var grey = WorkingGrey(frame);
            var found = new Dictionary<int, Sighting>();
            // Pictures seen in the last frame are followed by aligning them again from where they were;
            // features are searched for those that slipped, and for all every few frames or when none is in view.
            var slipped = new List<int>();
            foreach (var (r, last) in sightings)
            {
                var h = last.Homography;
                if (frame.DevicePose != last.DevicePose && !TryPredict(references[r], last, frame, grey, out h)) slipped.Add(r);
                else if (Align(references[r], grey, ref h, MaxTrackingShift, MinTrackingCorrelation, TrackingIterations) && Finish(references[r], h, last.Detection.Inliers, frame, grey) is { } d)
                    found[r] = new Sighting(d, h, frame.DevicePose);
                else slipped.Add(r);
            }
            bool everything = found.Count == 0 || ++framesSinceFullSearch >= FullSearchInterval;
            if (everything || slipped.Count > 0) Search(grey, frame, everything ? null : slipped, found);
            if (everything) framesSinceFullSearch = 0;
            sightings.Clear();
            foreach (var (r, f) in found) sightings[r] = f;
            return found.OrderBy(f => f.Key).Select(f => f.Value.Detection).ToList();
        }
    }

    /// <summary>Finds pictures by their features: the given ones, or (null) every one not found yet.</summary>
    private void Search(Mat grey, CameraFrame frame, List<int> only, Dictionary<int, Sighting> found)
    {
        using var descriptors = new Mat();
        orb.MaxFeatures = (int)Math.Clamp(FrameFeatures * (long)grey.Width * grey.Height / (WorkingWidth * WorkingWidth * 9L / 16), 500, FrameFeatures);
        orb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        if (keypoints.Length < MinInliers) return;
        var perReference = new List<(Point2f Reference, Point2f Frame)>[references.Count];
        if (only == null) CollectMatches(matcher.KnnMatch(descriptors, trainDescriptors, 2), keypoints, perReference, i => (trainOwner[i], trainPoint[i]));
        else
        {
            foreach (int r in only)
                CollectMatches(matcher.KnnMatch(descriptors, references[r].Descriptors, 2), keypoints, perReference, i => (r, references[r].Points[i]));
        }
        for (int r = 0; r < references.Count; r++)
        {
            if (found.ContainsKey(r) || perReference[r] is not { Count: >= MinInliers } pairs) continue;
            if (Locate(references[r], pairs, frame, grey) is { } located) found[r] = new Sighting(located.Item1, located.Item2, frame.DevicePose);
        }
    }

    /// <summary>Matches that pass the ratio test (clearly better than the next candidate), sorted by the reference they belong to.</summary>
    private static void CollectMatches(DMatch[][] matches, KeyPoint[] keypoints, List<(Point2f, Point2f)>[] perReference, Func<int, (int Owner, Point2f At)> train)
    {
        foreach (var m in matches)
        {
            if (m.Length == 0) continue;
            if (m.Length > 1 && m[0].Distance >= RatioTest * m[1].Distance) continue;
            var (owner, at) = train(m[0].TrainIdx);
            var pt = keypoints[m[0].QueryIdx].Pt;
            (perReference[owner] ??= new()).Add((at, new Point2f(pt.X + 0.5f, pt.Y + 0.5f)));
        }
    }

    /// <summary>A grey copy of the frame, shrunk to the working width when wider.</summary>
    private static unsafe Mat WorkingGrey(CameraFrame frame)
    {
        var grey = new Mat();
        fixed (byte* pixels = frame.Rgba)
        {
            using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, (IntPtr)pixels);
            Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        }
        if (frame.Width > WorkingWidth)
        {
            int height = Math.Max(1, (int)MathF.Round(frame.Height * WorkingWidth / (float)frame.Width));
            Cv2.Resize(grey, grey, new Size(WorkingWidth, height), 0, 0, InterpolationFlags.Area);
        }
        return grey;
    }

    private static (ImageDetection, Homography)? Locate(Reference reference, List<(Point2f Reference, Point2f Frame)> pairs, CameraFrame frame, Mat grey)
    {
        using var mask = new Mat();
        using var found = Cv2.FindHomography(
            InputArray.Create(pairs.ConvertAll(p => p.Reference)), InputArray.Create(pairs.ConvertAll(p => p.Frame)),
            HomographyMethods.Ransac, RansacThreshold, mask);
        if (found.Empty()) return null;
        int inliers = Cv2.CountNonZero(mask);
        if (inliers < MinInliers) return null;
        var homography = Homography.Of(found);
        if (!IsPlausibleOutline(Outline(reference, homography), grey.Width, grey.Height)) return null;
        // The alignment also vouches for the match: a homography from few chance matches does not align.
        if (!Align(reference, grey, ref homography, MaxRefineShift, MinRefineCorrelation, RefineIterations)) return null;
        var detection = Finish(reference, homography, inliers, frame, grey);
        return detection == null ? null : (detection, homography);
    }

    /// <summary>
    /// Where a picture seen from one device pose appears from another, taking it to stay where it
    /// hangs: so a device that moves fast (or jumps) is followed without mistaking a neighbour for it.
    /// False when it would be out of sight.
    /// </summary>
    private static bool TryPredict(Reference reference, Sighting last, CameraFrame frame, Mat grey, out Homography homography)
    {
        homography = default;
        var world = last.DevicePose.Compose(last.Detection.CameraPose);
        var toCamera = Quaternion.Conjugate(frame.DevicePose.Rotation);
        var inCamera = new Pose(Vector3.Transform(world.Position - frame.DevicePose.Position, toCamera), toCamera * world.Rotation);
        var k = frame.Intrinsics;
        float hw = reference.PhysicalWidth / 2, hh = reference.PhysicalHeight / 2;
        float sx = grey.Width / (float)frame.Width, sy = grey.Height / (float)frame.Height;
        var seen = new Point2f[4];
        Vector3[] corners = [new(-hw, hh, 0), new(hw, hh, 0), new(hw, -hh, 0), new(-hw, -hh, 0)];
        for (int i = 0; i < 4; i++)
        {
            var p = inCamera.TransformPoint(corners[i]);
            if (p.Z < 0.05f) return false;
            seen[i] = new Point2f((k.Cx + k.Fx * p.X / p.Z) * sx, (k.Cy - k.Fy * p.Y / p.Z) * sy);
        }
        if (!IsPlausibleOutline(seen, grey.Width, grey.Height) || seen.Any(c => c.X < 0 || c.Y < 0 || c.X > grey.Width || c.Y > grey.Height)) return false;
        Point2f[] picture = [new(0, 0), new(reference.PictureWidth, 0), new(reference.PictureWidth, reference.PictureHeight), new(0, reference.PictureHeight)];
        using var h = Cv2.GetPerspectiveTransform(picture, seen);
        homography = Homography.Of(h);
        return true;
    }

    private static Point2f[] Outline(Reference reference, Homography h) =>
        [h.Apply(0, 0), h.Apply(reference.PictureWidth, 0), h.Apply(reference.PictureWidth, reference.PictureHeight), h.Apply(0, reference.PictureHeight)];

    /// <summary>The detection of a picture whose homography (picture to working frame) is known, or null when its outline or pose is not plausible.</summary>
    private static ImageDetection Finish(Reference reference, Homography homography, int inliers, CameraFrame frame, Mat grey)
    {
        var outline = Outline(reference, homography);
        if (!IsPlausibleOutline(outline, grey.Width, grey.Height)) return null;
        float sx = frame.Width / (float)grey.Width, sy = frame.Height / (float)grey.Height;
        var corners = Array.ConvertAll(outline, p => new Vector2(p.X * sx, p.Y * sy));
        if (!TrySolvePose(reference, corners, frame.Intrinsics, out var pose)) return null;
        return new ImageDetection(reference.Name, corners, pose, inliers);
    }

    /// <summary>
    /// Feature positions are only as exact as the pyramid level they were found on, which leaves a
    /// picture seen face-on a few degrees off. Aligning the picture's own pixels with the frame
    /// (ECC on a homography) from there is exact to a fraction of a pixel, and follows a picture
    /// from one frame to the next. False, leaving the homography as it was, when the alignment did
    /// not converge, matched poorly, or moved a corner further than the given share of the picture's width.
    /// </summary>
    private static bool Align(Reference reference, Mat grey, ref Homography homography, double maxShift, double minCorrelation, int iterations)
    {
        var outline = Outline(reference, homography);
        double seenWidth = (Distance(outline[0], outline[1]) + Distance(outline[3], outline[2])) / 2;
        // The smallest level still about as wide as the picture appears (and at most RefineWidth): cost grows with its pixels.
        int level = 0;
        while (level < reference.Levels.Length - 1 && reference.PictureWidth / (1 << level) > Math.Min(seenWidth * 1.5, RefineWidth)) level++;
        var template = reference.Levels[level];
        // ECC works from template pixel indices to frame pixel indices; the homography from continuous picture to frame space.
        var toPicture = Homography.Scale(reference.PictureWidth / template.Cols, reference.PictureHeight / template.Rows) * Homography.Shift(0.5, 0.5);
        var toIndices = Homography.Shift(-0.5, -0.5);
        using var warp = (toIndices * homography * toPicture).ToMat(MatType.CV_32FC1);
        try
        {
            double correlation = Cv2.FindTransformECC(template, grey, warp, MotionTypes.Homography, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, iterations, 1e-4), null, 1);
            if (correlation < minCorrelation) return false;
        }
        catch (OpenCVException)
        {
            return false;
        }
        var aligned = toIndices.Inverse() * Homography.Of(warp) * toPicture.Inverse();
        // Alignment that wandered off (to a repeated pattern, say) is worse than none.
        var moved = Outline(reference, aligned);
        double limit = Math.Max(4, maxShift * Distance(outline[0], outline[1]));
        if (!Enumerable.Range(0, 4).All(i => Distance(moved[i], outline[i]) <= limit)) return false;
        homography = aligned;
        return true;
    }

    /// <summary>
    /// A picture seen through a camera is a convex, unmirrored quadrilateral of some size near the
    /// frame; anything else is a homography fitted to chance matches.
    /// </summary>
    internal static bool IsPlausibleOutline(Point2f[] q, int width, int height)
    {
        double area = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0) return false; // y runs down: top-left → top-right → bottom-right turns clockwise on screen
            area += a.X * b.Y - b.X * a.Y;
        }
        area *= 0.5;
        if (area < MinOutlineArea || area > 16.0 * width * height) return false;
        // Opposite sides of a poster seen from a sane angle keep comparable lengths.
        for (int i = 0; i < 2; i++)
        {
            double s1 = Distance(q[i], q[i + 1]), s2 = Distance(q[(i + 2) % 4], q[(i + 3) % 4]);
            if (Math.Max(s1, s2) > 5 * Math.Min(s1, s2)) return false;
        }
        return true;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// The picture's pose in the camera's space from its outline. OpenCV's camera has y down; the
    /// engine's has y up, and so has the picture (its top along +y, its front towards -z): flipping y
    /// on both sides turns OpenCV's rotation R into F R F and its translation t into F t.
    /// </summary>
    internal static bool TrySolvePose(Vector2[] corners, Vector2 physicalSize, CameraIntrinsics k, out Pose pose)
    {
        float hw = physicalSize.X / 2, hh = physicalSize.Y / 2;
        // Picture space as OpenCV sees it: x right, y down, z into the picture.
        Point2f[] flat = [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)];
        var imageCorners = Array.ConvertAll(corners, c => new Point2f(c.X, c.Y));
        double[,] camera = { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
        pose = default;
        double[] rvec = new double[3], tvec = new double[3];
        Cv2.SolvePnP(Array.ConvertAll(flat, f => new Point3f(f.X, f.Y, 0)), imageCorners, camera, Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        // Seen face-on, the planar solution turns any small error in the outline's proportions into a
        // tilt; a least-squares fit over points across the whole picture weighs that against perspective.
        var grid = new List<Point2f>();
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++) grid.Add(new Point2f(-hw + hw * j / 2f, -hh + hh * i / 2f));
        using (var toImage = Cv2.GetPerspectiveTransform(flat, imageCorners))
        {
            var gridImage = Cv2.PerspectiveTransform(grid, toImage);
            Cv2.SolvePnP(grid.ConvertAll(g => new Point3f(g.X, g.Y, 0)), gridImage, camera, Array.Empty<double>(), ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        }
        if (rvec == null || tvec == null || !(tvec[2] > 0)) return false;
        Cv2.Rodrigues(rvec, out double[,] r, out _);
        // Engine rotation E = F R F with F = diag(1, -1, 1); System.Numerics matrices are row-vector, so rows hold E's columns.
        var m = new Matrix4x4(
            (float)r[0, 0], (float)-r[1, 0], (float)r[2, 0], 0,
            (float)-r[0, 1], (float)r[1, 1], (float)-r[2, 1], 0,
            (float)r[0, 2], (float)-r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        pose = new Pose(new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]), rotation);
        return float.IsFinite(pose.Position.X) && float.IsFinite(rotation.W);
    }

    private static bool TrySolvePose(Reference reference, Vector2[] corners, CameraIntrinsics k, out Pose pose) =>
        TrySolvePose(corners, new Vector2(reference.PhysicalWidth, reference.PhysicalHeight), k, out pose);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            orb.Dispose();
            matcher.Dispose();
            trainDescriptors.Dispose();
            foreach (var r in references)
            {
                r.Descriptors.Dispose();
                foreach (var l in r.Levels) l.Dispose();
            }
        }
    }
}
