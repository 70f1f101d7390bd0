/*
 * Builds the media section and runs its video and sound demo. BuildMediaSection creates the
 * widgets and stores them in the fields of a GalleryMediaDemo on the page, which must be filled
 * before that component wakes. From then on the component drives itself: enabling it starts Load,
 * which waits for the catalogue and runs Fetch for the video and then the sound, and Fetch passes
 * a usable file to PlayVideo or PlaySound. One VideoPlayer feeds both the card and the full-screen
 * canvas.
 */
using System.Collections;
using System.Numerics;
using Com.Tarnwell.Quillon.Resources;
using Com.Tarnwell.Quillon.Serializable;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Audio;
using Engine.Media;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Scripts.Network;

namespace Com.Tarnwell.Quillon.Scenes
{
    public static partial class ToolkitGallery
    {
        public const float MediaVideoCardHeight = 860, MediaAudioCardHeight = 520;

        /// <summary>
        /// The media player controls on the sample catalogue's own video and sound: the video in a card
        /// with its controls and a full-screen view over the whole window, the sound's card beneath.
        /// </summary>
        private static void BuildMediaSection(RectTransform page)
        {
            var demo = page.SceneObject.AddComponent<GalleryMediaDemo>();
            float y = -32;
            var videoBody = DemoCard(page, ref y, MediaVideoCardHeight, "VideoPlayerUI · ตัวควบคุมวิดีโอ", "แตะวิดีโอเพื่อซ่อนหรือแสดงตัวควบคุม ลากแถบเพื่อเลื่อน");
            (demo.screen, demo.screenFitter, demo.txtVideoStatus) = VideoScreen(videoBody, Theme.RoundedRect(20));
            var player = demo.screen.SceneObject.AddComponent<VideoPlayer>();
            player.Loop = true;
            demo.player = player;
            demo.videoControls = MediaPlayerControlsBuilder.BuildVideo(videoBody);
            // The 96-wide button has its centre 24 + 48 in from the top right corner, which leaves
            // a margin of 24. It is made after the controls, so it is drawn above them.
            var enlarge = AnimatedIconButton("Full Screen", videoBody, "fullscreen", new Vector2(1, 1), new Vector2(-24 - 48, -24 - 48), Color.White.WithAlpha(0.18f), Color.White, 96);
            enlarge.OnClick.AddListener(demo.ShowFullScreen);

            var audioBody = DemoCard(page, ref y, MediaAudioCardHeight, "AudioPlayerUI · ตัวควบคุมเสียง", "แตะปุ่มเพื่อเล่นหรือหยุด ลากแถบเพื่อเลื่อนไปยังช่วงที่ต้องการ");
            UiFactory.Fill(audioBody, Theme.Background, Theme.RoundedRect(20));
            demo.txtAudioStatus = QuietLine("Audio Status", audioBody, GalleryMediaDemo.LOADING);
            demo.audioSource = audioBody.SceneObject.AddComponent<AudioSource>();
            // Enabling the object must not start playback by itself; PlaySound starts it through
            // the audio controls once there is a clip.
            demo.audioSource.PlayOnEnable = false;
            demo.audioControls = MediaPlayerControlsBuilder.BuildAudio(audioBody);

            BuildFullScreenVideo(demo);
        }

        /// <summary>A black screen with the video fitted in it and a quiet line until the video shows.</summary>
        private static (RawImage image, AspectRatioFitter fitter, Label status) VideoScreen(RectTransform parent, Sprite shape)
        {
            UiFactory.Fill(parent, Color.Black, shape);
            // Made before the video's rectangle, so the picture covers it when it is switched on.
            var status = QuietLine("Video Status", parent, GalleryMediaDemo.LOADING);
            status.Color = Color.White.WithAlpha(0.7f);
            var video = UiFactory.Stretch("Video", parent);
            var image = video.SceneObject.AddComponent<RawImage>();
            // Stays off until ShowVideo has a texture for it, so the black fill and the status
            // line show meanwhile. The 16:9 ratio below is likewise only a start value that
            // ShowVideo replaces.
            image.Enabled = false;
            var fitter = video.SceneObject.AddComponent<AspectRatioFitter>();
            fitter.AspectMode = AspectMode.FitInParent;
            fitter.AspectRatio = 16f / 9f;
            return (image, fitter, status);
        }

        /// <summary>The same video over the whole window, with controls of its own and a button that closes it.</summary>
        private static void BuildFullScreenVideo(GalleryMediaDemo demo)
        {
            var canvas = UiFactory.Canvas("Media Full Screen", sortingOrder: 60);
            (demo.fullScreenImage, demo.fullScreenFitter, _) = VideoScreen(canvas, null);
            demo.fullScreenControls = MediaPlayerControlsBuilder.BuildVideo(canvas);
            var close = AnimatedIconButton("Close Full Screen", canvas, "close", new Vector2(0, 1), new Vector2(Theme.ScreenMargin + 56, -Theme.ScreenMargin - 56),
                Theme.CameraControl, Color.White);
            close.OnClick.AddListener(demo.CloseFullScreen);
            // Hidden directly and not through CloseFullScreen, because no overlay has been
            // registered yet and the demo doesn't hold this object until the next line.
            canvas.SceneObject.SetActive(false);
            demo.fullScreen = canvas.SceneObject;
        }
    }

    /// <summary>
    /// Fetches the sample catalogue's video and sound while the media section shows (record, then file)
    /// and hands them to the controls; the video also opens full screen, which the back action closes.
    /// </summary>
    public class GalleryMediaDemo : Component
    {
        public const string VIDEO_ITEM = "livingart-dalmoor-mural-painting", SOUND_ITEM = "artifact-thung-si-wan-khaen";
        public const string LOADING = "กำลังโหลดจากเซิร์ฟเวอร์ทดสอบ…", NOT_AVAILABLE = "ไม่มีไฟล์ตัวอย่างจากเซิร์ฟเวอร์";

        /// <summary>Seconds of frame time the section waits for the catalogue before it says there is nothing.</summary>
        public const float CATALOGUE_WAIT = 20f;

        public VideoPlayer player;
        public RawImage screen, fullScreenImage;
        public AspectRatioFitter screenFitter, fullScreenFitter;
        public VideoPlayerUI videoControls, fullScreenControls;
        public AudioSource audioSource;
        public AudioPlayerUI audioControls;
        public SceneObject fullScreen;
        public Label txtVideoStatus, txtAudioStatus;

        /// <summary>
        /// Tell Load what is still missing, and are never set back. Each is set when its medium
        /// goes to the controls, so a failed fetch leaves it false and the next showing tries
        /// again.
        /// </summary>
        private bool mVideoReady, mSoundReady;

        /// <summary>
        /// Subscribes without a null check, so player has to be assigned before this component
        /// wakes.
        /// </summary>
        protected override void OnCreate() => player.OnPrepareCompleted.AddListener(ShowVideo);

        protected override void OnEnable()
        {
            // A section left during a fetch fetches again when it shows next.
            if (!mVideoReady || !mSoundReady) StartRoutine(Load());
        }

        /// <summary>
        /// The full-screen canvas is created apart from the page, so hiding the page would not hide
        /// it; it is closed here instead.
        /// </summary>
        protected override void OnDisable() => CloseFullScreen();

        /// <summary>
        /// The clip loaded in PlaySound belongs to this component and is released here. The source
        /// may already be gone or never have received a clip, hence both checks.
        /// </summary>
        protected override void OnDestroy()
        {
            var clip = audioSource ? audioSource.Clip : null;
            if (clip) Destroy(clip);
        }

        /// <summary>
        /// The two fetches run one after the other, and a failed video doesn't keep the sound from
        /// being tried. If the wait runs out they still run, and a missing record then ends in the
        /// NOT_AVAILABLE text.
        /// </summary>
        private IEnumerator Load()
        {
            for (float waited = 0; !DataManager.Initialized && waited < CATALOGUE_WAIT; waited += Time.DeltaTime) yield return null;
            if (!mVideoReady) yield return Fetch(VIDEO_ITEM, txtVideoStatus, PlayVideo);
            if (!mSoundReady) yield return Fetch(SOUND_ITEM, txtAudioStatus, PlaySound);
        }

        /// <summary>
        /// Goes from record to media info to file and asks the server only for what is missing. Any
        /// failed step leaves media null, so one exit writes the status; on success the text is
        /// left to the ready callback.
        /// </summary>
        private static IEnumerator Fetch(string itemId, Label status, Action<MediaInfo, string> ready)
        {
            var item = DataManager.GetHistoricalDataByID(itemId);
            var media = item == null ? null : DataManager.GetAssetInfoByID<MediaInfo>(item.asset_id);
            if (item != null && media == null)
            {
                bool answered = false;
                DataManager.RequestForAssetData(item.asset_id, _ => answered = true);
                yield return new WaitUntil(() => answered);
                media = DataManager.GetAssetInfoByID<MediaInfo>(item.asset_id);
            }
            if (media != null && !media.IsAssetAvailable())
            {
                // Null means still running, true or false the outcome. The wait stands after the
                // try block because C# allows no yield return inside a try that has a catch; a
                // caught exception sets false, so the wait ends at once.
                bool? fetched = null;
                try
                {
                    media.DownloadAsset().OnCompleted += success => fetched = success;
                }
                catch (InvalidOperationException ex)
                {
                    Log.Warning("=> Download Error: " + media.ID + ": " + ex.Message);
                    fetched = false;
                }
                yield return new WaitUntil(() => fetched != null);
                if (fetched != true) media = null;
            }
            if (media == null)
            {
                Log.Warning("=> Toolkit gallery: no sample file for " + itemId);
                status.Text = NOT_AVAILABLE;
                yield break;
            }
            ready(media, item.@ref?.spec?.name ?? itemId);
        }

        /// <summary>
        /// The flag is set before playback starts, so showing the section again won't fetch the
        /// video twice. The picture itself appears only when ShowVideo is called after preparation.
        /// </summary>
        private void PlayVideo(MediaInfo media, string title)
        {
            mVideoReady = true;
            player.Url = media.AssetPath;
            player.Play();
            videoControls.Play(player);
        }

        private void ShowVideo()
        {
            // Without a size there is no ratio to compute, and a zero height would be a divisor;
            // the status line then stays. A 1920 by 1080 video gives about 1.78, an upright 1080
            // by 1920 one 0.5625.
            if (player.Width <= 0 || player.Height <= 0) return;
            float aspect = player.Width / (float)player.Height;
            foreach (var (image, fitter) in new[] { (screen, screenFitter), (fullScreenImage, fullScreenFitter) })
            {
                image.Texture = player.Texture;
                image.Enabled = true;
                fitter.AspectRatio = aspect;
            }
            txtVideoStatus.Text = "";
        }

        /// <summary>
        /// The ready flag is set only after the clip has loaded, so a file that yields no clip is
        /// tried again at the next showing.
        /// </summary>
        private void PlaySound(MediaInfo media, string title)
        {
            var clip = media.LoadAudioClip();
            if (clip == null)
            {
                txtAudioStatus.Text = NOT_AVAILABLE;
                return;
            }
            mSoundReady = true;
            txtAudioStatus.Text = "";
            audioSource.Clip = clip;
            audioControls.Play(title, audioSource);
        }

        /// <summary>
        /// Does nothing if already open, so the overlay isn't registered twice. The canvas is
        /// switched on before its controls get the player, and the running video is shared, not
        /// restarted here from a new address.
        /// </summary>
        public void ShowFullScreen()
        {
            if (!fullScreen || fullScreen.ActiveSelf) return;
            fullScreen.SetActive(true);
            fullScreenControls.Play(player);
            PageManager.AddOverlay(fullScreen, CloseFullScreen);
        }

        /// <summary>
        /// Reached from the close button, the back action and OnDisable, so it must tolerate being
        /// called when already closed. It leaves the player alone, and the card's view goes on
        /// showing the same video.
        /// </summary>
        public void CloseFullScreen()
        {
            if (!fullScreen || !fullScreen.ActiveSelf) return;
            fullScreen.SetActive(false);
            PageManager.RemoveOverlay(fullScreen);
        }
    }
}
