using Engine;
using Engine.Rendering;

namespace Orv.Scripts
{
    /// <summary>
    /// Captures the screen at its camera's next drawing: before the camera draws (the last complete
    /// frame, UI included) or after it (the camera's picture without the UI over it).
    /// </summary>
    public class ScreenshotCapturer : Component
    {
        public static ScreenshotCapturer Instance { get; private set; }

        public bool requestWithUI;
        public bool requestNoUI;
        public Action<Texture2D> callback;

        private Camera mCamera;

        protected override void OnCreate()
        {
            Instance = this;
            mCamera = GetComponent<Camera>();
        }

        protected override void OnEnable()
        {
            if (!mCamera) return;
            mCamera.PreRender += OnCameraPreRender;
            mCamera.PostRender += OnCameraPostRender;
        }

        protected override void OnDisable()
        {
            if (!mCamera) return;
            mCamera.PreRender -= OnCameraPreRender;
            mCamera.PostRender -= OnCameraPostRender;
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>Replaces any pending request. Without a capturer the callback gets none at once.</summary>
        public static void Capture(bool includeUI, Action<Texture2D> callback)
        {
            if (!Instance)
            {
                callback?.Invoke(null);
                return;
            }
            Instance.Request(includeUI, callback);
        }

        public void Request(bool includeUI, Action<Texture2D> callback)
        {
            this.callback = callback;
            requestWithUI = includeUI;
            requestNoUI = !includeUI;
        }

        private void OnCameraPreRender(Camera camera)
        {
            if (requestWithUI) TakeCapture();
        }

        private void OnCameraPostRender(Camera camera)
        {
            if (requestNoUI) TakeCapture();
        }

        private void TakeCapture()
        {
            requestWithUI = false;
            requestNoUI = false;
            var handler = callback;
            callback = null;
            handler?.Invoke(Host.CaptureScreen());
        }
    }
}
