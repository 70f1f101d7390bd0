using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Com.Tarnwell.Quillon.Serializable;

namespace Com.Tarnwell.Quillon.ImageSequence
{
    /// <summary>
    /// Shows an image sequence one frame at a time: dragging sideways steps through the frames (the
    /// object seems to turn), a pinch zooms, auto-play loops them. Each change cross-fades: the
    /// overlay shows the old frame and dissolves. The viewer owns the textures it is given.
    /// </summary>
    public class ImageSequenceViewer : IAssetViewer
    {
        public const string VIEWER_PARENT_NAME = "Viewer Parent";

        /// <summary>Share of the screen width a finger travels per frame step.</summary>
        public const float STEP_SCREEN_SHARE = 0.02f;
        public const float ZOOM_EASE_RATE = 6f;

        /// <summary>Shows the current frame.</summary>
        public RawImage m_ImageViewer;

        /// <summary>Horizontal finger travel (pixels) per frame step.</summary>
        public float m_StepDistance = 10f;

        /// <summary>Fade rate (1/s) of the previous frame's overlay.</summary>
        public float m_SmoothFade = 10f;
        public float m_MaxZoom = 2f;
        public float m_MinZoom = 0.5f;

        /// <summary>Seconds per frame in auto-play.</summary>
        public float m_AutoplayFrameTime = 0.1f;

        private float m_AutoplayRunningTime;
        private RectTransform m_ViewerParent;
        private RawImage m_SubImage;
        private float m_ZoomScale = 1f;
        private Vector3 m_TargetZoomScale = Vector3.One;
        private Vector2 m_LastFingerPos;
        private int m_ImageIndex;
        private int m_ImageCount;
        private List<Texture2D> m_Images;
        private Color whiteClear = new(1, 1, 1, 0);

        public override bool IsActive => m_ViewerParent && m_ViewerParent.SceneObject.ActiveInHierarchy;

        public RectTransform ViewerParent => m_ViewerParent;
        public RawImage SubImage => m_SubImage;
        public int ImageIndex => m_ImageIndex;
        public int ImageCount => m_ImageCount;
        public float ZoomScale => m_ZoomScale;
        public Vector3 TargetZoomScale => m_TargetZoomScale;
        public float AutoplayRunningTime => m_AutoplayRunningTime;
        public IReadOnlyList<Texture2D> Images => m_Images;

        protected override void OnCreate()
        {
            var image = m_ImageViewer.RectTransform;
            m_ViewerParent = SceneObject.CreateUi(VIEWER_PARENT_NAME, image.Parent).RectTransform;
            // The same placement as the image, so it fills the same area at any screen size.
            m_ViewerParent.Set(image.AnchorMin, image.AnchorMax, image.Pivot, image.AnchoredPosition, image.SizeDelta);
            m_ViewerParent.SetSiblingIndex(image.GetSiblingIndex());

            image.SetParent(m_ViewerParent);
            image.Stretch();

            whiteClear = new Color(1, 1, 1, 0);
            m_SubImage = SceneObject.Instantiate(m_ImageViewer, m_ViewerParent);
            m_SubImage.SceneObject.Name = m_ImageViewer.SceneObject.Name + " (previous)";
            m_SubImage.Color = whiteClear;
            m_SubImage.RaycastTarget = false;

            image.LocalScale = Vector3.One;
            m_SubImage.Transform.LocalScale = Vector3.One;
            m_StepDistance = STEP_SCREEN_SHARE * Host.Screen.Width;
            // Nothing to show until the first sequence arrives.
            m_ViewerParent.SceneObject.SetActive(false);
        }

        protected override void OnEnable()
        {
            m_TargetZoomScale = Vector3.One;
            m_ViewerParent.LocalScale = Vector3.One;
            Host.Gestures.FingerUpdate += OnFingerUpdate;
        }

        protected override void OnDisable()
        {
            if (m_ViewerParent) m_ViewerParent.SceneObject.SetActive(false);
            Host.Gestures.FingerUpdate -= OnFingerUpdate;
        }

        protected override void OnDestroy()
        {
            ImageSeqInfo.ReleaseFrames(m_Images);
            m_Images = null;
        }

        /// <summary>
        /// Takes a list that will not be shown (its sequence was closed before it arrived): its frames are
        /// destroyed, also those still being read.
        /// </summary>
        public void Discard(List<Texture2D> frames)
        {
            if (frames != m_Images) ImageSeqInfo.ReleaseFrames(frames);
        }

        /// <summary>
        /// Shows a sequence from its first frame; none or an empty list leaves the viewer as it was. The
        /// frames of the list it replaces are destroyed, also those still being read.
        /// </summary>
        public void View(List<Texture2D> frames)
        {
            if (frames == null || frames.Count == 0) return;
            var replaced = m_Images;
            m_Images = frames;
            if (replaced != null && replaced != frames) ImageSeqInfo.ReleaseFrames(replaced, keep: frames);
            m_ImageIndex = 0;
            m_ImageCount = frames.Count;
            m_ImageViewer.Texture = frames[0];
            m_SubImage.Texture = null;
            m_SubImage.Color = whiteClear;
            m_ViewerParent.SceneObject.SetActive(true);
        }

        public override void SetAutoPlay(bool set)
        {
            IsAutoPlaying = set;
            m_AutoplayRunningTime = 0f;
        }

        /// <summary>Steps one frame forward (+1) or back (−1), wrapping at both ends; the old frame fades out over the new one.</summary>
        public void StepImage(int direction)
        {
            if (m_Images == null || m_ImageCount <= 0) return;
            FollowLoader();
            int next = m_ImageIndex + Math.Sign(direction);
            if (next < 0) next = m_ImageCount - 1;
            else if (next >= m_ImageCount) next = 0;
            m_SubImage.Texture = m_Images[m_ImageIndex];
            m_SubImage.Color = Color.White;
            m_ImageViewer.Texture = m_Images[next];
            m_ImageIndex = next;
        }

        // Frames the loader delivers after the sequence was shown join the loop, so a spin is never
        // missing its last pictures.
        private void FollowLoader()
        {
            if (m_Images.Count > m_ImageCount) m_ImageCount = m_Images.Count;
        }

        private void OnFingerUpdate(Finger finger)
        {
            if (m_Images == null || m_ImageCount == 0 || finger.IsOverGui || IsAutoPlaying) return;
            if (finger.Down)
            {
                m_LastFingerPos = finger.ScreenPosition;
                return;
            }
            float travel = finger.ScreenPosition.X - m_LastFingerPos.X;
            if (MathF.Abs(travel) <= m_StepDistance) return;
            m_LastFingerPos = finger.ScreenPosition;
            StepImage(travel >= 0 ? 1 : -1);
        }

        protected override void Update()
        {
            if (!IsActive) return;
            float dt = Time.DeltaTime;
            m_ViewerParent.LocalScale = Vector3.Lerp(m_ViewerParent.LocalScale, m_TargetZoomScale, Math.Clamp(ZOOM_EASE_RATE * dt, 0f, 1f));
            m_SubImage.Color = Color.Lerp(m_SubImage.Color, whiteClear, Math.Clamp(dt * m_SmoothFade, 0f, 1f));

            float pinch = ViewerGestures.PinchScale(Host);
            if (pinch != 1f)
            {
                m_ZoomScale = Math.Clamp(m_ZoomScale + pinch - 1f, m_MinZoom, m_MaxZoom);
                m_TargetZoomScale = Vector3.One * m_ZoomScale;
                m_ViewerParent.LocalScale = m_TargetZoomScale;
            }

            if (!IsAutoPlaying) return;
            m_AutoplayRunningTime += dt;
            if (m_AutoplayRunningTime > m_AutoplayFrameTime)
            {
                StepImage(1);
                m_AutoplayRunningTime = 0f;
            }
        }
    }
}
