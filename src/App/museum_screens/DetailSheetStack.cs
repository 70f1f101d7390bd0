using System.Numerics;
using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon
{
    /// <summary>
    /// Stacks the detail sheet's scrolling content: the description (cut to its box while the sheet is
    /// collapsed, at its full height when the sheet is pulled up) and, under it, the extra detail shown
    /// only at full screen; the content is as tall as what shows, so it scrolls only when there is more.
    /// </summary>
    public class DetailSheetStack : Component
    {
        public RectTransform m_Content;
        public RectTransform m_DescriptionBox;
        public RectTransform m_Description;
        public RectTransform m_MoreDetail;
        public float m_Gap = 48f;

        protected override void LateUpdate()
        {
            if (m_Content == null || m_DescriptionBox == null || m_Description == null) return;
            float description = MathF.Max(m_DescriptionBox.Rect.Height, m_Description.Rect.Height);
            float height = description;
            if (m_MoreDetail != null && m_MoreDetail.SceneObject.ActiveSelf)
            {
                var top = new Vector2(m_MoreDetail.AnchoredPosition.X, -(description + m_Gap));
                if (m_MoreDetail.AnchoredPosition != top) m_MoreDetail.AnchoredPosition = top;
                height += m_Gap + m_MoreDetail.Rect.Height;
            }
            if (MathF.Abs(m_Content.SizeDelta.Y - height) > 0.5f) m_Content.SizeDelta = new Vector2(m_Content.SizeDelta.X, height);
        }
    }
}
