using System.Collections;
using System.Numerics;
using Com.Tarnwell.Quillon.Asset3D;
using Com.Tarnwell.Quillon.Home;
using Com.Tarnwell.Quillon.ImageSequence;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Scene;
using Com.Tarnwell.Quillon.Serializable;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Media;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Orv.ZUZore.Animation;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// Shows one historical item over the page: its media in the object area (picture, sound symbol,
    /// video, model or image sequence) and the detail sheet beneath, which the visitor drags up to read
    /// everything. The panel created last is the one the static calls act on.
    /// </summary>
    public class ObjectViewerPanel : Component
    {
        public const string VIEWING_DATA_KEY = "viewing_data";
        public const string VIEWING_HIST_KEY = "viewing_hist";
        public const string ASSET_INFO_KEY = "asset_info";
        public const string SOUND_SPRITE = "SOUND";
        public const string VIEW_ASSET_LOG = "View Asset ID: ";

        public const float OPEN_DELAY = 0.5f;
        public const float VIDEO_START_BUDGET = 3f;

        /// <summary>Seconds the cover waits at most for a decoded picture's bands to reach the GPU.</summary>
        public const float PICTURE_UPLOAD_BUDGET = 2f;
        public const float DRAG_THRESHOLD = 300f;
        public const float FULL_SCREEN_TOP = -185f;
        public const float SHEET_EASE_RATE = 10f;
        public const float CLOSE_COVER_SHARE = 0.25f;
        public const int NEARBY_COUNT = 2;

        private static ObjectViewerPanel instance;

        /// <summary>Raised while an item is opened through <see cref="OpenAsset"/> or shown again after a return, lowered by <see cref="Close"/>.</summary>
        public static bool IsActive { get; private set; }

        public static ObjectViewerPanel Instance => instance ? instance : null;

        public UIPanel m_SceneCanvas;
        public bool m_RequireBackButton;
        public bool m_SaveToPageHistory = true;
        public UIPanel m_DetailCanvas;

        /// <summary>
        /// The collapsed sheet's share of the panel's height in any window: the part the object area and
        /// its controls leave free, so a short landscape window does not hide them under the sheet.
        /// </summary>
        public float m_CollapsedShare;
        public UIPanel m_ObjectCanvas;
        public UIPanel m_DetailViewport;
        public RectTransform m_DetailRect;
        public RectTransform m_DescTextRect;

        /// <summary>The sheet's scrolling body; it scrolls only while the sheet is full screen.</summary>
        public ScrollRect m_DetailScroll;
        public UIPanel m_PanelMoreDetail;
        public SceneObject m_ObjectCover;
        public SceneObject m_ThreeSixtyImg;
        public SceneObject m_ObjectParent;
        public ImageSequenceViewer m_ImageSequenceViewer;
        public VideoPlayer m_VideoPlayer;
        public Asset3DViewer m_3DModelViewer;
        public Image m_ImageViewer;
        public Label textTitile;
        public Label textDesc;
        public MuseumCard m_MuseumCard;
        public HistoricalItem m_NearbyItem;
        public Transform m_NearbyContent;
        public Toggle togAutoPlay;
        public Button btnViewInAR;

        /// <summary>Play/pause, seek and position for an item that is a sound.</summary>
        public AudioPlayerUI m_AudioPlayerUI;

        /// <summary>How far a sound's symbol stands up from the foot of the object area, clear of its controls.</summary>
        public float m_SoundControlsHeight;

        /// <summary>The raw image the model stage draws into; shown only for models.</summary>
        public RawImage m_ModelImage;

        /// <summary>Keeps the sequence's frames in their shape; learns it from the first frame.</summary>
        public AspectRatioFitter m_SequenceFitter;

        [RunTimeField] public AssetInfo m_ViewingAsset;
        [RunTimeField] public HistoricalData m_HistoricalData;
        [RunTimeField] public AudioSource m_AudioSource;
        [RunTimeField] public RawImage m_VideoPlayerImage;
        [RunTimeField] public Texture2D m_VideoRenderTexture;
        [RunTimeField] public bool m_IsInitialized;
        [RunTimeField] public bool m_IsDragingDetail;
        [RunTimeField] public bool m_IsDetailFullScreen;
        [RunTimeField] public float m_StartDetailRectTop;
        [RunTimeField] public float m_StopDetailRectTop = FULL_SCREEN_TOP;
        [RunTimeField] public float m_DeltaDetailDragedPos;
        [RunTimeField] public Vector2 m_MinimumPosOffset;
        [RunTimeField] public Vector2 m_FullScreenOffset;
        [RunTimeField] public Vector2 m_DescDefaultOffsetMin;
        [RunTimeField] public Vector2 m_DescDefaultOffsetMax;
        [RunTimeField] public ContentSizeFitter m_DescSizeFitter;

        // Counts opens and closes, so loads, fades and downloads started for an item that has since been
        // closed or replaced leave the panel alone.
        private int mShowing;
        private int mCloses;
        private Routine mLoadingRoutine;
        private FadeIn mClosingCover;
        private float mMeasuredCanvasHeight;

        /// <summary>The item's media are shown (loaded and uncovered).</summary>
        public bool IsMediaReady { get; private set; }

        /// <summary>The loading routine of the current item has ended.</summary>
        public bool IsLoadingDone { get; private set; }

        // ---- static entry points ----

        /// <summary>Opens an item; replaces the item shown. Nothing happens on a page without a panel.</summary>
        public static void OpenAsset(AssetInfo asset, HistoricalData item, bool uiLessMode)
        {
            var panel = Instance;
            if (!panel || asset == null) return;
            if (panel.m_ViewingAsset != null) panel.Replace();
            IsActive = true;
            if (asset.IsAssetAvailable()) panel.Open(asset, item, uiLessMode);
            else panel.DownloadThenOpen(asset, item, uiLessMode);
        }

        /// <summary>Plays a clip through the panel's audio source, replacing the one it had.</summary>
        public static void PlayAudio(AudioClip clip)
        {
            var panel = Instance;
            if (!panel || clip == null || !panel.m_AudioSource) return;
            var previous = panel.m_AudioSource.Clip;
            panel.m_AudioSource.Clip = clip;
            if (previous && !ReferenceEquals(previous, clip)) Destroy(previous);
            panel.m_AudioSource.Play();
        }

        /// <summary>
        /// Plays an audio asset's clip; a file not on the device yet is fetched first, and played when it
        /// arrives if the item it came with is still shown.
        /// </summary>
        public static void PlayAudio(MediaInfo audio)
        {
            var panel = Instance;
            if (!panel || audio == null) return;
            if (audio.IsAssetAvailable())
            {
                PlayAudio(audio.LoadAudioClip());
                return;
            }
            int closes = panel.mCloses;
            var download = StartDownload(audio);
            if (download == null) return;
            download.OnCompleted += success =>
            {
                if (success && panel && panel.mCloses == closes && IsActive) PlayAudio(audio.LoadAudioClip());
            };
        }

        // ---- life cycle ----

        protected override void OnCreate()
        {
            instance = this;
            m_AudioSource = GetComponent<AudioSource>();
            if (togAutoPlay) togAutoPlay.OnValueChanged.AddListener(OnAutoPlayChanged);
            if (btnViewInAR) btnViewInAR.OnClick.AddListener(ViewInAR);
            if (m_VideoPlayer)
            {
                m_VideoPlayer.PlayOnEnable = false;
                m_VideoPlayerImage = m_VideoPlayer.GetComponent<RawImage>();
                m_VideoPlayer.OnPrepareCompleted.AddListener(OnVideoPrepareCompleted);
            }
        }

        protected override void OnEnable()
        {
            Host.Gestures.FingerDown += OnFingerDown;
            Host.Gestures.FingerUp += OnFingerUp;
            Host.Gestures.FingerUpdate += OnFingerUpdate;
            PageManager.OnBack += Close;
            PageManager.OnPageHistoryPresave += SavePageHistory;
        }

        protected override void OnDisable()
        {
            Host.Gestures.FingerDown -= OnFingerDown;
            Host.Gestures.FingerUp -= OnFingerUp;
            Host.Gestures.FingerUpdate -= OnFingerUpdate;
            PageManager.OnBack -= Close;
            PageManager.OnPageHistoryPresave -= SavePageHistory;
        }

        protected override void OnDestroy()
        {
            if (m_VideoRenderTexture) Destroy(m_VideoRenderTexture);
            m_VideoRenderTexture = null;
            // The page goes with its panel; what it showed is not viewed any more.
            if (instance == this || m_ViewingAsset != null) IsActive = false;
            if (instance == this) instance = null;
        }

        /// <summary>Reopens the item that was shown when the visitor left this page.</summary>
        protected override void OnFirstFrame()
        {
            if (!m_SaveToPageHistory) return;
            var page = PageManager.CurrentPage;
            var asset = page?.GetData<AssetInfo>(VIEWING_DATA_KEY, null);
            var item = page?.GetData<HistoricalData>(VIEWING_HIST_KEY, null);
            if (asset == null) return;
            // Shown again as it was opened: the page beneath (a panorama's camera) holds still while it is.
            IsActive = true;
            Open(asset, item, false);
        }

        private void SavePageHistory()
        {
            if (!m_SaveToPageHistory) return;
            var page = PageManager.CurrentPage;
            if (page == null) return;
            page.SetData(VIEWING_DATA_KEY, m_ViewingAsset);
            page.SetData(VIEWING_HIST_KEY, m_HistoricalData);
        }

        private void ViewInAR() =>
            PageManager.LoadPage(PageName.ARMode, true, new Dictionary<string, object> { [ASSET_INFO_KEY] = m_ViewingAsset });

        // ---- download ----

        private void DownloadThenOpen(AssetInfo asset, HistoricalData item, bool uiLessMode)
        {
            int showing = mShowing, closes = mCloses;
            FullScreenPrompt.ShowLoadingScreen();
            var download = StartDownload(asset);
            if (download == null)
            {
                FullScreenPrompt.HideLoadingScreen();
                if (showing == mShowing) IsActive = false;
                return;
            }
            download.OnCompleted += success =>
            {
                FullScreenPrompt.HideLoadingScreen();
                // Closed meanwhile (the visitor went back): the item does not pop up afterwards.
                if (!this || closes != mCloses) return;
                if (success)
                {
                    OpenAsset(asset, item, uiLessMode);
                    return;
                }
                // Nothing opened: let the tour's camera and the AR tracking go on.
                if (showing == mShowing && m_ViewingAsset == null) IsActive = false;
            };
        }

        /// <summary>The asset's download; none (logged) when the descriptor cannot be downloaded at all.</summary>
        private static DownloadItem StartDownload(AssetInfo asset)
        {
            try
            {
                return asset.DownloadAsset();
            }
            catch (InvalidOperationException ex)
            {
                Log.Warning("=> Download Error: " + asset.ID + ": " + ex.Message);
                return null;
            }
        }

        // ---- open ----

        private void Open(AssetInfo asset, HistoricalData item, bool uiLessMode)
        {
            if (asset == null) return;
            Log.Info(VIEW_ASSET_LOG + asset.ID);
            int showing = ++mShowing;
            IsMediaReady = false;
            IsLoadingDone = false;

            if (m_NearbyContent != null)
                foreach (var child in m_NearbyContent.Children.ToArray()) Destroy(child.SceneObject);
            m_ViewingAsset = asset;
            m_HistoricalData = item;

            if (m_SceneCanvas) m_SceneCanvas.SetActive(false);
            // A close leaves these faded out (or still fading); they come back whole.
            StopHiding(m_DetailCanvas);
            StopHiding(m_ObjectCanvas);
            StopHiding(m_DetailViewport);
            m_DetailCanvas.SetVisible(!uiLessMode);
            m_ObjectCanvas.SetActive(true);
            // On the overlay stack, so the back action closes the item and stays on the page.
            PageManager.AddOverlayPanel(m_ObjectCanvas);
            m_PanelMoreDetail.SetVisible(false);
            m_DetailViewport.SetActive(true);

            m_ObjectParent.SetActive(false);
            SetMediaFoot(0f);
            m_ThreeSixtyImg.SetActive(true);
            m_VideoPlayer.SceneObject.SetActive(false);
            m_ImageViewer.SceneObject.SetActive(false);
            if (m_ModelImage) m_ModelImage.SceneObject.SetActive(false);
            if (m_ImageSequenceViewer) m_ImageSequenceViewer.SceneObject.SetActive(false);
            togAutoPlay.SceneObject.SetActive(true);

            mLoadingRoutine = StartRoutine(Loading(asset, showing));
            StartRoutine(FillDetails(item, showing));
        }

        /// <summary>The second half of the open: texts, museum card and nearby items, on the next frame.</summary>
        private IEnumerator FillDetails(HistoricalData item, int showing)
        {
            yield return null;
            if (showing != mShowing) yield break;
            if (item != null)
            {
                textTitile.Text = item.@ref?.spec?.name ?? "";
                textDesc.Text = item.@ref?.spec?.desc ?? "";
                if (item.MuseumData != null) m_MuseumCard.SetData(item.MuseumData);
                m_MuseumCard.SceneObject.SetActive(item.MuseumData != null);
                foreach (var nearby in DataManager.GetNearbyHistoricalDatas(item.@ref?.id, item.museum_id, item.Type, NEARBY_COUNT))
                {
                    var card = SceneObject.Instantiate(m_NearbyItem, m_NearbyContent);
                    card.SceneObject.SetActive(true);
                    card.SetData(nearby);
                }
            }
            if (!m_IsInitialized) MeasureDetailSheet();
            m_IsDetailFullScreen = false;
            m_DetailRect.OffsetMax = m_MinimumPosOffset;
            FollowSheetState();
        }

        /// <summary>
        /// A collapsed sheet is pulled, not scrolled: its text stays at the top under the finger. Full
        /// screen, the text scrolls.
        /// </summary>
        private void FollowSheetState()
        {
            if (!m_DetailScroll) return;
            m_DetailScroll.Enabled = m_IsDetailFullScreen;
            if (m_IsDetailFullScreen) return;
            m_DetailScroll.StopMovement();
            m_DetailScroll.VerticalNormalizedPosition = 1f;
        }

        private void MeasureDetailSheet()
        {
            float canvasHeight = m_DetailCanvas.RectTransform.Rect.Height;
            m_DetailRect.AnchorMax = new Vector2(1, 1);
            SetRestingOffsets(canvasHeight);
            m_DescDefaultOffsetMin = m_DescTextRect.OffsetMin;
            m_DescDefaultOffsetMax = m_DescTextRect.OffsetMax;
            m_DescSizeFitter = m_DescTextRect.SceneObject.GetComponent<ContentSizeFitter>();
            m_IsInitialized = true;
        }

        /// <summary>Where the sheet rests; collapsed, it keeps its share of the canvas height when the window changes.</summary>
        private void SetRestingOffsets(float canvasHeight)
        {
            mMeasuredCanvasHeight = canvasHeight;
            m_StartDetailRectTop = m_CollapsedShare * canvasHeight - canvasHeight;
            m_StopDetailRectTop = FULL_SCREEN_TOP;
            float right = m_DetailRect.OffsetMax.X;
            m_MinimumPosOffset = new Vector2(right, m_StartDetailRectTop);
            m_FullScreenOffset = new Vector2(right, m_StopDetailRectTop);
        }

        private IEnumerator Loading(AssetInfo asset, int showing)
        {
            while (true)
            {
                FullScreenPrompt.ShowLoadingScreen();
                m_ObjectCover.SetActive(true);
                SetCoverOpaque();
                yield return new WaitSeconds(OPEN_DELAY);
                if (showing != mShowing)
                {
                    FullScreenPrompt.HideLoadingScreen();
                    yield break;
                }
                if (m_RequireBackButton) PageHeader.SetBackButtonVisible(true);

                if (asset.IsAssetAvailable()) break;
                // The file went away after the panel opened: fetch it again, then start over.
                var download = StartDownload(asset);
                if (download == null)
                {
                    FullScreenPrompt.HideLoadingScreen();
                    IsLoadingDone = true;
                    yield break;
                }
                bool? succeeded = null;
                download.OnCompleted += success => succeeded = success;
                yield return new WaitUntil(() => succeeded != null);
                FullScreenPrompt.HideLoadingScreen();
                if (succeeded != true || showing != mShowing)
                {
                    IsLoadingDone = true;
                    yield break;
                }
            }

            bool loaded = false, ready = false;
            switch (asset)
            {
                case Asset3DInfo model:
                    m_ModelImage.SceneObject.SetActive(true);
                    model.LoadSceneObject(this, root =>
                    {
                        loaded = true;
                        if (!root) return;
                        if (showing != mShowing || !this)
                        {
                            Destroy(root);
                            return;
                        }
                        ready = true;
                        m_3DModelViewer.View(root.Transform);
                    });
                    break;
                case ImageSeqInfo sequence:
                    m_ImageSequenceViewer.SceneObject.SetActive(true);
                    sequence.LoadImageSequence(this, frames => StartRoutine(ShowSequence(frames, showing, () => ready = true, () => loaded = true)));
                    break;
                case MediaInfo media:
                    m_ThreeSixtyImg.SetActive(false);
                    if (IsVideo(media))
                    {
                        m_ObjectParent.SetActive(true);
                        m_VideoPlayer.SceneObject.SetActive(true);
                        m_VideoPlayer.Url = media.AssetPath;
                        m_VideoPlayer.Prepare();
                        float budget = VIDEO_START_BUDGET;
                        while (!m_VideoPlayer.IsPlaying && budget >= 0f && showing == mShowing)
                        {
                            budget -= Time.DeltaTime;
                            yield return null;
                        }
                        if (showing != mShowing)
                        {
                            // Closed while the video started: nothing is loading any more. A replacing item keeps its own.
                            if (m_ViewingAsset == null) FullScreenPrompt.HideLoadingScreen();
                            yield break;
                        }
                        ready = !string.IsNullOrEmpty(m_VideoPlayer.Url);
                        m_ObjectParent.SetActive(ready);
                        loaded = true;
                    }
                    else if (IsSound(media))
                    {
                        SetMediaFoot(m_SoundControlsHeight);
                        ShowSprite(Host.Resources.Load<Sprite>(SOUND_SPRITE));
                        togAutoPlay.SceneObject.SetActive(false);
                        // An item that is only a sound has no narration of its own to start it: it plays itself.
                        if (!m_AudioSource || !m_AudioSource.IsPlaying) PlayAudio(media);
                        if (m_AudioPlayerUI) m_AudioPlayerUI.Play(m_HistoricalData?.@ref?.spec?.name ?? media.ID, m_AudioSource);
                        ready = loaded = true;
                    }
                    else
                    {
                        // A file that cannot be read gives no callback: its object area stays covered.
                        media.LoadAssetImage(texture =>
                        {
                            loaded = true;
                            if (!texture) return;
                            if (showing != mShowing || !this)
                            {
                                Destroy(texture);
                                return;
                            }
                            ShowSprite(new Sprite(texture));
                            ready = true;
                            togAutoPlay.SceneObject.SetActive(false);
                        });
                    }
                    break;
            }

            yield return new WaitWhile(() => !loaded && !ready && showing == mShowing);
            FullScreenPrompt.HideLoadingScreen();
            if (showing != mShowing || !ready)
            {
                IsLoadingDone = true;
                yield break;
            }
            m_ObjectCanvas.SetActive(true);
            m_ObjectParent.SetActive(true);
            // A large picture reaches the GPU a band a frame while the cover is still up: it is uncovered whole.
            if (asset is MediaInfo && m_ImageViewer.Sprite?.Texture is { } picture)
            {
                // The decode always ends; the budget only covers a picture that is decoded but not drawn.
                float budget = PICTURE_UPLOAD_BUDGET;
                while (picture && !picture.IsUploaded && showing == mShowing && budget >= 0f)
                {
                    if (picture.AvailableRows >= picture.Height) budget -= Time.DeltaTime;
                    yield return null;
                }
            }
            IsLoadingDone = true;
            if (showing != mShowing) yield break;
            IsMediaReady = true;
            var fade = UItility.GetOrAddComponent<FadeOut>(m_ObjectCover);
            fade.hideTime = m_DetailViewport.fadeInTime;
            fade.destroyOnHide = false;
        }

        // Audio records also come as raw samples (".f32"), which must not be read as a picture.
        private static bool IsVideo(MediaInfo media) => media.Extension == ".mp4" || media.Data?.type == AssetType.Video;

        private static bool IsSound(MediaInfo media) => media.Extension == ".mp3" || media.Data?.type == AssetType.Audio;

        private IEnumerator ShowSequence(List<Texture2D> frames, int showing, Action ready, Action loaded)
        {
            // The reader calls back once the last read has started; the first frame may still be on its way.
            float waited = 0f;
            while (frames.Count == 0 && waited < ImageSequenceManager.FIRST_FRAME_WAIT_SECONDS)
            {
                yield return null;
                waited += Time.DeltaTime;
            }
            if (showing == mShowing && frames.Count > 0)
            {
                if (m_SequenceFitter) m_SequenceFitter.AspectRatio = frames[0].Width / (float)Math.Max(1, frames[0].Height);
                m_ImageSequenceViewer.View(frames);
                ready();
            }
            else
            {
                if (frames.Count == 0) Log.Warning("=> Image sequence has no frames: " + m_ViewingAsset?.ID);
                // Not shown: its frames, and those still being read, are freed.
                m_ImageSequenceViewer.Discard(frames);
            }
            loaded();
        }

        private void SetMediaFoot(float height)
        {
            if (m_ObjectParent.Transform is RectTransform media) media.OffsetMin = new Vector2(media.OffsetMin.X, height);
        }

        private void ShowSprite(Sprite sprite)
        {
            if (sprite == null) return;
            m_ImageViewer.Sprite = sprite;
            m_ImageViewer.SceneObject.SetActive(true);
            var fitter = m_ImageViewer.GetComponent<AspectRatioFitter>();
            if (fitter && sprite.Size.Y > 0) fitter.AspectRatio = sprite.Size.X / sprite.Size.Y;
        }

        private void OnVideoPrepareCompleted()
        {
            int w = m_VideoPlayer.Width, h = m_VideoPlayer.Height;
            if (w <= 0 || h <= 0) return;
            if (m_VideoRenderTexture) Destroy(m_VideoRenderTexture);
            m_VideoRenderTexture = new Texture2D(w, h) { Name = "Viewer Video" };
            if (m_VideoPlayerImage) m_VideoPlayerImage.Texture = m_VideoRenderTexture;
            m_VideoPlayer.TargetTexture = m_VideoRenderTexture;
            m_VideoPlayer.Play();
            var fitter = m_VideoPlayer.GetComponent<AspectRatioFitter>();
            if (fitter) fitter.AspectRatio = w / (float)h;
            togAutoPlay.SetIsOnWithoutNotify(true);
        }

        private void OnAutoPlayChanged(bool on)
        {
            if (m_3DModelViewer) m_3DModelViewer.SetAutoPlay(on);
            if (m_ImageSequenceViewer) m_ImageSequenceViewer.SetAutoPlay(on);
            if (m_VideoPlayer && !string.IsNullOrEmpty(m_VideoPlayer.Url))
            {
                if (on && !m_VideoPlayer.IsPlaying) m_VideoPlayer.Play();
                else if (!on && m_VideoPlayer.IsPlaying) m_VideoPlayer.Pause();
            }
            UItility.GetOrAddComponent<OpacityGroup>(m_ThreeSixtyImg).Alpha = on ? 0f : 1f;
        }

        // ---- close ----

        /// <summary>Closes the item shown (also the back action's handler, when nothing is shown).</summary>
        public void Close()
        {
            m_ViewingAsset = null;
            IsActive = false;
            mShowing++;
            mCloses++;
            m_DetailViewport.HideWithMoveOut();
            togAutoPlay.IsOn = false;
            StopAudio();
            if (m_AudioPlayerUI) m_AudioPlayerUI.Close();

            // Nothing on screen (a back action on the page, a close during a download): nothing to take down.
            if (!m_ObjectCanvas.SceneObject.ActiveSelf) return;

            // The cover fades in over the media before they go.
            m_ObjectCover.SetActive(true);
            foreach (var fade in m_ObjectCover.GetComponents<FadeOut>()) DestroyImmediate(fade);
            if (mClosingCover) DestroyImmediate(mClosingCover);
            var cover = UItility.GetOrAddComponent<FadeIn>(m_ObjectCover);
            cover.showTime = m_DetailViewport.fadeInTime * CLOSE_COVER_SHARE;
            cover.OnEnded = Teardown;
            mClosingCover = cover;
        }

        private void StopAudio()
        {
            // Paused by the sound's controls, it goes too.
            if (!m_AudioSource || !m_AudioSource.Clip) return;
            var clip = m_AudioSource.Clip;
            m_AudioSource.Stop();
            m_AudioSource.Clip = null;
            if (clip) Destroy(clip);
        }

        /// <summary>
        /// A new item takes the place of the one shown: it closes as usual, but its teardown is dropped
        /// (the open undoes the sheet's hiding), so the new item's detail sheet stays up.
        /// </summary>
        private void Replace()
        {
            Close();
            if (mClosingCover)
            {
                mClosingCover.OnEnded = () => { };
                DestroyImmediate(mClosingCover);
            }
            mClosingCover = null;
            // The old media go under a cover while the new item downloads or loads.
            ReleaseMedia();
            SetCoverOpaque();
        }

        private static void StopHiding(UIPanel panel)
        {
            if (!panel) return;
            UItility.StopAnimations(panel.SceneObject);
            if (panel.RectTransform != null) panel.RectTransform.AnchoredPosition = Vector2.Zero;
            var group = panel.SceneObject.GetComponent<OpacityGroup>();
            if (group) group.Alpha = 1f;
        }

        /// <summary>After the cover is opaque: the media go, the page comes back.</summary>
        private void Teardown()
        {
            if (!this) return;
            mClosingCover = null;
            ReleaseMedia();
            if (m_SceneCanvas) m_SceneCanvas.SetVisible(true);
            if (m_RequireBackButton) PageHeader.SetBackButtonVisible(false);
            m_ObjectCanvas.SetVisible(false);
            m_ObjectParent.SetActive(false);
            m_DetailCanvas.HideWithMoveOut();
        }

        private void ReleaseMedia()
        {
            if (m_VideoPlayer)
            {
                if (m_VideoPlayer.IsPrepared && m_VideoPlayer.IsPlaying) m_VideoPlayer.Stop();
                // Forgotten, so the auto-play switch of the next item cannot start it again unseen.
                m_VideoPlayer.Url = "";
                m_VideoPlayer.TargetTexture = null;
            }
            if (m_VideoPlayerImage) m_VideoPlayerImage.Texture = null;
            if (m_VideoRenderTexture) Destroy(m_VideoRenderTexture);
            m_VideoRenderTexture = null;

            var sprite = m_ImageViewer ? m_ImageViewer.Sprite : null;
            if (sprite != null && sprite.Texture && sprite != Host.Resources.Load<Sprite>(SOUND_SPRITE)) Destroy(sprite.Texture);
            if (m_ImageViewer) m_ImageViewer.Sprite = null;
        }

        /// <summary>The cover stands fully over the object area, whatever fade it was in.</summary>
        private void SetCoverOpaque()
        {
            foreach (var fade in m_ObjectCover.GetComponents<FadeOut>()) DestroyImmediate(fade);
            UItility.GetOrAddComponent<OpacityGroup>(m_ObjectCover).Alpha = 1f;
        }

        // ---- detail sheet ----

        private void OnFingerDown(Finger finger)
        {
            if (!m_IsInitialized) return;
            m_DeltaDetailDragedPos = 0f;
            m_IsDragingDetail = m_DetailRect.SceneObject.ActiveInHierarchy && m_DetailRect.ContainsScreenPoint(finger.ScreenPosition);
        }

        private void OnFingerUpdate(Finger finger)
        {
            if (!m_IsInitialized || !m_IsDragingDetail) return;
            float dy = finger.ScreenDelta.Y;
            m_DeltaDetailDragedPos += dy;
            // The travel counts screen pixels; the sheet moves in canvas units, so it stays under the finger.
            var offset = m_DetailRect.OffsetMax;
            m_DetailRect.OffsetMax = new Vector2(offset.X, offset.Y + dy / CanvasScale());
        }

        private void OnFingerUp(Finger finger)
        {
            if (!m_IsInitialized || !m_IsDragingDetail) return;
            if (m_DeltaDetailDragedPos < -DRAG_THRESHOLD && m_IsDetailFullScreen)
            {
                m_IsDetailFullScreen = false;
                m_PanelMoreDetail.SetVisible(false);
            }
            else if (m_DeltaDetailDragedPos > DRAG_THRESHOLD && !m_IsDetailFullScreen)
            {
                m_IsDetailFullScreen = true;
                m_PanelMoreDetail.SetVisible(true);
            }
            if (m_DescSizeFitter)
            {
                m_DescSizeFitter.VerticalFit = m_IsDetailFullScreen ? FitMode.PreferredSize : FitMode.Unconstrained;
                if (!m_IsDetailFullScreen)
                {
                    m_DescTextRect.AnchorMin = Vector2.Zero;
                    m_DescTextRect.AnchorMax = Vector2.One;
                    m_DescTextRect.OffsetMin = m_DescDefaultOffsetMin;
                    m_DescTextRect.OffsetMax = m_DescDefaultOffsetMax;
                }
            }
            FollowSheetState();
            m_IsDragingDetail = false;
        }

        protected override void Update()
        {
            if (!m_IsInitialized || m_IsDragingDetail) return;
            float canvasHeight = m_DetailCanvas.RectTransform.Rect.Height;
            if (canvasHeight > 0 && MathF.Abs(canvasHeight - mMeasuredCanvasHeight) > 0.5f) SetRestingOffsets(canvasHeight);
            var target = m_IsDetailFullScreen ? m_FullScreenOffset : m_MinimumPosOffset;
            m_DetailRect.OffsetMax = Vector2.Lerp(m_DetailRect.OffsetMax, target, Math.Clamp(SHEET_EASE_RATE * Time.DeltaTime, 0f, 1f));
        }

        private float CanvasScale()
        {
            var canvas = m_DetailRect.SceneObject.GetComponentInParent<Canvas>();
            return canvas && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        }
    }
}
