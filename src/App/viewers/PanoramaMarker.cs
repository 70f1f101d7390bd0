using System.Numerics;
using Com.Tarnwell.Quillon.Network.Data;
using Engine;
using Engine.UI;
using Orv.Library.PageManage;
using Orv.ZUZore;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// One marker over the panorama: kept on the screen point of its direction, hidden and not
    /// tappable while that direction is behind the camera. It reads as a walk to another hall or as
    /// an item to look at, by its record's type.
    /// </summary>
    public class PanoramaMarker : Component
    {
        public AssetType type;
        public OpacityGroup m_CanvasGroup;

        /// <summary>Shown for a marker that leads to another panorama.</summary>
        public SceneObject m_WalkLook;
        public Label m_WalkTitle;

        /// <summary>Shown for a marker that opens an item.</summary>
        public SceneObject m_ItemLook;
        public Label m_ItemTitle;
        public RawImage m_ItemThumbnail;

        private PanoMarkerData m_PanoMarkerData;
        private Texture2D mThumbnail;

        public PanoMarkerData Data => m_PanoMarkerData;

        /// <summary>Whether the marker is shown and takes taps this frame.</summary>
        public bool IsShown => m_CanvasGroup && m_CanvasGroup.Alpha > 0f && m_CanvasGroup.Interactable;

        protected override void OnFirstFrame()
        {
            m_CanvasGroup = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
            m_CanvasGroup.Alpha = 0f;
            var button = GetComponent<Button>();
            if (button) button.OnClick.AddListener(() => PanoramaManager.ProcessMarkerAction(m_PanoMarkerData));
        }

        protected override void OnDestroy()
        {
            if (mThumbnail) DestroyImmediate(mThumbnail);
        }

        public void SetPanoMarkerData(PanoMarkerData data)
        {
            m_PanoMarkerData = data;
            if (data != null) ShowLook(data);
        }

        private void ShowLook(PanoMarkerData data)
        {
            bool walk = data.type == AssetType.Panorama;
            if (m_WalkLook) m_WalkLook.SetActive(walk);
            if (m_ItemLook) m_ItemLook.SetActive(!walk);
            if (walk)
            {
                if (m_WalkTitle) m_WalkTitle.Text = PanoramaFloorPlans.HallName(data.target_id) ?? PanoramaFloorPlans.NEXT_HALL_TEXT;
                return;
            }
            var item = DataManager.GetHistoricalDataByAssetID(data.target_id);
            if (m_ItemTitle) m_ItemTitle.Text = item?.@ref?.spec?.name is { Length: > 0 } name ? name : PanoramaFloorPlans.ITEM_TEXT;
            if (item?.@ref?.thumbnail is { } thumbnail && m_ItemThumbnail)
                DataManager.GetThumbnailByFileData(thumbnail, (_, texture) => ShowThumbnail(texture));
        }

        private void ShowThumbnail(Texture2D texture)
        {
            if (texture == null) return;
            if (IsDestroyed || !m_ItemThumbnail)
            {
                DestroyImmediate(texture);
                return;
            }
            if (mThumbnail) DestroyImmediate(mThumbnail);
            mThumbnail = texture;
            m_ItemThumbnail.Texture = texture;
            m_ItemThumbnail.UvRect = CentreSquare(texture.Width, texture.Height);
            m_ItemThumbnail.Color = Color.White;
        }

        /// <summary>The middle square of a picture, so a thumbnail fills its square frame unstretched.</summary>
        public static Rect CentreSquare(int width, int height)
        {
            if (width >= height)
            {
                float w = (float)height / width;
                return new Rect((1 - w) / 2, 0, w, 1);
            }
            float h = (float)width / height;
            return new Rect(0, (1 - h) / 2, 1, h);
        }

        protected override void LateUpdate()
        {
            if (m_PanoMarkerData == null)
            {
                Destroy(SceneObject);
                return;
            }
            var camera = PageManager.SceneCamera;
            if (!camera || !m_CanvasGroup) return;
            // The position still holds last frame's projection, whose z is the depth in front of the camera.
            bool inFront = Vector3.Dot(Transform.Position - camera.Transform.Position, Vector3.UnitZ) > 0f;
            m_CanvasGroup.Alpha = inFront ? 1f : 0f;
            m_CanvasGroup.Interactable = inFront;
            m_CanvasGroup.BlocksRaycasts = inFront;
            Transform.Position = camera.WorldToScreenPoint(m_PanoMarkerData.position.Vector3);
        }
    }
}
