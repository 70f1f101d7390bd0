using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.Net;
using Engine.Text;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Scenes
{
    public static partial class ToolkitGallery
    {
        /// <summary>Above the gallery's own canvas, below the prompt (5000), so the ask dialogue comes over the content dialogue.</summary>
        public const int ContentDialogueSortingOrder = 100;

        /// <summary>
        /// The AR section's QR scanner (on the rig, so it reads while the section shows) with the last
        /// text it acted on in a strip at the top, and the content dialogue on a canvas of its own with
        /// a pill for each of its demos.
        /// </summary>
        private static void BuildTrackedContentDemo(RectTransform page, ArRig rig, SceneObject rigRoot)
        {
            var scanner = new SceneObject("QR Scanner", rigRoot.Transform).AddComponent<QRScanner>();
            scanner.cameraManager = rig.CameraManager;
            var dialogue = ContentInfoDialogueBuilder.Build(UiFactory.Canvas("Content Dialogue Canvas", ContentDialogueSortingOrder));

            var strip = UiFactory.Rect("QR Strip", page, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-2 * Theme.ScreenMargin, 112));
            UiFactory.Fill(strip, new Color(0, 0, 0, 0.55f), Theme.RoundedRect());
            var demo = strip.SceneObject.AddComponent<TrackedContentDemo>();
            demo.scanner = scanner;
            demo.dialogue = dialogue;
            demo.txtQr = Line("QR Text", strip, TrackedContentDemo.HINT, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24 + 190, 0), new Vector2(380, 72), Theme.CaptionSize, Color.White);
            demo.txtQr.Wrap = false;
            for (int i = 0; i < TrackedContentDemo.Demos.Length; i++)
            {
                int index = i;
                float x = CardWidth / 2 - 24 - 130 - (TrackedContentDemo.Demos.Length - 1 - i) * 276;
                AnimatedPill("Content Demo " + (i + 1), strip, TrackedContentDemo.Demos[i].title, new Vector2(x, 0), 260, i == 0 ? Theme.Brand : Theme.BrandDark, 80)
                    .OnClick.AddListener(() => demo.Run(index));
            }
        }
    }

    /// <summary>
    /// Shows the text the scanner acted on, and opens the content dialogue for a sample tracker with
    /// the development backend slowed down or cutting the download off, so the bar and the failure line
    /// can be watched. A tracker whose content is already here gets a waiting update first.
    /// </summary>
    public class TrackedContentDemo : Component
    {
        public const string HINT = "หันกล้องไปที่คิวอาร์โค้ดบนผนัง";
        public const int SHOWN_TEXT = 40;

        public QRScanner scanner;
        public ContentInfoDialogue dialogue;
        public Label txtQr;

        /// <summary>Pill label, tracker and the fault the development backend puts on that one download.</summary>
        public static readonly (string title, string trackerID, string fault)[] Demos =
        [
            ("ดาวน์โหลดช้า", "2", "throttle:98304*1"),
            ("ขาดกลางทาง", "1", "truncate*1"),
        ];

        protected override void OnEnable()
        {
            if (scanner) scanner.OnTextDecoded += ShowText;
        }

        protected override void OnDisable()
        {
            if (scanner) scanner.OnTextDecoded -= ShowText;
        }

        private void ShowText(string text)
        {
            if (txtQr) txtQr.Text = "คิวอาร์ · " + (text.Length <= SHOWN_TEXT ? text : text[..SHOWN_TEXT] + "…");
        }

        public void Run(int index)
        {
            if (index < 0 || index >= Demos.Length) return;
            var (_, trackerID, fault) = Demos[index];
            var record = ImageTrackerManager.GetTrackerInfo(trackerID);
            if (record == null)
            {
                Log.Warning("=> Gallery: tracker " + trackerID + " is not registered (no tracker backend?)");
                return;
            }
            if (record.IsContentAvailable()) ServiceConnector.AddNewPendingUpdateID(trackerID);
            // The development backend's fault control; another backend answers 404 and the download runs as it is.
            var form = new WebForm();
            form.AddField("path", "/ar-platform-backend/download");
            form.AddField("kind", fault);
            ServiceConnector.PostRequest(new Uri(new Uri(ServiceConnector.SERVER_URL), "/_dev/faults").AbsoluteUri, form, (_, _) =>
            {
                if (this && dialogue) dialogue.Show(record);
            });
        }
    }
}
