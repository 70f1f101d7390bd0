using System.Numerics;
using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon.AR
{
    /// <summary>
    /// The bottom bar's thumbnail: while held it is drawn above everything, grows a little and follows
    /// the pointer; let go, it glides back to its place in the bar, the centre of the slot it sits in
    /// (taken anew each frame, so a bar that slides in or a window that changes size takes it along).
    /// </summary>
    public class ContentThumbnail : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public const float SMOOTHING = 15f;
        public const float DRAG_SCALE = 1.2f;

        private Transform m_StartParent;
        private Vector3 m_StartPosition;
        private Vector3 m_DragDeltaPoint;
        private Vector3 m_DragingPosition;
        private Vector3 m_DragingScale = Vector3.One;
        private bool m_IsDraging;
        private RectTransform m_ThisRect;

        public bool IsDraging => m_IsDraging;

        protected override void OnFirstFrame()
        {
            m_ThisRect = RectTransform;
            m_StartParent = Transform.Parent;
            m_StartPosition = m_StartParent.Position;
            m_DragingPosition = m_StartPosition;
            m_DragingScale = Vector3.One;
        }

        protected override void Update()
        {
            if (!m_IsDraging && m_StartParent)
            {
                m_StartPosition = m_StartParent.Position;
                m_DragingPosition = m_StartPosition;
            }
            float t = Math.Clamp(Time.DeltaTime * SMOOTHING, 0f, 1f);
            var position = Approach(Transform.Position, m_DragingPosition, t, 0.5f);
            if (position != Transform.Position) Transform.Position = position;
            var scale = Approach(Transform.LocalScale, m_DragingScale, t, 0.001f);
            if (scale != Transform.LocalScale) Transform.LocalScale = scale;
        }

        /// <summary>A step of the glide; within the tolerance it lands, so a thumbnail at rest is left alone.</summary>
        private static Vector3 Approach(Vector3 from, Vector3 to, float t, float tolerance) =>
            Vector3.Distance(from, to) <= tolerance ? to : Vector3.Lerp(from, to, t);

        public void OnPointerDown(PointerEventData e)
        {
            // Under the canvas itself, so nothing of the bar is drawn over it; the same place on screen.
            var position = Transform.Position;
            Transform.SetParent(Transform.Root);
            Transform.SetAsLastSibling();
            Transform.Position = position;
            m_DragDeltaPoint = new Vector3(e.Position - new Vector2(position.X, position.Y), 0);
            m_IsDraging = true;
            m_DragingScale = new Vector3(DRAG_SCALE);
            Follow(e.Position);
        }

        public void OnDrag(PointerEventData e) => Follow(e.Position);

        public void OnPointerUp(PointerEventData e)
        {
            if (!m_IsDraging) return;
            // Back among the bar's children at the same place on screen; the smoothing carries it home.
            var position = Transform.Position;
            Transform.SetParent(m_StartParent);
            Transform.Position = position;
            m_IsDraging = false;
            m_DragingPosition = m_StartPosition;
            m_DragingScale = Vector3.One;
        }

        // A screen-overlay canvas lies in the screen's plane, its world units are pixels.
        private void Follow(Vector2 pointer)
        {
            if (!m_ThisRect) return;
            m_DragingPosition = new Vector3(pointer, Transform.Position.Z) - m_DragDeltaPoint;
        }
    }
}
