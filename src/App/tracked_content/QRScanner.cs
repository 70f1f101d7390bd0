using Engine;
using Engine.AR;
using Orv.Library.PageManage;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Reads QR codes from the AR camera's pictures, at most one scan every 0.1 s, and logs what it
    /// decodes. A code acts once (<see cref="QRTextAction"/>) and again only after it has been out of
    /// sight for <see cref="FORGET_SECONDS"/>, not at every scan while it stays in view.
    /// </summary>
    public class QRScanner : Component
    {
        public const float SCAN_INTERVAL = 0.1f;
        public const float FORGET_SECONDS = 2f;
        public const string QR_TEXT_LOG = "QR Text:";
        public const string CAPTURE_ERROR_LOG = "Error when capturing camera texture: ";
        /// <summary>Page-data key of the last text that acted on this page, so a return to it does not act again at once.</summary>
        public const string LAST_TEXT_KEY = "qr_text";

        public ArCameraManager cameraManager;

        /// <summary>Raised once for each code that acts (a new text, or one seen again after a while).</summary>
        public event Action<string> OnTextDecoded = delegate { };

        private float m_ScaningDelay;
        private readonly QRCodeReader mReader = new();
        private ArCameraManager mSubscribed;
        private string mLastText;
        private float mSinceLastText;

        protected override void OnEnable() => Subscribe();

        protected override void OnFirstFrame()
        {
            Subscribe();
            // Back from the item it opened, with the code still in view: that code waits until it has been out of sight.
            mLastText = PageManager.CurrentPage?.GetData<string>(LAST_TEXT_KEY, null);
        }

        protected override void OnDisable()
        {
            if (mSubscribed) mSubscribed.FrameReceived -= OnCameraFrameReceived;
            mSubscribed = null;
        }

        // The scene may set the camera manager after the scanner was enabled.
        private void Subscribe()
        {
            if (mSubscribed == cameraManager) return;
            if (mSubscribed) mSubscribed.FrameReceived -= OnCameraFrameReceived;
            mSubscribed = cameraManager;
            if (mSubscribed) mSubscribed.FrameReceived += OnCameraFrameReceived;
        }

        protected override void Update()
        {
            Subscribe();
            m_ScaningDelay = MathF.Max(0f, m_ScaningDelay - Time.DeltaTime);
            mSinceLastText += Time.DeltaTime;
        }

        private void OnCameraFrameReceived(ArCameraFrameEventArgs args)
        {
            if (m_ScaningDelay > 0f) return;
            if (!cameraManager || !cameraManager.TryAcquireLatestCpuImage(out var image)) return;
            byte[] buffer;
            ArCpuImageConversion conversion;
            using (image)
            {
                // Pictures and textures here keep rows from the top, so the half-size copy needs no turn to stand upright.
                conversion = ArCpuImageConversion.HalfSize(image, ArCpuImageTransformation.None);
                buffer = new byte[image.GetConvertedDataSize(conversion)];
                image.Convert(conversion, buffer);
            }
            Scan(buffer, conversion.OutputWidth, conversion.OutputHeight);
            m_ScaningDelay = SCAN_INTERVAL;
        }

        /// <summary>Decodes the RGBA picture; the decoder reads the bytes as they are, no texture needed.</summary>
        private void Scan(byte[] rgba, int width, int height)
        {
            try
            {
                var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
                var result = mReader.decode(new BinaryBitmap(new HybridBinarizer(source)));
                if (result?.Text != null) Decoded(result.Text);
            }
            catch (Exception ex)
            {
                Log.Warning(CAPTURE_ERROR_LOG + ex.Message);
            }
        }

        private void Decoded(string text)
        {
            Log.Info(QR_TEXT_LOG + QRTextAction.ForLog(text));
            bool again = text == mLastText && mSinceLastText < FORGET_SECONDS;
            mLastText = text;
            mSinceLastText = 0f;
            if (again) return;
            PageManager.CurrentPage?.SetData(LAST_TEXT_KEY, text);
            OnTextDecoded(text);
            QRTextAction.Act(text);
        }
    }
}
