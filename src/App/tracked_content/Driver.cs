using System.Numerics;
using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.Rendering;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// A scene object that presents one piece of content: from a tracker record's content file, or
    /// from <see cref="assetFilePath"/> without one. Its <see cref="content"/> is shown one frame after
    /// the driver becomes ready, and stays shown after that (the latch follows only while ready).
    /// </summary>
    public abstract class Driver : Component
    {
        public DriverType type;
        public Transform content;
        public bool isVisible;

        /// <summary>How far before the camera content is placed: a picture or video filling the screen, and anything else.</summary>
        public const float FULL_SCREEN_DISTANCE = 0.1f, FRONT_DISTANCE = 0.6f;
        public bool isReady;
        public string assetFilePath = "";

        protected bool mWaitToBeFullScreen;
        private bool mIsVisible;

        public TrackingType Tracking { get; private set; }
        public ArTrackedImage ARTrackedImage { get; private set; }
        public ImageTrackerInfo ImageTrackerInfo { get; private set; }

        public string TrackerID => ImageTrackerInfo?.trackerID ?? "";
        public bool IsTracking => Tracking != TrackingType.AlwaysFullScreen && ARTrackedImage && ARTrackedImage.TrackingState == TrackingState.Tracking;
        public bool LockFullScreen => Tracking == TrackingType.AlwaysFullScreen;
        public bool KeepWhenLost => Tracking == TrackingType.KeepWhenLost;

        /// <summary>The content file or folder: the record's, or the creator's asset path.</summary>
        protected string ContentPath => ImageTrackerInfo != null ? ImageTrackerInfo.GetContentPath() : assetFilePath ?? "";

        public abstract void Show();
        public abstract void Hide();

        public void SetAssetFilePath(string path) => assetFilePath = path;

        public void FullScreen(bool value) => mWaitToBeFullScreen = value;

        protected override void LateUpdate()
        {
            isVisible = isReady;
            if (content && content.SceneObject.ActiveSelf != mIsVisible) content.SceneObject.SetActive(mIsVisible);
            if (isReady && mIsVisible != isVisible) mIsVisible = isVisible;
        }

        /// <summary>Takes the record and tracking mode and places the driver in front of the main camera.</summary>
        public void Initialize(ArTrackedImage trackedImage, ImageTrackerInfo record)
        {
            if (record != null)
            {
                ImageTrackerInfo = record;
                if (record.driverType == DriverType.Audio)
                {
                    Tracking = TrackingType.AlwaysFullScreen;
                    mWaitToBeFullScreen = true;
                }
                else
                {
                    Tracking = (TrackingType)record.tracking;
                    if (Tracking != TrackingType.KeepWhenLost) mWaitToBeFullScreen = true;
                }
            }
            var camera = Camera.Main;
            if (trackedImage)
            {
                ARTrackedImage = trackedImage;
                Transform.LocalScale = Vector3.One;
                PlaceBefore(camera, 0.5f, headingOnly: true);
            }
            else
            {
                if (type > DriverType.Video)
                {
                    PlaceBefore(camera, FRONT_DISTANCE, headingOnly: true);
                    if (Tracking == TrackingType.KeepWhenLost) DriverManager.ManipulateObject(content);
                }
                else if (mWaitToBeFullScreen)
                {
                    PlaceBefore(camera, FULL_SCREEN_DISTANCE, headingOnly: false);
                }
                else
                {
                    PlaceBefore(camera, FRONT_DISTANCE, headingOnly: true);
                    if (content) content.LocalScale = new Vector3(0.0006f);
                }
                if (Tracking == TrackingType.KeepWhenLost) isVisible = true;
            }
            Log.Info("=> DRIVER: " + type + " has loaded!");
        }

        /// <summary>Puts the driver a distance before the camera, turned to its heading or to its full rotation.</summary>
        internal void PlaceBefore(Camera camera, float distance, bool headingOnly)
        {
            if (!camera) return;
            var eye = camera.Transform;
            Transform.Position = eye.Position + distance * eye.Forward;
            Transform.Rotation = headingOnly ? Heading(eye.Forward) : eye.Rotation;
        }

        /// <summary>A turn about the vertical axis only, to the direction's heading.</summary>
        internal static Quaternion Heading(Vector3 forward) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));

        /// <summary>Sizes the quad to the tracked image: the side that bounds the content keeps the marker's length.</summary>
        public void SnapQuadToMarker(Transform quad, float width, float height)
        {
            if (!ARTrackedImage || !quad) return;
            float a = ARTrackedImage.Size.X, b = ARTrackedImage.Size.Y;
            float ratio = height / width;
            bool markerTall = a < b;
            // The content fits inside the marker: the side that bounds it keeps the marker's length.
            if ((markerTall && ratio <= 1) || (!markerTall && ratio < 1)) b = a * height / width;
            else a = b * width / height;
            quad.LocalScale = new Vector3(a, b, 0);
        }

        /// <summary>A quad's own material, so clones of one template never share what they show.</summary>
        protected static Material OwnMaterial(Transform quad)
        {
            var renderer = quad ? quad.SceneObject.GetComponent<MeshRenderer>() : null;
            if (renderer == null) return null;
            var material = renderer.Material != null ? new Material(renderer.Material) : new Material("Driver Quad") { Unlit = true, DoubleSided = true };
            renderer.Material = material;
            return material;
        }
    }
}
