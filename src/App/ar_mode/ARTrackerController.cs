using System.Collections;
using System.Numerics;
using Engine;
using Engine.AR;
using Engine.Rendering;

namespace Tarnwell.AR
{
    /// <summary>
    /// The AR-session switchboard of a scene: turns the session, the AR camera, the camera background
    /// and the point cloud on and off, and while the point cloud is on looks for a floor point under
    /// the screen centre once a second, published as <see cref="ARContentPosition"/>.
    /// </summary>
    public class ARTrackerController : Component
    {
        public ArSession arSession;
        public ArSessionOrigin arSessionOrigin;
        public ArPointCloudManager pointCloudManager;
        public ArRaycastManager raycastManager;
        public ArCameraBackground arCameraBackground;
        public SceneObject arCamera;
        public SceneObject mainCamera;
        private bool isInitialize;
        private readonly List<ArRaycastHit> arRaycastHits = new();
        private Vector2 screenCenterPoints;
        private float floorScanDelay;

        /// <summary>A controller on the object, wired to every part of the rig.</summary>
        public static ARTrackerController AddTo(SceneObject obj, ArRig rig)
        {
            var tracker = obj.AddComponent<ARTrackerController>();
            tracker.arSession = rig.Session;
            tracker.arSessionOrigin = rig.Origin;
            tracker.pointCloudManager = rig.PointClouds;
            tracker.raycastManager = rig.Raycasts;
            tracker.arCameraBackground = rig.Background;
            tracker.arCamera = rig.Camera.SceneObject;
            return tracker;
        }

        /// <summary>A point far out of view, where the content point rests until one is found.</summary>
        private static readonly Vector3 FarAway = Vector3.UnitY * 1000f;

        public static ARTrackerController Instance { get; private set; }

        /// <summary>A floor point has been found since the last reset.</summary>
        public static bool IsContentPointReady { get; private set; }

        /// <summary>The last floor point found.</summary>
        public static Vector3 ARContentPosition { get; private set; } = FarAway;

        public bool IsInitialize => isInitialize;

        public static bool PointCloudActive
        {
            get => Instance?.pointCloudManager is { } manager && manager.Enabled;
            set => Instance?.pointCloudManager?.Switch(value);
        }

        public static bool ARSessionActive
        {
            get => Instance?.arSession is { } session && session.Enabled;
            set
            {
                var c = Instance;
                if (c == null) return;
                if (c.arSessionOrigin != null) c.arSessionOrigin.Enabled = value;
                if (c.arSession != null) c.arSession.Enabled = value;
                c.arCamera?.SetActive(value);
                c.mainCamera?.SetActive(!value);
            }
        }

        public static bool CameraBackgroundActive
        {
            get => Instance?.arCameraBackground is { } background && background.Enabled;
            set
            {
                if (Instance?.arCameraBackground is { } background) background.Enabled = value;
            }
        }

        public static void StopTracking()
        {
            PointCloudActive = false;
            IsContentPointReady = false;
        }

        public static void StartTracking() => PointCloudActive = true;

        public static void RestartTracking()
        {
            PointCloudActive = false;
            PointCloudActive = true;
        }

        /// <summary>Fakes a floor point 5 units ahead of the main camera and 0.6 below; a test aid.</summary>
        public static void DEBUG_FoundFloor()
        {
            var camera = Camera.Main?.Transform;
            if (camera == null) return;
            ARContentPosition = camera.Position + camera.Forward * 5f + new Vector3(0, -1, 0) * 0.6f;
            IsContentPointReady = true;
        }

        protected override void OnCreate()
        {
            Instance = this;
            screenCenterPoints = new Vector2(Host.Screen.Width, Host.Screen.Height) * 0.5f;
        }

        protected override void OnEnable()
        {
            IsContentPointReady = false;
            ARContentPosition = FarAway;
            if (!isInitialize && !initializing)
            {
                initializing = true;
                StartRoutine(InitializeNextFrame());
            }
        }

        private bool initializing;

        private IEnumerator InitializeNextFrame()
        {
            yield return null;
            isInitialize = true;
        }

        /// <summary>The floor scan, after every component's update.</summary>
        protected override void LateUpdate()
        {
            if (pointCloudManager == null || !pointCloudManager.Enabled) return;
            if (floorScanDelay > 0)
            {
                floorScanDelay -= Time.DeltaTime;
                return;
            }
            if (raycastManager != null && raycastManager.Raycast(screenCenterPoints, arRaycastHits, TrackableType.FeaturePoint))
            {
                ARContentPosition = arRaycastHits[0].Pose.Position;
                IsContentPointReady = true;
            }
            floorScanDelay = 1f;
        }
    }
}
