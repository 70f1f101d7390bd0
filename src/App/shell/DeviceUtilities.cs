using System.Numerics;
using Engine;

namespace Orv.Library
{
    /// <summary>
    /// Keeps the screen awake at 60 frames a second and tells the app when the device turns.
    /// Only portrait and landscape count: lying flat or an unknown reading keeps the last upright value.
    /// </summary>
    public class DeviceUtilities : Component
    {
        public bool preventFromSleep = true;
        public bool lock60FrameRate = true;

        private static DeviceUtilities mInstance;

        public static DeviceOrientation DeviceOrientation { get; private set; } = DeviceOrientation.Portrait;

        /// <summary>The rotation that turns content upright for <see cref="DeviceOrientation"/>; only z is ever set.</summary>
        public static Vector3 DeviceOrientationAngles { get; private set; }

        public static event Action<DeviceOrientation> OnDeviceOrientationChanged = delegate { };

        protected override void OnCreate()
        {
            if (mInstance)
            {
                Destroy(SceneObject);
                return;
            }
            mInstance = this;
            if (preventFromSleep) Host.Screen.SleepTimeout = ScreenInfo.NeverSleep;
            if (lock60FrameRate) Host.Clock.TargetFrameRate = 60;
            SceneObject.MarkPersistent();
        }

        protected override void Update()
        {
            var orientation = Host.Device.Orientation;
            if (orientation == DeviceOrientation) return;
            float? angle = UprightAngle(orientation);
            if (angle == null) return;
            DeviceOrientationAngles = new Vector3(0, 0, angle.Value);
            DeviceOrientation = orientation;
            OnDeviceOrientationChanged(orientation);
        }

        protected override void OnDestroy()
        {
            if (mInstance != this) return;
            // The next host of this process starts from an upright device, as a fresh app would.
            mInstance = null;
            DeviceOrientation = DeviceOrientation.Portrait;
            DeviceOrientationAngles = Vector3.Zero;
        }

        /// <summary>Degrees about z that turn content upright, or null for orientations that are not upright or sideways.</summary>
        public static float? UprightAngle(DeviceOrientation orientation) => orientation switch
        {
            DeviceOrientation.Portrait => 0,
            DeviceOrientation.PortraitUpsideDown => 180,
            DeviceOrientation.LandscapeLeft => -90,
            DeviceOrientation.LandscapeRight => 90,
            _ => null,
        };
    }
}
