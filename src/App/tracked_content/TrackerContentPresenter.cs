using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.Rendering;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Makes the tracker registry's pictures the rig's reference library, kept in step with every
    /// registry change, and presents the content of a recognised poster through a driver laid on it.
    /// One tracker is presented at a time, and it is always the loaded tracker of <see cref="DriverManager"/>:
    /// a tracker made the loaded one by someone else is presented too, on its poster when that is in
    /// view and full screen otherwise, and posters in view then do not take over while they stay in view. A tracker whose content is not on the device is only made the
    /// loaded one; it is presented once its content has arrived.
    /// </summary>
    public class TrackerContentPresenter : Component
    {
        /// <summary>
        /// Printed width assumed for every poster: the backend gives none. The pose found scales with
        /// it, so pictures and videos laid on a poster fit it whatever its print; only 3D content
        /// looks larger or smaller beside it.
        /// </summary>
        public const float POSTER_WIDTH = 0.6f;

        /// <summary>How often the registry, and the content of the loaded tracker, are looked at again.</summary>
        public const float POLL_SECONDS = 0.5f;

        /// <summary>A poster missed for less than this is still in view: one frame without it must not move its content.</summary>
        public const float LOST_AFTER_SECONDS = 0.5f;

        /// <summary>Where the presented content is: on its poster, left where the poster was, or before the camera.</summary>
        public enum Placement { None, OnPoster, LeftInPlace, FullScreen }

        public ArTrackedImageManager trackedImages;
        public Camera arCamera;

        /// <summary>Pictures recognised besides the trackers' (under names no tracker has); nothing is presented for them. Replace the list to change them.</summary>
        public IReadOnlyList<ReferenceImage> otherPictures = [];

        private ImageTrackerInfo mPresented;
        private Driver mDriver;
        private Placement mPlacement;
        // The loaded tracker as last seen, so that a change made by another screen is noticed.
        private ImageTrackerInfo mSeenLoaded;
        // The loaded tracker whose content is not on the device yet.
        private ImageTrackerInfo mWaiting;
        // Posters in view when another screen chose a tracker: they do not take over from its choice while they stay in view.
        private readonly HashSet<TrackableId> mPassedOver = new();

        // The pictures the library was last asked to hold, and the library being read on a worker.
        private List<(string id, string hash)> mLibraryPictures;
        private IReadOnlyList<ReferenceImage> mLibraryOthers;
        private Task<ReferenceImageLibrary> mReading;
        private bool mRegistryChanged = true;
        private float mNextPoll;

        public ImageTrackerInfo Presented => mPresented;
        public Driver PresentedDriver => mDriver;
        public Placement CurrentPlacement => mPlacement;

        /// <summary>Adds a presenter under the rig's session origin, with the rig's tracked-image manager (added when missing).</summary>
        public static TrackerContentPresenter Create(ArRig rig)
        {
            var obj = new SceneObject("Tracker Content Presenter", rig.Origin.Transform);
            var presenter = obj.AddComponent<TrackerContentPresenter>();
            presenter.trackedImages = rig.AddTrackedImages();
            presenter.arCamera = rig.Camera;
            return presenter;
        }

        protected override void OnEnable()
        {
            ImageTrackerManager.OnImageTrackerChanged += OnImageTrackerChanged;
            mRegistryChanged = true;
        }

        protected override void OnDisable()
        {
            ImageTrackerManager.OnImageTrackerChanged -= OnImageTrackerChanged;
            EndPresentation();
        }

        private void OnImageTrackerChanged(ChangeState state, string trackerID) => mRegistryChanged = true;

        protected override void LateUpdate()
        {
            bool poll = mRegistryChanged || Time.Now >= mNextPoll;
            if (poll)
            {
                mRegistryChanged = false;
                mNextPoll = Time.Now + POLL_SECONDS;
                FollowRegistry();
            }
            TakeLibrary();

            var loaded = DriverManager.GetLoadedImageTrackerInfo();
            if (loaded != mSeenLoaded)
            {
                mSeenLoaded = loaded;
                mPassedOver.Clear();
                if (trackedImages)
                    foreach (var image in trackedImages.Trackables.Values)
                        if (image.ReferenceImageName != loaded?.trackerID) mPassedOver.Add(image.TrackableId);
                if (loaded != null && loaded != mPresented) Present(loaded);
            }
            else if (poll && mWaiting != null && mWaiting.IsContentAvailable())
            {
                Present(mWaiting);
            }
            PresentRecognisedPoster();
            if (mDriver) Place();
            else if (mPresented != null) EndPresentation(); // destroyed with something else
        }

        // ---- the reference library ----

        /// <summary>
        /// The registry's trackers whose picture is on the device become the library (read on a
        /// worker, prepared by the manager on another); a presented or waiting tracker that left the
        /// registry, or whose content was removed, is dropped.
        /// </summary>
        private void FollowRegistry()
        {
            if (mPresented != null && (ImageTrackerManager.GetTrackerInfo(mPresented.trackerID) != mPresented || !mPresented.IsContentAvailable()))
                EndPresentation();
            if (mWaiting != null && ImageTrackerManager.GetTrackerInfo(mWaiting.trackerID) != mWaiting) mWaiting = null;
            if (mSeenLoaded != null && ImageTrackerManager.GetTrackerInfo(mSeenLoaded.trackerID) != mSeenLoaded && mSeenLoaded == DriverManager.GetLoadedImageTrackerInfo())
            {
                // A removed tracker is no longer offered as the loaded one.
                DriverManager.PreloadImageTrackerInfo(null, null);
                mSeenLoaded = null;
            }

            // Until the registry has loaded what is stored there is nothing to follow, and the library is left as it is.
            if (!ImageTrackerManager.IsLocalLoaded) return;
            var trackers = ImageTrackerManager.GetImageTrackers();
            // A picture still downloading is not ready; one whose file was empty or missing has no texture.
            var pictures = trackers.Where(t => t.isReady && t.image).Select(t => (t.trackerID, t.imageHash)).ToList();
            if (!trackedImages || (mLibraryPictures != null && pictures.SequenceEqual(mLibraryPictures) && mLibraryOthers == otherPictures)) return;
            // One library in the making at a time; the next look comes with the poll.
            if (mReading != null || trackedImages.IsPreparing) return;
            mLibraryPictures = pictures;
            mLibraryOthers = otherPictures;
            var files = trackers.Where(t => t.isReady && t.image).Select(t => (t.trackerID, path: t.GetImagePath())).ToList();
            var others = otherPictures.Where(p => ImageTrackerManager.GetTrackerInfo(p.Name) == null).ToList();
            mReading = Task.Run(() =>
            {
                var library = new ReferenceImageLibrary();
                // A picture that cannot be read or decoded is left out by the recogniser, with a log line.
                foreach (var (id, path) in files) library.AddFile(id, path, POSTER_WIDTH);
                foreach (var other in others) library.Add(other.Name, other.Picture, other.PhysicalWidth);
                return library;
            });
        }

        private void TakeLibrary()
        {
            if (mReading is not { IsCompleted: true } reading) return;
            mReading = null;
            // Whatever changed while it was read is taken at the next poll.
            if (reading.IsCompletedSuccessfully && trackedImages) trackedImages.ReferenceLibrary = reading.Result;
            else if (!reading.IsCompletedSuccessfully) Log.Warning("=> AR: tracker pictures could not be read: " + reading.Exception?.GetBaseException().Message);
        }

        // ---- presenting ----

        /// <summary>The tracked image of a tracker's poster while it is in view: tracked, or missed only for a moment.</summary>
        private ArTrackedImage PosterOf(ImageTrackerInfo info)
        {
            if (info == null || !trackedImages || trackedImages.Find(info.trackerID) is not { } image) return null;
            bool inView = image.TrackingState == TrackingState.Tracking || Host.Clock.UnscaledTime - image.LastSeen < LOST_AFTER_SECONDS;
            return inView ? image : null;
        }

        /// <summary>While the current tracker's poster is out of view, another recognised tracker's poster takes over.</summary>
        private void PresentRecognisedPoster()
        {
            if (!trackedImages) return;
            var current = mPresented ?? mWaiting;
            if (PosterOf(current)) return;
            foreach (var image in trackedImages.Trackables.Values)
            {
                if (image.TrackingState != TrackingState.Tracking || image.ReferenceImageName == current?.trackerID || mPassedOver.Contains(image.TrackableId)) continue;
                var info = ImageTrackerManager.GetTrackerInfo(image.ReferenceImageName);
                if (info == null) continue;
                mPassedOver.Clear();
                Present(info);
                return;
            }
        }

        /// <summary>
        /// Makes the tracker the loaded one and, with its content on the device, creates its driver,
        /// initialises and shows it, and raises <see cref="DriverManager.OnDriverCreated"/>; laid on
        /// the poster when that is in view.
        /// </summary>
        private void Present(ImageTrackerInfo info)
        {
            EndPresentation();
            DriverManager.PreloadImageTrackerInfo(null, info);
            mSeenLoaded = info;
            if (!info.IsContentAvailable())
            {
                if (mWaiting != info) Log.Info("=> Tracker [" + info.trackerID + "] content is not on the device!");
                mWaiting = info;
                return;
            }
            mWaiting = null;
            var driver = DriverManager.CreateEmptyDriver(info.driverType);
            if (!driver) return;
            mDriver = driver;
            mPresented = info;
            mPlacement = Placement.None;
            driver.Initialize(null, info);
            driver.Show();
            DriverManager.NotifyDriverCreated(driver.type);
        }

        private void EndPresentation()
        {
            if (mPlacement == Placement.LeftInPlace) DriverManager.ManipulateObject(null);
            if (mDriver) Destroy(mDriver.SceneObject);
            mDriver = null;
            mPresented = null;
            mPlacement = Placement.None;
        }

        /// <summary>
        /// On the poster while it is tracked (unless always full screen); once it is lost, left in
        /// place for the fingers or brought full screen by the tracking mode; full screen when it was
        /// never in view.
        /// </summary>
        private void Place()
        {
            var poster = mDriver.LockFullScreen ? null : PosterOf(mPresented);
            Placement placement;
            if (poster) placement = Placement.OnPoster;
            else if (mPlacement is Placement.OnPoster or Placement.LeftInPlace && mDriver.KeepWhenLost) placement = Placement.LeftInPlace;
            else placement = Placement.FullScreen;

            if (placement != mPlacement)
            {
                // Fingers move content left in place only; it comes back to its driver otherwise.
                DriverManager.ManipulateObject(placement == Placement.LeftInPlace ? mDriver.content : null);
                if (placement != Placement.LeftInPlace && mDriver.content) mDriver.content.LocalScale = System.Numerics.Vector3.One;
                mDriver.FullScreen(placement == Placement.FullScreen);
                mPlacement = placement;
            }
            if (poster && mDriver.ARTrackedImage != poster && DriverManager.GetLoadedDriver() == mDriver)
            {
                // Forget any tracked image remembered before, so this one is taken.
                DriverManager.PreloadImageTrackerInfo(null, mPresented);
                DriverManager.UpdateLoadedDriverARInfo(poster);
            }

            var quad = Quad(mDriver, out var size);
            switch (placement)
            {
                case Placement.OnPoster when mDriver.ARTrackedImage == poster:
                    mDriver.Transform.Position = poster.Transform.Position;
                    mDriver.Transform.Rotation = poster.Transform.Rotation;
                    if (quad && size.X > 0 && size.Y > 0) mDriver.SnapQuadToMarker(quad, size.X, size.Y);
                    break;
                case Placement.FullScreen:
                    bool flat = quad;
                    mDriver.PlaceBefore(arCamera, flat ? Driver.FULL_SCREEN_DISTANCE : Driver.FRONT_DISTANCE, headingOnly: !flat);
                    if (flat && size.X > 0 && size.Y > 0)
                    {
                        quad.LocalScale = new System.Numerics.Vector3(size, 1);
                        DriverManager.SnapQuadToScreen(quad, Driver.FULL_SCREEN_DISTANCE, arCamera);
                    }
                    break;
            }
        }

        /// <summary>The quad of a picture or video driver and the pixel size of what it shows.</summary>
        private static Transform Quad(Driver driver, out System.Numerics.Vector2 size)
        {
            switch (driver)
            {
                case ImageDriver image:
                    size = image.size;
                    return image.quad;
                case VideoDriver video:
                    size = video.size;
                    return video.quad;
                default:
                    size = default;
                    return null;
            }
        }
    }
}
