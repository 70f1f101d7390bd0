using System.Collections;
using System.Numerics;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Com.Tarnwell.ZIRirozozu;
using Engine;
using Engine.AR;
using Engine.AR.Recognition;
using Engine.Input;
using Engine.Models;
using Engine.Rendering;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.Scripts;
using Orv.Scripts.Network;
using Orv.ZUZore;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.Quillon.AR
{
    /// <summary>
    /// The AR mode page. Opened with an item's asset ("asset_info") it places the item on the floor:
    /// the visitor scans, drags the thumbnail over a floor point and lets go, and the model, image
    /// sequence, picture, video or sound stands there; the move toggle lets it follow the floor again,
    /// the capture button takes a screenshot without UI that can be saved to the gallery. Opened
    /// without one it recognises item posters and opens the item in the viewer, media only.
    /// </summary>
    public class ARController : Component, IGuiDrawer
    {
        /// <summary>
        /// The placed model's scale. glTF models are in metres, so they stand at their own size; a hundredth
        /// and a half of that (the figure for models made in centimetres) would leave a drum a few millimetres tall.
        /// </summary>
        public const float MODEL_SCALE = 1f;
        public const float DRIVER_READY_SECONDS = 5f;
        public const float POINTER_FOLLOW_RATE = 30f;
        public const float BOTTOM_BAR_DELAY = 1.5f, SCAN_HINT_DELAY = 1f;
        public const string SCREENSHOT_EXTENSION = ".png";
        /// <summary>Feature points drawn at most while scanning, so a long scan does not cost the frame.</summary>
        public const int MAX_DOTS = 600;
        /// <summary>Characters of the item's description the bottom sheet shows.</summary>
        public const int DESC_MAX_CHARS = 96;
        public const string PLACE_FAILED_TEXT = "แสดงรายการนี้ในโหมด AR ไม่ได้ในขณะนี้";
        public const string SAVE_FAILED_TEXT = "บันทึกภาพไม่สำเร็จ ภาพยังอยู่ที่นี่";

        public ArSession m_ARSession;
        public ArTrackedImageManager m_ARTrackedImageManager;
        public ArPointCloudManager m_ARPointCloudManager;
        public ArRaycastManager m_ARRaycastManager;
        public Transform m_ARPlacePointer;
        public UIPanel panelScanGround;
        public UIPanel panelBottomBar;
        public UIPanel panelDragableIcon;
        public UIPanel panelBottomDetail;
        public Toggle togMoveContent;
        public Label textTitle, textDesc;
        public Button btnScreenCap;
        public UIPanel panelScreenshot;
        public RawImage imgScreenshot;
        public Button btnSaveSS;
        public ContentThumbnail m_ContentThumbnail;
        /// <summary>The sound symbol a placed sound stands as: an inactive quad, cloned under the sound's driver.</summary>
        public SceneObject m_SoundSymbol;
        /// <summary>The poster hint of recognition mode.</summary>
        public UIPanel panelRecognitionHint;
        /// <summary>A quiet line in the preview when the gallery refuses the picture.</summary>
        public Label textSaveFailed;
        /// <summary>The session's quiet line while the camera cannot be used.</summary>
        public Label textQuietMessage;
        /// <summary>The posters recognition mode looks for, named by item ids; handed to the tracked-image manager when recognition starts.</summary>
        public ReferenceImageLibrary m_ReferenceLibrary;

        private Camera m_MainCamera;
        private AssetInfo m_ViewingAsset;
        private readonly List<ArRaycastHit> m_ARRaycastHits = new();
        private Vector3 m_ScreenCenterPoints;
        private Vector3 m_TrackingPosition;
        private Transform m_ARAssetContent;
        private bool m_IsReadyToSpawn, m_IsSceneReady, m_IsContentPointReady, m_IsPrepareData, m_IsViewingObjectPanel;
        private Texture2D mScreenshot;
        // The AR page's own page: by the time this screen is disabled the page navigation has moved on.
        private Page mPage;
        private bool mIsPlacing;

        /// <summary>A point far out of view, where the pointer rests until a floor point is found.</summary>
        private static readonly Vector3 FarAway = Vector3.UnitY * 1000f;

        public static ARController Instance { get; private set; }

        /// <summary>Floor tracking: the point-cloud manager's switch, with its point clouds shown or hidden to match.</summary>
        public static bool PointCloudActive
        {
            get => Instance?.m_ARPointCloudManager is { } manager && manager.Enabled;
            set => Instance?.m_ARPointCloudManager?.Switch(value);
        }

        /// <summary>Poster recognition: the tracked-image manager's switch, with its images shown or hidden to match.</summary>
        public static bool ImageTrackedActive
        {
            get => Instance?.m_ARTrackedImageManager is { } manager && manager.Enabled;
            set => Instance?.m_ARTrackedImageManager?.Switch(value);
        }

        /// <summary>The asset being placed or viewed; none in recognition mode until a poster is recognised.</summary>
        public AssetInfo ViewingAsset => m_ViewingAsset;
        /// <summary>The placed content; none until something stands on the floor.</summary>
        public Transform PlacedContent => m_ARAssetContent;
        public bool IsSceneReady => m_IsSceneReady;
        public bool IsContentPointReady => m_IsContentPointReady;
        public Vector3 TrackingPosition => m_TrackingPosition;
        /// <summary>The screenshot shown in the preview (owned); none before the first.</summary>
        public Texture2D Screenshot => mScreenshot;
        /// <summary>Placing has started and not yet ended.</summary>
        public bool IsPlacing => mIsPlacing;

        protected override void OnCreate()
        {
            Instance = this;
            mPage = PageManager.CurrentPage;
        }

        protected override void OnEnable()
        {
            if (m_ARSession) m_ARSession.StateChanged += OnSessionStateChanged;
            Host.Gestures.FingerUp += OnFingerUp;
            if (m_ARPointCloudManager) m_ARPointCloudManager.PointCloudsChanged += OnPointCloudChanged;
            if (m_ARTrackedImageManager) m_ARTrackedImageManager.TrackedImagesChanged += OnTrackedImagesChanged;
            Time.TargetFrameRate = 60;
            Host.Gui.Add(this);
        }

        protected override void OnDisable()
        {
            Host.Gui.Remove(this);
            if (m_ARSession) m_ARSession.StateChanged -= OnSessionStateChanged;
            Host.Gestures.FingerUp -= OnFingerUp;
            if (m_ARPointCloudManager) m_ARPointCloudManager.PointCloudsChanged -= OnPointCloudChanged;
            if (m_ARTrackedImageManager) m_ARTrackedImageManager.TrackedImagesChanged -= OnTrackedImagesChanged;
            if (m_ARSession) m_ARSession.Reset();
            Time.TargetFrameRate = 60;
            // The page's own arguments go with the visit; the page returned to keeps what it saved.
            mPage?.ClearData();
        }

        protected override void OnDestroy()
        {
            ReleaseScreenshot();
            if (m_ViewingAsset is Asset3DInfo model) GltfImporter.ForgetPrefetch(model.AssetPath);
            if (m_ARAssetContent) Destroy(m_ARAssetContent.SceneObject);
            m_ARAssetContent = null;
            // The pointer's and the sound symbol's quads and materials are this screen's; their pictures are shared.
            foreach (var drawing in new[] { m_ARPlacePointer ? m_ARPlacePointer.SceneObject : null, m_SoundSymbol })
                if (drawing)
                    foreach (var renderer in drawing.GetComponentsInChildren<MeshRenderer>(true))
                    {
                        var filter = renderer.SceneObject.GetComponent<MeshFilter>();
                        if (filter && filter.Mesh) Destroy(filter.Mesh);
                        if (renderer.Material) Destroy(renderer.Material);
                    }
            if (Instance == this) Instance = null;
        }

        protected override void OnFirstFrame()
        {
            m_MainCamera = Camera.Main;
            m_ScreenCenterPoints = new Vector3(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f, 0);
            m_IsContentPointReady = false;
            m_TrackingPosition = FarAway;
            if (m_ARPlacePointer) m_ARPlacePointer.Position = FarAway;

            PointCloudActive = false;
            ImageTrackedActive = false;

            panelDragableIcon?.SetActive(true);
            panelBottomDetail?.SetActive(false);
            panelScreenshot?.SetActive(false);

            if (m_ARSession && IsReadyState(m_ARSession.State)) StartScene();

            if (togMoveContent) togMoveContent.OnValueChanged.AddListener(on => PointCloudActive = on);
            if (btnScreenCap) btnScreenCap.OnClick.AddListener(TakeScreenshot);
            if (btnSaveSS) btnSaveSS.OnClick.AddListener(SaveScreenshot);
        }

        private static bool IsReadyState(ArSessionState state) =>
            state is ArSessionState.Ready or ArSessionState.SessionInitializing or ArSessionState.SessionTracking;

        private void OnSessionStateChanged(ArSessionState state)
        {
            if (IsReadyState(state)) StartScene();
        }

        private void StartScene()
        {
            if (m_IsSceneReady) return;
            StartRoutine(SceneStart());
        }

        private IEnumerator SceneStart()
        {
            m_IsSceneReady = true;
            m_ViewingAsset = mPage?.GetData<AssetInfo>(ObjectViewerPanel.ASSET_INFO_KEY, null);
            yield return null;
            if (m_ViewingAsset == null)
            {
                panelScanGround?.SetActive(false);
                PointCloudActive = false;
                if (m_ARTrackedImageManager && m_ARTrackedImageManager.ReferenceLibrary == null) m_ARTrackedImageManager.ReferenceLibrary = m_ReferenceLibrary;
                ImageTrackedActive = true;
                panelRecognitionHint?.ShowWithMoveIn(false);
            }
            else
            {
                PointCloudActive = true;
                ImageTrackedActive = false;
                // Read while the visitor scans the floor, so letting go of the thumbnail only builds it.
                if (m_ViewingAsset is Asset3DInfo model && model.IsAssetAvailable()) GltfImporter.Prefetch(model.AssetPath);
            }
            m_ARSession.Reset();
        }

        // ---- scanning ----

        private void OnPointCloudChanged(ArTrackablesChangedEventArgs<ArPointCloud> changes)
        {
            if (m_IsPrepareData) return;
            m_IsPrepareData = true;
            StartRoutine(PrepareData());
        }

        private IEnumerator PrepareData()
        {
            if (m_ViewingAsset != null)
            {
                var loader = m_ContentThumbnail ? m_ContentThumbnail.SceneObject.GetComponent<URLImage>() : null;
                if (loader) loader.Load(DataManager.GetAssetThumbnailURL(m_ViewingAsset.ID));
                yield return new WaitSeconds(BOTTOM_BAR_DELAY);
                if (panelBottomBar)
                {
                    panelBottomBar.SetActive(true);
                    panelBottomBar.ShowWithMoveIn(false);
                }
            }
            yield return new WaitSeconds(SCAN_HINT_DELAY);
            panelScanGround?.HidePanel();
        }

        protected override void Update()
        {
            // Taken each frame, so a window that changes size or turns keeps the follow point in its middle.
            m_ScreenCenterPoints = new Vector3(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f, 0);
            if (PointCloudActive) TrackFloor();
            if (m_IsViewingObjectPanel && !ObjectViewerPanel.IsActive)
            {
                m_IsViewingObjectPanel = false;
                ImageTrackedActive = true;
            }
            ShowQuietMessage();
            if (m_ARPlacePointer)
            {
                bool shown = m_ContentThumbnail && m_ContentThumbnail.IsDraging && !m_ARAssetContent && m_IsContentPointReady;
                if (m_ARPlacePointer.SceneObject.ActiveSelf != shown) m_ARPlacePointer.SceneObject.SetActive(shown);
            }
        }

        private void ShowQuietMessage()
        {
            if (!textQuietMessage) return;
            string message = m_ARSession ? m_ARSession.QuietMessage : null;
            var line = textQuietMessage.Transform.Parent.SceneObject;
            if (line.ActiveSelf != (message != null)) line.SetActive(message != null);
            if (message != null && textQuietMessage.Text != message) textQuietMessage.Text = message;
        }

        /// <summary>While the scan hint shows, the feature points found as small white dots, none over the hint itself.</summary>
        public void OnGui(GuiSystem gui)
        {
            if (!panelScanGround || !panelScanGround.SceneObject.ActiveInHierarchy || !PointCloudActive || !m_MainCamera) return;
            var corners = panelScanGround.RectTransform.GetWorldCorners();
            float size = MathF.Max(2f, Host.Screen.Width / 180f);
            int drawn = 0;
            foreach (var cloud in m_ARPointCloudManager.Trackables.Values)
                foreach (var point in cloud.Positions)
                {
                    var at = m_MainCamera.WorldToScreenPoint(point);
                    if (at.Z <= m_MainCamera.NearClipPlane || (at.X >= corners[0].X && at.X <= corners[2].X && at.Y >= corners[0].Y && at.Y <= corners[2].Y)) continue;
                    gui.DrawRect(new Rect(at.X - size / 2, Host.Screen.Height - at.Y - size / 2, size, size), Color.White.WithAlpha(0.85f));
                    if (++drawn >= MAX_DOTS) return;
                }
        }

        private void TrackFloor()
        {
            var point = new Vector2(m_ScreenCenterPoints.X, m_ScreenCenterPoints.Y);
            if (!m_ARAssetContent)
            {
                if (!m_ContentThumbnail || !m_ContentThumbnail.IsDraging) return;
                var at = m_ContentThumbnail.Transform.Position;
                point = new Vector2(at.X, at.Y);
            }
            if (!m_ARRaycastManager) return;
            if (m_ARRaycastManager.Raycast(point, m_ARRaycastHits, TrackableType.FeaturePoint)
                || m_ARRaycastManager.Raycast(point, m_ARRaycastHits, TrackableType.PlaneEstimated))
                UpdateTrackingPoint(m_ARRaycastHits[0].Pose.Position);
        }

        private void UpdateTrackingPoint(Vector3 p)
        {
            m_TrackingPosition = p;
            if (m_ARPlacePointer)
            {
                float t = Math.Clamp(Time.DeltaTime * POINTER_FOLLOW_RATE, 0f, 1f);
                m_ARPlacePointer.Position = Vector3.Lerp(m_ARPlacePointer.Position, p, t);
            }
            if (m_ARAssetContent)
            {
                m_ARAssetContent.Position = m_ARPlacePointer ? m_ARPlacePointer.Position : p;
                FaceAwayFromCamera(m_ARAssetContent);
                return;
            }
            if (!m_IsContentPointReady && m_ARPlacePointer) m_ARPlacePointer.Position = p;
            m_IsReadyToSpawn = true;
            m_IsContentPointReady = true;
        }

        private void OnFingerUp(Finger finger)
        {
            if (m_IsReadyToSpawn && m_IsContentPointReady) StartRoutine(PlaceContent(m_TrackingPosition));
            m_IsReadyToSpawn = false;
        }

        // ---- placing ----

        private IEnumerator PlaceContent(Vector3 spawnPoint)
        {
            mIsPlacing = true;
            FullScreenPrompt.ShowLoadingScreen();
            m_ARPlacePointer?.SceneObject.SetActive(false);
            panelDragableIcon?.SetActive(false);
            panelBottomBar?.SetActive(true);
            if (panelBottomDetail)
            {
                panelBottomDetail.SetActive(true);
                panelBottomDetail.ShowWithMoveIn(false);
            }
            var item = DataManager.GetHistoricalDataByAssetID(m_ViewingAsset.ID);
            if (item != null)
            {
                if (textTitle) textTitle.Text = item.@ref?.spec?.name ?? "";
                if (textDesc) textDesc.Text = Shorten(item.@ref?.spec?.desc ?? "", DESC_MAX_CHARS);
            }
            yield return null;

            Driver driver = null;
            Transform quad = null;
            bool doubleQuad = false;
            switch (m_ViewingAsset)
            {
                case Asset3DInfo model:
                    model.LoadSceneObject(this, root => PlaceModel(root, spawnPoint));
                    PointCloudActive = false;
                    FullScreenPrompt.HideLoadingScreen();
                    mIsPlacing = false;
                    yield break;
                case ImageSeqInfo sequence:
                {
                    var image = DriverManager.CreateEmptyDriver(DriverType.Image) as ImageDriver;
                    if (!image) break;
                    image.assetFilePath = sequence.AssetPath;
                    // The loader extracts the archives; the driver reads the frames from the folder itself.
                    sequence.LoadImageSequence(this, frames =>
                    {
                        ImageSeqInfo.ReleaseFrames(frames);
                        if (image) image.Show();
                    });
                    (driver, quad, doubleQuad) = (image, image.quad, true);
                    break;
                }
                case MediaInfo media when media.Data?.type == AssetType.Audio:
                    (driver, quad) = ShowSound(media);
                    break;
                case MediaInfo media:
                {
                    // Exactly ".mp4": a picture of any other extension, ".MP4" included, takes the image path.
                    driver = DriverManager.CreateEmptyDriver(media.Extension == ".mp4" ? DriverType.Video : DriverType.Image);
                    if (!driver) break;
                    driver.assetFilePath = media.AssetPath;
                    quad = driver is VideoDriver video ? video.quad : ((ImageDriver)driver).quad;
                    driver.Show();
                    break;
                }
            }

            if (driver)
            {
                float waited = 0;
                while (driver && !driver.isReady && waited < DRIVER_READY_SECONDS)
                {
                    yield return null;
                    waited += Time.DeltaTime;
                }
                if (driver && driver.isReady)
                {
                    // Doubled first, so only the sequence's shape counts for the fit.
                    if (doubleQuad && quad) quad.LocalScale *= 2f;
                    var camera = PageManager.SceneCamera;
                    float distance = camera ? Vector3.Distance(camera.Transform.Position, spawnPoint) : 1f;
                    DriverManager.SnapQuadToScreen(quad, distance * 0.5f);
                    driver.Transform.Position = spawnPoint;
                    if (driver.content)
                    {
                        driver.content.LocalRotation = Quaternion.Identity;
                        // Its lower edge on the floor point: it stands there rather than half sunk into the floor.
                        if (quad) driver.content.LocalPosition = new Vector3(0, quad.LocalScale.Y / 2, 0);
                    }
                    m_ARAssetContent = driver.Transform;
                    FaceAwayFromCamera(m_ARAssetContent);
                }
                else
                {
                    Log.Warning("=> AR: the content of " + m_ViewingAsset.ID + " was not ready in time; nothing placed.");
                    ShowPlaceFailed();
                }
            }
            else
            {
                Log.Warning("=> AR: nothing to place for " + m_ViewingAsset);
                ShowPlaceFailed();
            }
            PointCloudActive = false;
            FullScreenPrompt.HideLoadingScreen();
            mIsPlacing = false;
        }

        private void PlaceModel(SceneObject root, Vector3 spawnPoint)
        {
            if (!root)
            {
                ShowPlaceFailed();
                return;
            }
            if (!this)
            {
                Destroy(root);
                return;
            }
            var holder = new SceneObject("Asset3D");
            holder.Transform.Position = spawnPoint;
            root.Transform.SetParent(holder.Transform);
            root.Transform.LocalScale = new Vector3(MODEL_SCALE);
            // Its lowest point on the floor point, whatever the model's own origin.
            if (Renderer.TryGetBounds(root, out var bounds)) root.Transform.Position += Vector3.UnitY * (spawnPoint.Y - bounds.Min.Y);
            m_ARAssetContent = holder.Transform;
            FaceAwayFromCamera(m_ARAssetContent);
        }

        /// <summary>A sound: its audio driver plays the file, the sound symbol stands for it on a quad.</summary>
        private (Driver driver, Transform quad) ShowSound(MediaInfo media)
        {
            var driver = DriverManager.CreateEmptyDriver(DriverType.Audio);
            if (!driver) return (null, null);
            driver.assetFilePath = media.AssetPath;
            Transform quad = null;
            if (m_SoundSymbol && driver.content)
            {
                var symbol = SceneObject.Instantiate(m_SoundSymbol, driver.content);
                symbol.SetActive(true);
                quad = symbol.Transform;
            }
            driver.Show();
            return (driver, quad);
        }

        /// <summary>The text up to the last space within the limit, with an ellipsis when cut: the sheet has room for a few lines.</summary>
        public static string Shorten(string text, int maxChars)
        {
            if (text.Length <= maxChars) return text;
            int cut = text.LastIndexOf(' ', maxChars);
            return text[..(cut > maxChars / 2 ? cut : maxChars)].TrimEnd() + "…";
        }

        private void ShowPlaceFailed()
        {
            if (textDesc) textDesc.Text = PLACE_FAILED_TEXT;
        }

        /// <summary>Upright, its forward axis along the horizontal direction from the camera to it.</summary>
        private static void FaceAwayFromCamera(Transform content)
        {
            var camera = PageManager.SceneCamera;
            if (!camera || !content) return;
            var direction = content.Position - camera.Transform.Position;
            direction.Y = 0;
            if (direction.LengthSquared() < 1e-8f) return;
            content.Rotation = Driver.Heading(Vector3.Normalize(direction));
        }

        // ---- recognition ----

        private void OnTrackedImagesChanged(ArTrackablesChangedEventArgs<ArTrackedImage> changes)
        {
            foreach (var image in changes.Added) Recognise(image.ReferenceImageName);
            foreach (var image in changes.Updated)
                if (image.TrackingState == TrackingState.Tracking) Recognise(image.ReferenceImageName);
        }

        private void Recognise(string itemID)
        {
            if (m_IsViewingObjectPanel) return;
            m_IsViewingObjectPanel = true;
            ImageTrackedActive = false;
            var item = DataManager.GetHistoricalDataByID(itemID);
            if (item == null) return;
            m_ViewingAsset = DataManager.GetAssetInfoByID<AssetInfo>(item.asset_id);
            if (m_ViewingAsset != null)
            {
                ObjectViewerPanel.OpenAsset(m_ViewingAsset, item, true);
                return;
            }
            FullScreenPrompt.ShowLoadingScreen();
            DataManager.RequestForAssetData(item.asset_id, record =>
            {
                if (this && record != null && record.IsValid())
                {
                    m_ViewingAsset = null;
                    Recognise(itemID);
                }
                FullScreenPrompt.HideLoadingScreen();
            });
        }

        // ---- screenshot ----

        private void TakeScreenshot() => ScreenshotCapturer.Capture(false, OnScreenshot);

        private void OnScreenshot(Texture2D texture)
        {
            if (!texture) return;
            if (!this)
            {
                Destroy(texture);
                return;
            }
            ReleaseScreenshot();
            mScreenshot = texture;
            if (imgScreenshot)
            {
                imgScreenshot.Texture = texture;
                var fitter = imgScreenshot.SceneObject.GetComponent<AspectRatioFitter>();
                if (fitter) fitter.AspectRatio = texture.Width / (float)Math.Max(1, texture.Height);
            }
            if (textSaveFailed) textSaveFailed.SceneObject.SetActive(false);
            if (!panelScreenshot) return;
            panelScreenshot.SetActive(true);
            panelScreenshot.ShowWithMoveIn(false);
            PageManager.AddOverlayPanel(panelScreenshot);
        }

        /// <summary>Saves the screenshot as PNG named by the Windows file time; a refused save keeps the preview open and says so.</summary>
        private void SaveScreenshot()
        {
            if (!mScreenshot) return;
            string name = DateTime.UtcNow.ToFileTimeUtc() + SCREENSHOT_EXTENSION;
            if (Host.Gallery.SaveImage(mScreenshot.EncodeToPng(), name) == null)
            {
                if (textSaveFailed)
                {
                    textSaveFailed.Text = SAVE_FAILED_TEXT;
                    textSaveFailed.SceneObject.SetActive(true);
                }
                return;
            }
            PageManager.GoBack();
        }

        private void ReleaseScreenshot()
        {
            if (imgScreenshot) imgScreenshot.Texture = null;
            if (mScreenshot) Destroy(mScreenshot);
            mScreenshot = null;
        }
    }
}
