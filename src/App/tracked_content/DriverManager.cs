using System.Numerics;
using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.Rendering;
using Orv.Library;
using Orv.Library.PageManage;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Owns one inactive driver template per <see cref="DriverType"/> and clones them into the current
    /// scene on request; remembers the last driver made and the tracker the AR-platform screens chose.
    /// </summary>
    public class DriverManager : Component
    {
        public Driver[] drivers = new Driver[5];

        private ImageTrackerInfo mLoadedTrackerInfo;
        private ArTrackedImage mLoadedARTrackImage;
        private Driver mLoadedDriver;
        private ObjectManipulator objectManipulator;

        private static DriverManager mInstance;

        public static event Action<DriverType> OnDriverCreated = delegate { };

        protected override void OnCreate()
        {
            if (mInstance)
            {
                Destroy(SceneObject);
                return;
            }
            mInstance = this;
            SceneObject.MarkPersistent();
            objectManipulator = GetComponent<ObjectManipulator>();
            foreach (var template in drivers)
                if (template) template.SceneObject.SetActive(false);
        }

        protected override void OnDestroy()
        {
            if (mInstance == this) mInstance = null;
        }

        /// <summary>A new driver of that kind at the world origin in the current scene, active; it becomes the loaded driver.</summary>
        public static Driver CreateEmptyDriver(DriverType type)
        {
            var template = mInstance && (int)type < mInstance.drivers.Length ? mInstance.drivers[(int)type] : null;
            if (!template)
            {
                Log.Error("=> DRIVER: no template for " + type);
                return null;
            }
            // At the scene root, not under the persistent manager, so the driver goes with its scene.
            var driver = SceneObject.Instantiate(template, null);
            driver.Transform.Position = Vector3.Zero;
            driver.Transform.Rotation = Quaternion.Identity;
            mInstance.mLoadedDriver = driver;
            driver.SceneObject.SetActive(true);
            return driver;
        }

        public static Driver GetLoadedDriver() => mInstance ? mInstance.mLoadedDriver : null;

        public static ImageTrackerInfo GetLoadedImageTrackerInfo() => mInstance ? mInstance.mLoadedTrackerInfo : null;

        public static void PreloadImageTrackerInfo(ArTrackedImage trackedImage, ImageTrackerInfo record)
        {
            if (!mInstance) return;
            mInstance.mLoadedARTrackImage = trackedImage;
            mInstance.mLoadedTrackerInfo = record;
        }

        public static string GetLoadedDriverTrackerID()
        {
            var driver = GetLoadedDriver();
            return driver ? driver.TrackerID : "";
        }

        public static bool IsDriverContentVisible()
        {
            var driver = GetLoadedDriver();
            return driver && driver.isVisible;
        }

        public static void UpdateLoadedDriverARInfo(ArTrackedImage trackedImage)
        {
            if (!mInstance || !trackedImage || mInstance.mLoadedARTrackImage) return;
            var driver = mInstance.mLoadedDriver;
            if (!driver) return;
            mInstance.mLoadedARTrackImage = trackedImage;
            driver.Initialize(trackedImage, null);
        }

        /// <summary>Raises <see cref="OnDriverCreated"/> for a driver its creator has initialised and shown.</summary>
        public static void NotifyDriverCreated(DriverType type) => OnDriverCreated(type);

        public static void ManipulateObject(Transform target)
        {
            if (mInstance && mInstance.objectManipulator) mInstance.objectManipulator.Target = target;
        }

        /// <summary>
        /// Sizes the quad to the screen at a distance from the scene camera, keeping its shape: the
        /// side that bounds the content on screen spans the screen's width there. Upright or sideways.
        /// </summary>
        public static void SnapQuadToScreen(Transform quad, float distance) => SnapQuadToScreen(quad, distance, PageManager.SceneCamera);

        /// <summary>As <see cref="SnapQuadToScreen(Transform, float)"/>, for the view of a given camera.</summary>
        public static void SnapQuadToScreen(Transform quad, float distance, Camera camera)
        {
            if (!quad || !camera) return;
            var scale = quad.LocalScale;
            float b = Ratio(scale.Y, scale.X), s = Ratio(scale.X, scale.Y);
            var pixels = camera.PixelRect;
            float r = pixels.Width > 0 ? pixels.Height / pixels.Width : 1f;
            float width = Vector3.Distance(camera.ScreenToWorldPoint(new Vector3(0, 0, distance)),
                camera.ScreenToWorldPoint(new Vector3(camera.Host.Screen.Width, 0, distance)));
            bool sideways = MathF.Abs(DeviceUtilities.DeviceOrientationAngles.Z) == 90f;
            Vector2 size;
            if (b < r) size = sideways ? new(s * width, width) : new(width, b * width);
            else if (b <= 1) size = sideways ? new(b * width, b * b * width) : new(width, b * width);
            // Taller than the screen and than wide: the height bounds it, upright as sideways.
            else size = new(s * width, width);
            quad.LocalScale = new Vector3(size, 1);
            quad.LocalPosition = Vector3.Zero;
        }

        /// <summary>p/q, or 1 when that gives 0 (or nothing usable).</summary>
        private static float Ratio(float p, float q)
        {
            float value = p / q;
            return value == 0 || !float.IsFinite(value) ? 1f : value;
        }
    }
}
