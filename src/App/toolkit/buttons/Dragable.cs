using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>A rectangle the visitor can drag around, kept inside the screen.</summary>
    public class Dragable : ZUZore, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
    {
        public RectTransform dragArea;
        public bool dragable = true;

        public bool IsDraging { get; private set; }

        private RectTransform mRectTransform;

        public override void OnAwake() => mRectTransform = RectTransform;

        public void OnPointerDown(PointerEventData e)
        {
            if (!dragable) return;
            if (dragArea && !dragArea.ContainsScreenPoint(e.Position)) return;
            IsDraging = true;
            Transform.SetAsLastSibling();
        }

        public void OnDrag(PointerEventData e)
        {
            if (!IsDraging) return;
            var half = HalfSize();
            var p = Transform.Position;
            float x = p.X, y = p.Y;
            float nx = x + e.Delta.X, ny = y + e.Delta.Y;
            if (!(nx + half.X > Host.Screen.Width || nx - half.X < 0)) x = nx;
            if (!(ny + half.Y > Host.Screen.Height || ny - half.Y < 0)) y = ny;
            Transform.Position = new Vector3(x, y, p.Z);
        }

        public void OnPointerUp(PointerEventData e) => IsDraging = false;

        // The pointer may be released elsewhere once dragging; the drag's end stops it too.
        public void OnEndDrag(PointerEventData e) => IsDraging = false;

        /// <summary>Half the rectangle's size on the screen, so the edges match screen pixels whatever the canvas scale.</summary>
        private Vector2 HalfSize()
        {
            if (!mRectTransform) return Vector2.Zero;
            var c = mRectTransform.GetWorldCorners();
            return new Vector2(MathF.Abs(c[2].X - c[0].X), MathF.Abs(c[2].Y - c[0].Y)) / 2f;
        }
    }

    /// <summary>A draggable window with a title and a close button that fades it out and destroys it.</summary>
    public class Window : Dragable
    {
        public Label textTitle;
        public Button btnClose;

        public string Title
        {
            get => textTitle ? textTitle.Text : null;
            set { if (textTitle) textTitle.Text = value; }
        }

        protected override void OnFirstFrame()
        {
            if (btnClose) btnClose.OnClick.AddListener(Hide);
        }
    }
}
