using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>A scroll view inside another: a drag across its own scroll axis goes to the scroll views above it.</summary>
    public class SubScrollRect : ScrollRect
    {
        /// <summary>True while the current drag belongs to the ancestors.</summary>
        public bool routeToParent;

        public override void OnInitializePotentialDrag(PointerEventData e)
        {
            DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
            base.OnInitializePotentialDrag(e);
        }

        public override void OnBeginDrag(PointerEventData e)
        {
            float dx = MathF.Abs(e.Delta.X), dy = MathF.Abs(e.Delta.Y);
            // Equal movements stay here, so a 45° drag scrolls this view.
            bool route = (!Horizontal && dx > dy) || (!Vertical && dx < dy);
            if (route)
            {
                routeToParent = true;
                DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(e));
            }
            else
            {
                routeToParent = false;
                base.OnBeginDrag(e);
            }
        }

        public override void OnDrag(PointerEventData e)
        {
            if (routeToParent) DoForParents<IDragHandler>(h => h.OnDrag(e));
            else base.OnDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            if (routeToParent) DoForParents<IEndDragHandler>(h => h.OnEndDrag(e));
            else base.OnEndDrag(e);
            routeToParent = false;
        }

        /// <summary>Calls every enabled handler of kind T on every ancestor, nearest first, in component order.</summary>
        public void DoForParents<T>(Action<T> action) where T : class
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                foreach (var c in t.SceneObject.Components.ToArray())
                    if (c is T handler && c.IsActiveAndEnabled) action(handler);
        }
    }
}
