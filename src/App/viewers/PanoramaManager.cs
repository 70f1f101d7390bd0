/*
 * Runs the panorama page from opening to marker clicks. OpenPage reads the panorama ID from the
 * current page's data and asks for the record; the museum API's answer or the kept record then
 * comes back through callbacks, and the picture is downloaded first when it isn't on the device.
 * Showing a record stores its marker data, hands the picture to the sphere and fills the side
 * lists; the markers are cloned when the sphere reports the picture as shown. A failed record,
 * download or picture leads to one failure note, whose retry repeats the fetch. The static marker
 * methods reach the page through the shared instance.
 */
using System.Collections;
using System.Numerics;
using Com.Tarnwell.Quillon.Network;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;
using Engine;
using Engine.UI;
using Orv.Library;
using Orv.Library.PageManage;
using Orv.ZUZore.FullScreen;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// The panorama page: fetches the panorama's record, shows its picture on the sphere, places its
    /// markers and side lists, keeps the view in the page's history entry and opens the floor map.
    /// </summary>
    public class PanoramaManager : Component
    {
        public const string PANO_ID_KEY = "pano_id";
        public const string PANO_CAM_FOV_KEY = "pano_cam_fov";
        public const string PANO_EULER_ANGLES_KEY = "pano_euler_angles";
        /// <summary>
        /// Seconds OpenPage waits before it reads the page's data and starts the fetch.
        /// </summary>
        public const float OPENING_WAIT = 0.3f;

        /// <summary>
        /// The page the static marker methods act on; with none set, they do nothing.
        /// </summary>
        private static PanoramaManager mInstance;

        public PanoramaSphere m_PanoramaSphere;
        public PanoramaMarker m_MarkerTemplate;
        public PanoramaSideListItem m_HistoricalItem;
        public RectTransform m_ArtifactContent;
        public RectTransform m_SiteContent;
        public SceneObject m_PanoMarkerList;
        public Toggle m_ToggleArtifact;
        public Toggle m_ToggleSite;
        public SceneObject m_HomeButton;
        public Button m_panoramaMapButton;
        public PanoramaMapManager m_panoramaMapmanager;

        /// <summary>The quiet line over a hall that could not be fetched, with its retry button.</summary>
        public SceneObject m_FailureNote;
        public Button m_RetryButton;

        private PanoramaRotationController m_PanoController;
        /// <summary>
        /// Marker data of the record being shown. LoadPanorama(PanoramaInfo) replaces it and turns
        /// a missing list into an empty one, so readers need no null check on the list, though
        /// BuildSideLists still allows for null entries.
        /// </summary>
        private List<PanoMarkerData> m_MarkerDatas = new();
        /// <summary>
        /// Clones made by CloneMarker, including the hidden one that only gives the first
        /// direction.
        /// </summary>
        private readonly List<PanoramaMarker> mMarkers = new();
        /// <summary>
        /// Stays null until OpenPage finds an ID; until then Retry does nothing.
        /// </summary>
        private string mPanoID;

        public static PanoramaManager Instance => mInstance ? mInstance : null;

        public PanoramaRotationController Controller => m_PanoController;
        public IReadOnlyList<PanoramaMarker> Markers => mMarkers;

        protected override void OnCreate()
        {
            mInstance = this;
            m_PanoController = GetComponent<PanoramaRotationController>();
            // The marker and side-list templates are only copied from, so they stay hidden;
            // CloneMarker and BuildSideLists set the active state of each copy.
            if (m_MarkerTemplate) m_MarkerTemplate.SceneObject.SetActive(false);
            if (m_HistoricalItem) m_HistoricalItem.SceneObject.SetActive(false);
            if (m_panoramaMapButton)
            {
                m_panoramaMapButton.OnClick.AddListener(() => m_panoramaMapmanager.SetPanoramaMapAnimationState(true));
                // Hidden until OpenPage knows whether the current museum has a floor map.
                m_panoramaMapButton.SceneObject.SetActive(false);
            }
            if (m_PanoramaSphere)
            {
                // Marker creation hangs on the picture event, so the marker data must be in place
                // before the sphere is given its picture; LoadPanorama(PanoramaInfo) keeps that
                // order.
                m_PanoramaSphere.OnPictureShown += CreateMarkers;
                m_PanoramaSphere.OnPictureFailed += OnPictureFailed;
            }
            if (m_FailureNote) m_FailureNote.SetActive(false);
            if (m_RetryButton) m_RetryButton.OnClick.AddListener(Retry);
        }

        protected override void OnDestroy()
        {
            // When another panorama page has already registered itself in OnCreate, its reference
            // must survive the end of this one, so only the page's own reference is cleared.
            if (mInstance == this) mInstance = null;
        }

        /// <summary>
        /// The event is static and outlives the page, so the handler is attached only while the
        /// component is enabled.
        /// </summary>
        protected override void OnEnable() => PageManager.OnPageHistoryPresave += OnHistoryPresave;

        protected override void OnDisable() => PageManager.OnPageHistoryPresave -= OnHistoryPresave;

        protected override void OnFirstFrame() => StartRoutine(OpenPage());

        protected override void Update()
        {
            // Dragging over an open item must not turn the panorama.
            if (m_PanoController) m_PanoController.Enabled = !IsItemViewerActive;
        }

        /// <summary>
        /// Writes the view into the page's own data under the two keys that OpenPage reads, so each
        /// history entry carries its own field of view and angles.
        /// </summary>
        private void OnHistoryPresave()
        {
            var page = PageManager.CurrentPage;
            if (page == null || !m_PanoController) return;
            page.SetData(PANO_CAM_FOV_KEY, m_PanoController.CameraFOV);
            page.SetData(PANO_EULER_ANGLES_KEY, m_PanoController.LookEulerAngles);
        }

        // ---------------------------------------------------------------- page opening

        private IEnumerator OpenPage()
        {
            // The list stays hidden until BuildSideLists meets an entry that is not a panorama.
            if (m_PanoMarkerList) m_PanoMarkerList.SetActive(false);
            if (m_HomeButton && PageManager.HistoryCount <= 1) m_HomeButton.SetActive(false);
            yield return new WaitSeconds(OPENING_WAIT);

            var page = PageManager.CurrentPage;
            // With no current page the angles are zero and the field of view is the controller's
            // present one; the same values are passed to GetData as defaults.
            var angles = page?.GetData(PANO_EULER_ANGLES_KEY, Vector3.Zero) ?? Vector3.Zero;
            float fov = page?.GetData(PANO_CAM_FOV_KEY, m_PanoController.CameraFOV) ?? m_PanoController.CameraFOV;
            m_PanoController.SetLookEulerAngles(angles, false);
            m_PanoController.SetTargetCameraFOV(fov, false);

            var panoID = page?.GetData<string>(PANO_ID_KEY, null);
            Log.Info("Open Panorama ID: " + panoID);
            // Without an ID nothing is fetched, no failure note appears and the map button stays
            // hidden.
            if (string.IsNullOrEmpty(panoID)) yield break;

            // Must be set before FetchPanorama, which reads the field rather than taking an
            // argument so that Retry can repeat the same request.
            mPanoID = panoID;
            FetchPanorama();
            // The floor map does not depend on how the fetch ends, so its button also appears over
            // a hall that could not be loaded.
            var map = PageManager.CurrentMap;
            if (m_panoramaMapmanager) m_panoramaMapmanager.SetupPanoramaMap(map);
            if (m_panoramaMapButton) m_panoramaMapButton.SceneObject.SetActive(map != PanoramaMapType.None);
        }

        private void FetchPanorama() => LoadPanorama(mPanoID, info => OnPanoramaRecord(mPanoID, info));

        /// <summary>The visitor asks again for a hall that could not be fetched.</summary>
        public void Retry()
        {
            if (string.IsNullOrEmpty(mPanoID)) return;
            if (m_FailureNote) m_FailureNote.SetActive(false);
            FetchPanorama();
        }

        /// <summary>Says so over the dark page, rather than leaving the visitor before a blank hall.</summary>
        private void ShowFailure()
        {
            if (!IsDestroyed && m_FailureNote) m_FailureNote.SetActive(true);
        }

        /// <summary>A file that is no picture is dropped, so that a retry fetches it anew.</summary>
        private void OnPictureFailed(PanoramaInfo info)
        {
            // OnPanoramaRecord downloads only when the asset file is unavailable, so a bad file
            // left in place would be shown again on each retry.
            info?.DeleteAssetFile();
            ShowFailure();
        }

        public bool IsFailureShown => m_FailureNote && m_FailureNote.ActiveSelf;

        private void OnPanoramaRecord(string panoID, PanoramaInfo info)
        {
            // The answer can arrive after the visitor has left the page.
            if (IsDestroyed) return;
            if (info == null)
            {
                Log.Info("No Panorama asset for ID: " + panoID);
                ShowFailure();
                return;
            }
            if (info.IsAssetAvailable())
            {
                LoadPanorama(info);
                return;
            }
            // The loading screen goes up before the download starts and comes down in the
            // completion handler on success and failure alike, even if the page has gone
            // meanwhile.
            FullScreenPrompt.ShowLoadingScreen();
            var download = info.DownloadAsset();
            download.OnCompleted += success =>
            {
                // A destroyed page also takes the else branch; ShowFailure checks for that itself
                // and does nothing.
                if (success && !IsDestroyed) LoadPanorama(info);
                else ShowFailure();
                FullScreenPrompt.HideLoadingScreen();
            };
        }

        // ---------------------------------------------------------------- the record

        /// <summary>
        /// The panorama's record: the museum API's answer when it is valid (kept, with a changed picture
        /// deleted so it downloads again), otherwise the record kept earlier, or none.
        /// </summary>
        public void LoadPanorama(string panoID, Action<PanoramaInfo> callback)
        {
            // Looked up before the request because it serves twice: its hash is compared with the
            // answer's, and it is the result when no valid answer comes.
            var cached = PanoramaLinks.FindCached(panoID);
            var form = APIConnector.GetDefaultRequestParameters();
            form.AddField(APIConnector.PARAM_ID, panoID);
            APIConnector.Request(APIConnector.API_GET_PANO, form, (isError, body) =>
            {
                // An error, an unsuccessful response or an invalid asset leaves this value
                // untouched, so the callback gets the kept record, or null when there is none.
                PanoramaInfo current = cached;
                try
                {
                    var response = isError ? null : APIConnector.ParseResponse<PanoramaData>(body);
                    var answer = response?.data;
                    if (response is { Success: true } && answer?.asset != null && answer.asset.IsValid())
                    {
                        // An equal hash means the picture is unchanged: the kept descriptor is
                        // handed back as it is, markers included, and only its link is refreshed.
                        if (cached != null && cached.IsHashEqual(answer.asset.file.hash))
                        {
                            PanoramaLinks.Remember(panoID, cached.ID);
                        }
                        else
                        {
                            // The old file goes first, because StoreRecord may write the new asset
                            // data into this same object.
                            cached?.DeleteAssetFile();
                            current = StoreRecord(panoID, cached, answer);
                            Log.Info("LoadingPano : " + answer.id);
                        }
                    }
                }
                finally
                {
                    body?.Dispose();
                }
                callback?.Invoke(current);
            });
        }

        /// <summary>
        /// Keeps the answer as the panorama's descriptor. The store keeps the first descriptor of an id,
        /// so a record kept under the same asset id is updated in place rather than shadowed by a new one.
        /// </summary>
        private static PanoramaInfo StoreRecord(string panoID, PanoramaInfo cached, PanoramaData answer)
        {
            // If the kept record has asset ID "A" and the answer also says "A", the same object is
            // refilled; if the answer says "B", a new descriptor is made and the link below moves
            // the panorama to "B".
            var info = cached != null && cached.ID == answer.asset.id ? cached : new PanoramaInfo();
            info.SetAssetData(answer.asset);
            info.markers = answer.markers ?? new List<PanoMarkerData>();
            DataManager.AddAssetInfoToList(info);
            DataManager.SaveAssetInfoToFile(info);
            // Comes after SetAssetData so that the link gets the descriptor's current ID. Nothing
            // is written when that ID equals the panorama ID, since FindCached then finds the
            // descriptor directly.
            PanoramaLinks.Remember(panoID, info.ID);
            return info;
        }

        /// <summary>Shows the picture, keeps the markers (placed once the picture is in) and fills the side lists.</summary>
        public void LoadPanorama(PanoramaInfo info)
        {
            m_MarkerDatas = info.markers ?? new List<PanoMarkerData>();
            if (m_PanoramaSphere) m_PanoramaSphere.SetPanoramaInfo(info);
            if (m_MarkerDatas.Count > 0) BuildSideLists();
        }

        private void BuildSideLists()
        {
            // A retry shows the record again: its cards replace the ones shown before.
            foreach (var content in new[] { m_ArtifactContent, m_SiteContent })
                if (content != null)
                    foreach (var old in content.SceneObject.GetComponentsInChildren<PanoramaSideListItem>(includeInactive: true))
                        if (old != m_HistoricalItem) Destroy(old.SceneObject);
            // Turns true for any entry that is not a panorama, even when no historical item is
            // found and no card is made.
            bool anyItem = false;
            foreach (var data in m_MarkerDatas)
            {
                if (data == null || data.type == AssetType.Panorama) continue;
                anyItem = true;
                var item = DataManager.GetHistoricalDataByAssetID(data.target_id);
                if (item == null || !m_HistoricalItem) continue;
                // Every type other than Artifact goes to the site list.
                var parent = item.Type == HistoricalType.Artifact ? m_ArtifactContent : m_SiteContent;
                var card = SceneObject.Instantiate(m_HistoricalItem.SceneObject, parent).GetComponent<PanoramaSideListItem>();
                card.SceneObject.SetActive(true);
                card.SetData(item);
            }
            if (m_PanoMarkerList) m_PanoMarkerList.SetActive(anyItem);
        }

        // ---------------------------------------------------------------- markers

        /// <summary>The reference-marker rule: the last marker sets the direction faced first and is not shown.</summary>
        private void CreateMarkers(PanoramaInfo info)
        {
            var markers = m_MarkerDatas;
            if (markers.Count == 0) return;
            // A lone marker plays both parts: it is shown and faced. With three, markers 0 and 1
            // are shown, while marker 2 is cloned hidden and only sets the direction.
            if (markers.Count == 1)
            {
                Log.Info("Add Marker");
                AddPanoMarker(markers[0]);
                SetCameraRotationToMarker(markers[0]);
                return;
            }
            for (int i = 0; i < markers.Count - 1; i++) AddPanoMarker(markers[i]);
            var reference = markers[^1];
            Log.Info("Marker");
            AddPanoMarker(reference, false);
            SetCameraRotationToMarker(reference);
        }

        public static void AddPanoMarker(PanoMarkerData data, bool visibleInScene)
        {
            Log.Info(visibleInScene ? "True" : "False");
            mInstance?.CloneMarker(data, visibleInScene);
        }

        public static void AddPanoMarker(PanoMarkerData data) => mInstance?.CloneMarker(data, true);

        private void CloneMarker(PanoMarkerData data, bool visible)
        {
            if (!m_MarkerTemplate) return;
            // The clone goes under the template's own parent, beside it, and takes its visibility
            // from the caller rather than from the inactive template.
            var clone = SceneObject.Instantiate(m_MarkerTemplate.SceneObject, m_MarkerTemplate.Transform.Parent);
            clone.SetActive(visible);
            var marker = clone.GetComponent<PanoramaMarker>();
            marker.SetPanoMarkerData(data);
            mMarkers.Add(marker);
        }

        public static void SetCameraRotationToMarker(PanoMarkerData data)
        {
            if (mInstance == null || data?.position == null) return;
            // Only x and z are used, so a marker's height has no effect on the direction faced.
            mInstance.m_PanoController.LookToCoordinate(data.position.x, data.position.z);
        }

        // ---------------------------------------------------------------- marker actions

        public static void ProcessMarkerAction(PanoMarkerData data)
        {
            if (data == null) return;
            if (data.type == AssetType.Panorama)
            {
                // For a panorama marker target_id is a panorama ID; the new page's OpenPage picks
                // it up under this key.
                var page = new Page(PageName.Panorama, null);
                page.SetData(PANO_ID_KEY, data.target_id);
                PageManager.LoadPage(page, true);
                return;
            }
            var asset = DataManager.GetAssetInfoByID<AssetInfo>(data.target_id);
            var item = DataManager.GetHistoricalDataByAssetID(data.target_id);
            if (asset != null)
            {
                // The historical item may be null here; the panel is opened with the asset alone
                // in that case.
                OpenItemViewer(asset, item);
                return;
            }
            FullScreenPrompt.ShowLoadingScreen();
            DataManager.RequestForAssetData(data.target_id, record =>
            {
                FullScreenPrompt.HideLoadingScreen();
                // A valid record sends the same marker through the method again, to look up the
                // asset and its item afresh. A missing or invalid one opens nothing.
                if (record != null && record.IsValid()) ProcessMarkerAction(data);
            });
        }

        /// <summary>A floor-map spot: the spot's map becomes the current floor map before another panorama opens.</summary>
        public static void ProcessMarkerAction(PanoMarkerData data, PanoramaMapType map)
        {
            // The order matters because the next page's OpenPage reads the current map to set up
            // its floor map and button. Other marker types leave the map as it is.
            if (data?.type == AssetType.Panorama) PageManager.SetCurrentPanoramaMap(map);
            ProcessMarkerAction(data);
        }

        // ---------------------------------------------------------------- the item viewer panel

        /// <summary>Opens the item in the item viewer panel, over the panorama.</summary>
        private static void OpenItemViewer(AssetInfo asset, HistoricalData item) => ObjectViewerPanel.OpenAsset(asset, item, false);

        /// <summary>Whether the item viewer panel is open; the camera does not turn while it is.</summary>
        private static bool IsItemViewerActive => ObjectViewerPanel.IsActive;
    }
}
