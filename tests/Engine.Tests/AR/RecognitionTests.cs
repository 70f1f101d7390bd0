/*
 * Drives image tracking with camera pictures whose content is known and checks the names, poses,
 * events and failure states that come out. Tests with a rig go through Start, which installs a
 * camera source and writes each change the manager reports into the shared events list;
 * StartInRoom builds on it with a simulated device, and MoveTo then changes the view. Results
 * arrive some frames after the picture, so tests step the host until a condition holds and clear
 * events before the part they want to judge. The bare wall test calls the recogniser directly,
 * without a rig.
 */
using System.Numerics;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.AR.Simulation;
using Engine.AR.Sources;
using Xunit;

namespace Engine.Tests.AR;

/// <summary>Posters recognised from camera pixels: the simulated device in the generated room, a filmed poster, and sources that fail.</summary>
public class RecognitionTests : EngineTest
{
    /// <summary>
    /// One line per change in the order reported, such as "added NAME Tracking" or "removed NAME".
    /// Tests compare these lines as whole strings, so a change of wording here breaks them. xUnit
    /// makes a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> events = new();

    private (ArRig Rig, ArTrackedImageManager Images) Start(ICameraSource source, ReferenceImageLibrary library)
    {
        // Set before the rig is created, so the rig gets this source whenever it asks. The same
        // instance is handed out each time, which lets tests go on reading the state of the source
        // they passed in.
        ArPlatform.Of(host).SourceFactory = () => source;
        var rig = ArRig.Create();
        var images = rig.Origin.AddComponent<ArTrackedImageManager>();
        images.ReferenceLibrary = library;
        // Subscribed before any host step is taken here, so the first "added" is caught as well. A
        // single event can carry all three lists; they are written as added, updated, removed.
        images.TrackedImagesChanged += e =>
        {
            foreach (var i in e.Added) events.Add($"added {i.ReferenceImageName} {i.TrackingState}");
            foreach (var i in e.Updated) events.Add($"updated {i.ReferenceImageName} {i.TrackingState}");
            foreach (var i in e.Removed) events.Add($"removed {i.ReferenceImageName}");
        };
        return (rig, images);
    }

    private (ArRig Rig, ArTrackedImageManager Images, SimulatedDevice Device) StartInRoom(int width = RoomViews.Width, int height = RoomViews.Height)
    {
        var device = new SimulatedDevice(RoomViews.Room, width, height);
        var (rig, images) = Start(device, RoomViews.ItemLibrary());
        // Both conditions matter: the session and the library become ready separately, and a test
        // that moved the device earlier would also be timing the start-up.
        host.StepUntilDecoded(() => rig.Session.IsTracking && images.IsReady, "the session tracks and the library is prepared");
        return (rig, images, device);
    }

    /// <summary>Moves the device and waits for the first frame drawn from there; its index.</summary>
    private long MoveTo(SimulatedDevice device, (Vector3 Position, float Yaw, float Pitch) view)
    {
        // The pose is read right after the move and compared exactly, so a frame drawn from the
        // old place cannot end the wait. The index returned marks the earliest frame that counts
        // as seen from the new place.
        device.GoTo(view.Position, view.Yaw, view.Pitch, 0);
        var pose = device.DevicePose;
        host.StepUntilDecoded(() => device.LatestFrame?.DevicePose == pose, "a frame from the new place");
        return device.LatestFrame.Index;
    }

    [Theory]
    [InlineData(1.5f, 0f, 640, 480)]
    [InlineData(1.5f, 35f, 640, 480)]
    [InlineData(3f, 0f, 640, 480)]
    [InlineData(1.5f, 35f, 1280, 720)] // the app's picture size
    [InlineData(3f, 0f, 1280, 720)]
    public void EveryItemPosterIsRecognisedWithItsNameAndPose(float distance, float angle, int width, int height)
    {
        var (_, images, device) = StartInRoom(width, height);
        Assert.Equal(RoomViews.ItemPosters.Count, images.RecognizableNames.Count);
        foreach (var poster in RoomViews.ItemPosters)
        {
            long from = MoveTo(device, RoomViews.Facing(poster, distance, angle));
            // A poster may already be tracked from an earlier standpoint. Asking for FrameIndex >=
            // from rejects such a result, so the pose checked below was measured from this
            // distance and angle.
            host.StepUntilDecoded(() => images.Find(poster.Name) is { TrackingState: TrackingState.Tracking } i && i.FrameIndex >= from,
                $"{poster.Name} is recognised from {distance} m at {angle}°", seconds: 60);
            var image = images.Find(poster.Name);
            var error = Vector3.Distance(image.Pose.Position, poster.Position);
            var turn = RoomViews.AngleBetween(image.Pose.Rotation, poster.Rotation);
            Assert.True(error <= 0.05f && turn <= 5f, $"{poster.Name} from {distance} m at {angle}°: {error:F3} m and {turn:F1}° off");
            Assert.Equal(new Vector2(poster.Width, poster.Height), image.Size);
        }
        // Whatever else was recognised on the way was a poster of the room, never a wrong name.
        var names = RoomViews.ItemPosters.Select(p => p.Name).ToHashSet();
        // The second word of "added NAME Tracking" is the name, which relies on poster names
        // having no spaces.
        Assert.All(events.Where(e => e.StartsWith("added")), e => Assert.Contains(e.Split(' ')[1], names));
    }

    /// <summary>
    /// Swaps the library while two posters are tracked. The image whose name and picture stay the
    /// same must remain the very same object, while the one whose picture changed must go, even
    /// though its name is still listed.
    /// </summary>
    [Fact]
    public void ANewLibraryKeepsTrackingItsUnchangedPicturesAndDropsChangedOrMissingOnes()
    {
        var (_, images, device) = StartInRoom();
        var (first, second) = (RoomViews.ItemPosters[5], RoomViews.ItemPosters[6]);
        // Both in view: between them, two metres out.
        var standAt = (first.Position + second.Position) / 2 + first.Normal * 2f;
        // The heading is the reverse of the wall's normal: a normal of (0, 0, -1) gives Atan2(0,
        // 1) = 0°, looking along +z.
        device.GoTo(standAt, MathF.Atan2(-first.Normal.X, -first.Normal.Z) * 180f / MathF.PI, 0, 0);
        host.StepUntilDecoded(() => images.Find(first.Name) is { TrackingState: TrackingState.Tracking } && images.Find(second.Name) is { TrackingState: TrackingState.Tracking },
            "both posters tracked", seconds: 60);
        // Held to compare by reference later, since an image removed and added again under the
        // same name would pass a check by name.
        var kept = images.Find(first.Name);

        // The same first picture read anew, the second one under its name with another poster's picture.
        var library = new ReferenceImageLibrary();
        // Loaded into a new library object, so the match has to come from the entry's content and
        // not from the library's identity.
        library.AddFile(first.Name, first.PicturePath, first.Width);
        library.AddFile(second.Name, RoomViews.ItemPosters[0].PicturePath, second.Width);
        // Forgets the events of the first library, so the "removed" and "updated" lines below can
        // only come from the swap.
        events.Clear();
        images.ReferenceLibrary = library;
        Assert.Same(kept, images.Find(first.Name));
        Assert.NotNull(images.Find(second.Name)); // the recogniser before goes on until the new one is ready
        host.StepUntilDecoded(() => !images.IsPreparing, "the new library prepared");
        host.Step();
        Assert.Same(kept, images.Find(first.Name));
        Assert.Null(images.Find(second.Name));
        Assert.Contains($"removed {second.Name}", events);
        Assert.DoesNotContain($"removed {first.Name}", events);
        // Being kept is not enough: a fresh "updated" line shows that the image is still being
        // found after the swap.
        host.StepUntilDecoded(() => events.Contains($"updated {first.Name} Tracking"), "the kept poster updated by the new recogniser");
        Assert.Same(kept, images.Find(first.Name));

        // Taking the library away acts at once: the images are gone and IsReady is false without
        // another host step.
        images.ReferenceLibrary = null;
        Assert.Empty(images.Trackables);
        Assert.False(images.IsReady);
    }

    [Fact]
    public void AWallWithoutPostersIsNeverTakenForOne()
    {
        using var recognizer = new OrbImageRecognizer(RoomViews.ItemLibrary(), host.Log);
        // Low along the left wall, below the posters, panning and walking: plaster with a strip of terrazzo
        // floor. Each of 150 views gives 4 frames with fresh sensor noise, as a camera held still does.
        var random = new Random(7);
        // Collects names from all 600 frames, so a single false match fails the test and the
        // message shows which poster was named. The fixed seed above repeats the same noise on
        // every run.
        var found = new List<string>();
        for (int view = 0; view < 150; view++)
        {
            // Runs from 0 to 149/150, which carries the camera from z = -2.5 to about 2.47 while
            // the yaw swings 25° either side of -90° and the pitch stays between -10° and 0°.
            float t = view / 150f;
            var position = new Vector3(-1.6f, 0.55f, -2.5f + 5f * t);
            var clean = RoomViews.Render(Room.DevicePose(position, -90f + 25f * MathF.Sin(t * 12f), -5f + 5f * MathF.Sin(t * 7f)));
            for (int shot = 0; shot < 4; shot++)
            {
                // Each shot starts from a copy of the clean picture; noise added to the shared
                // array would pile up from shot to shot.
                var rgba = (byte[])clean.Rgba.Clone();
                // Bytes run R, G, B, A, so i & 3 equals 3 on alpha, which stays untouched.
                // Next(-6, 7) excludes its upper bound and gives -6 to 6; the clamp keeps the sum
                // from wrapping round in the byte.
                for (int i = 0; i < rgba.Length; i++)
                    if ((i & 3) != 3) rgba[i] = (byte)Math.Clamp(rgba[i] + random.Next(-6, 7), 0, 255);
                // Indices rise without gaps across views: view 2, shot 3 is frame 11 at 11/30 s.
                var frame = new CameraFrame(rgba, clean.Width, clean.Height, view * 4 + shot, (view * 4 + shot) / 30.0, clean.Intrinsics, clean.DevicePose);
                found.AddRange(recognizer.Recognize(frame).Select(d => d.Name));
            }
        }
        Assert.Empty(found);
    }

    [Fact]
    public void AnImageIsAddedUpdatedWhileInViewThenLimitedAndRemovedOutOfView()
    {
        var (_, images, device) = StartInRoom();
        var poster = RoomViews.ItemPosters[5];
        MoveTo(device, RoomViews.Facing(poster, 1.2f));
        host.StepUntilDecoded(() => events.Count(e => e == $"updated {poster.Name} Tracking") >= 3, "a few updates while in view");
        Assert.Equal($"added {poster.Name} Tracking", events.First());

        // Turned to the ceiling: nothing in view.
        events.Clear();
        device.Look(device.Yaw, 80);
        host.StepUntilDecoded(() => images.Find(poster.Name) == null, "the image is removed");
        // Lines with "Tracking" are left out because a picture taken before the turn may still be
        // reported after the clear. What remains must be exactly one Limited followed by one
        // removal.
        Assert.Equal([$"updated {poster.Name} Limited", $"removed {poster.Name}"], events.Where(e => !e.Contains("Tracking")));
        Assert.Equal($"removed {poster.Name}", events.Last());

        // Disabled, the manager reports nothing even with the poster in view.
        images.Enabled = false;
        MoveTo(device, RoomViews.Facing(poster, 1.2f));
        host.StepFrames(60);
        Assert.Empty(images.Trackables);
        images.Enabled = true;
        host.StepUntilDecoded(() => images.Find(poster.Name) != null, "recognised again once enabled");
    }

    [Fact]
    public void APosterFilmedByHandIsRecognisedThroughTheVideoFileSource()
    {
        var film = HandHeldFilm.Path;
        var library = RoomViews.ItemLibrary();
        var printed = new ReferenceImageLibrary();
        // Copies the library with only the filmed poster's width changed to its printed 0.3 m.
        // Distance is worked out from the stated width, so a wrong width would scale the measured
        // position by the same factor.
        foreach (var reference in library.Images)
            printed.Add(reference.Name, reference.Picture, reference.Name == HandHeldFilm.PosterName ? HandHeldFilm.PrintedWidth : reference.PhysicalWidth);
        var source = new VideoFileSource(film);
        var (rig, images) = Start(source, printed);
        host.StepUntilDecoded(() => images.Find(HandHeldFilm.PosterName) != null, "the filmed poster is recognised", seconds: 30);
        // Exactly one "added" line: no other poster was mistaken for it, and it was not lost and
        // found again up to this point.
        Assert.Equal([$"added {HandHeldFilm.PosterName} Tracking"], events.Where(e => e.StartsWith("added")));
        var image = images.Find(HandHeldFilm.PosterName);
        // The film's camera stands at the origin; the poster is 0.5 to 0.8 m ahead of it.
        Assert.InRange(image.Pose.Position.Z, 0.45f, 0.85f);
        Assert.Equal(new Vector2(HandHeldFilm.PrintedWidth, HandHeldFilm.PrintedWidth), image.Size);
        Assert.True(source.HasFixedPose);

        // It plays on past its end, from the start again.
        host.StepUntilDecoded(() => source.Loops >= 1, "the film loops", seconds: 30);
        // The film lasts 75 / 30 = 2.5 s, and starting over must neither stop the source nor cost
        // the session its tracking.
        Assert.Equal(CameraSourceState.Running, source.State);
        Assert.Equal(ArSessionState.SessionTracking, rig.Session.State);
    }

    /// <summary>
    /// Each row holds a key, which the test turns into a camera source, and a text that the failure
    /// reason has to contain.
    /// </summary>
    public static TheoryData<string, string> BrokenSources => new()
    {
        { "text", "" },
        { "missing", "the file does not exist" },
        { "/dev/video-none", "no webcam at /dev/video-none" },
        { "video0", "is not a video device" },
        { "not a device", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void ASourceThatCannotGivePicturesFailsSoftly(string input, string expected)
    {
        var warnings = Capture(LogType.Warning);
        // A plain file under /dev (shared memory), which ffmpeg cannot open as a camera.
        string notADevice = $"/dev/shm/engine-tests-camera-{Guid.NewGuid():N}";
        // Only this row needs the file. File.Delete does nothing when the file is absent, so the
        // cleanup below can run for every row.
        if (input == "not a device") File.WriteAllBytes(notADevice, new byte[64]);
        try
        {
            ICameraSource source = input switch
            {
                "text" => new VideoFileSource(MediaFixtures.FileWith("notes.mp4", "not a video at all"u8.ToArray())),
                "missing" => new VideoFileSource(System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{Guid.NewGuid():N}.mp4")),
                "not a device" => new WebcamSource(notADevice),
                _ => new WebcamSource(input),
            };
            FailsSoftly(source, expected, warnings);
        }
        finally
        {
            File.Delete(notADevice);
        }
    }

    /// <summary>
    /// Shared check for a source that fails: the reason must reach the source, the log and the
    /// session's message, and the rig must keep stepping without images or frames.
    /// </summary>
    private void FailsSoftly(ICameraSource source, string expected, List<string> warnings)
    {
        var (rig, images) = Start(source, RoomViews.ItemLibrary());
        host.StepUntilDecoded(() => source.State == CameraSourceState.Failed, "the source gives up");
        // One more step lets the session take in the failure before its state is read.
        host.Step();
        // Failed at once the session reports the device unsupported; failed while starting, it does not track.
        Assert.Contains(rig.Session.State, new[] { ArSessionState.Unsupported, ArSessionState.SessionInitializing });
        Assert.False(string.IsNullOrEmpty(source.FailureReason));
        Assert.Contains(expected, source.FailureReason);
        Assert.Contains(warnings, w => w.Contains(source.Description) && w.Contains(source.FailureReason));
        Assert.NotNull(rig.Session.QuietMessage);
        host.StepFrames(30);
        Assert.Empty(images.Trackables);
        Assert.Null(source.LatestFrame);
    }

    [Fact]
    public void PicturesThatCannotBeRecognisedAreLoggedAndLeftOut()
    {
        var warnings = Capture(LogType.Warning);
        var library = RoomViews.ItemLibrary();
        library.Add("broken", "not a picture"u8.ToArray(), 0.5f);
        // Every byte is 200, so the picture decodes but is one flat colour with no corners to find
        // features on.
        library.Add("blank", ImageCodec.EncodePng(256, 256, Enumerable.Repeat((byte)200, 256 * 256 * 4).ToArray()), 0.5f);
        library.AddFile("missing", "/nonexistent/poster.jpg", 0.5f);
        var (_, images) = Start(new SimulatedDevice(RoomViews.Room, RoomViews.Width, RoomViews.Height), library);
        host.StepUntilDecoded(() => images.IsReady, "the library is prepared");
        // Compares in order as well: the good posters keep the library's order and the three bad
        // entries leave no trace.
        Assert.Equal(RoomViews.ItemPosters.Select(p => p.Name), images.RecognizableNames);
        Assert.Contains(warnings, w => w.Contains("\"broken\"") && w.Contains("cannot be decoded"));
        Assert.Contains(warnings, w => w.Contains("\"blank\"") && w.Contains("too few features"));
        Assert.Contains(warnings, w => w.Contains("\"missing\""));
    }
}
