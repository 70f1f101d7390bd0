using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>One carousel card's holder: pushes the card back in depth, shrinks it and slides its face by its distance from the centre.</summary>
    public class SwipeCard : Component
    {
        public CardSwiperMenu m_Master;
        public RectTransform m_ThisRect;
        public Transform m_Content;
        public Vector3 m_DeltaPosition;
        public OpacityGroup m_CanvasGroup;

        /// <summary>Whether the card takes taps.</summary>
        public bool Active
        {
            get => m_CanvasGroup != null && m_CanvasGroup.BlocksRaycasts;
            set { if (m_CanvasGroup != null) m_CanvasGroup.BlocksRaycasts = value; }
        }

        // A holder added to a hidden carousel is created only when it is first shown; the layout done
        // before that reads its rectangle and its face straight from the object.
        public RectTransform LayoutRect => m_ThisRect ?? RectTransform;

        public Vector3 ContentSize =>
            (m_Content ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) : null)) is RectTransform rt ? new Vector3(rt.SizeDelta.X, rt.SizeDelta.Y, 0) : Vector3.Zero;

        public Vector3 DeltaPosition => m_DeltaPosition;

        public void SetMaster(CardSwiperMenu menu) => m_Master = menu;

        protected override void OnCreate()
        {
            // UI objects always carry a rectangle; a plain object cannot get one afterwards.
            m_ThisRect = RectTransform;
            if (Transform.ChildCount > 0)
            {
                m_Content = Transform.GetChild(0);
                m_Content.LocalPosition = Vector3.Zero;
                m_Content.LocalScale = Vector3.One;
            }
            m_CanvasGroup = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
            m_CanvasGroup.BlocksRaycasts = false;
        }

        protected override void Update()
        {
            if (!m_Master) return;
            var center = m_Master.CenterPoint;
            var p = Transform.Position;
            float z = MathF.Abs(p.X - center.X) * 0.1f;
            // Values already in place are not written again: every write makes all world positions be worked out anew.
            var position = new Vector3(p.X, p.Y, z);
            if (position != p) Transform.Position = position;
            // Held at zero so cards a screen away do not turn mirrored.
            float scale = MathF.Max(0f, 1f - 0.01f * z);
            var localScale = new Vector3(scale, scale, scale);
            if (Transform.LocalScale != localScale) Transform.LocalScale = localScale;
            float s = Math.Clamp(p.X - center.X, -40f, 40f) * 2.5f;
            m_DeltaPosition.X = s;
            var face = new Vector3(s, m_DeltaPosition.Y, m_DeltaPosition.Z);
            if (m_Content != null && m_Content.LocalPosition != face) m_Content.LocalPosition = face;
        }
    }
}
