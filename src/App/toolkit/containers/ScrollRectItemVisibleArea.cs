/*
 * Initialize runs Initializing at once, or leaves a flag for OnFirstFrame when this component is
 * not active. Initializing rebuilds the layout, measures view against content, wraps each item
 * through AddItem and then raises the scroll event by hand. From then on OnScrollChanged asks
 * IsNear about each registered item and switches it on or off; only the vertical axis decides.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Keeps only the items of a scroll view near the current scroll position active.</summary>
    public class ScrollRectItemVisibleArea : Component
    {
        public RectTransform visibleArea;
        public RectTransform contentArea;
        /// <summary>
        /// The share of the content that the view covers, per axis. At the initial value of one,
        /// IsNear accepts everything.
        /// </summary>
        public Vector2 sizeThrehold = Vector2.One;
        public Dictionary<RectTransform, Vector2> rectTransforms = new();
        public bool waitForInitialize;
        public bool initialized;

        private ScrollRect mScrollRect;

        private ScrollRect ScrollView => mScrollRect ??= GetComponent<ScrollRect>();

        public void Initialize()
        {
            if (SceneObject.ActiveInHierarchy && Enabled) StartRoutine(Initializing());
            else waitForInitialize = true;
        }

        protected override void OnFirstFrame()
        {
            if (visibleArea != null) visibleArea.Pivot = new Vector2(0.5f, 0.5f);
            ScrollView?.OnValueChanged.AddListener(OnScrollChanged);
            if (waitForInitialize && !initialized) StartRoutine(Initializing());
        }

        private IEnumerator Initializing()
        {
            waitForInitialize = false;
            if (visibleArea != null) LayoutRebuilder.ForceRebuildLayoutImmediate(visibleArea);
            if (contentArea != null) LayoutRebuilder.ForceRebuildLayoutImmediate(contentArea);
            yield return null;
            if (visibleArea == null || contentArea == null) yield break;
            var view = visibleArea.Size;
            var content = contentArea.Size;
            // An empty content shows everything rather than dividing by zero.
            sizeThrehold = new Vector2(
                content.X > 0 ? view.X / content.X : float.PositiveInfinity,
                content.Y > 0 ? view.Y / content.Y : float.PositiveInfinity);
            rectTransforms.Clear();
            // Copied first, because AddItem puts holders into contentArea and moves items out of
            // it while the loop runs.
            var items = contentArea.Children.ToArray();
            for (int i = items.Length - 1; i >= 0; i--)
                if (items[i] is RectTransform rt) AddItem(rt);
            yield return null;
            var scroll = ScrollView;
            // AddItem leaves items inactive, so this call shows the first ones without waiting for
            // a scroll. Other listeners of the scroll view receive it too.
            if (scroll != null) scroll.OnValueChanged.Invoke(scroll.NormalizedPosition);
            initialized = true;
        }

        /// <summary>Wraps an item in a holder of its size (so the layout keeps its place) and registers it.</summary>
        public void AddItem(RectTransform rectTransform)
        {
            if (rectTransform == null || rectTransform.Parent is not RectTransform parent)
            {
                Host.Log.Warning("=> Visible Area: an item without a parent cannot be added.");
                return;
            }
            // Read before the item changes parent, while it is still relative to the content's
            // pivot.
            var p = rectTransform.LocalPosition;
            var size = parent.Size;
            var holder = SceneObject.CreateUi(rectTransform.SceneObject.Name, parent).RectTransform;
            holder.Set(rectTransform.AnchorMin, rectTransform.AnchorMax, rectTransform.Pivot, rectTransform.AnchoredPosition, rectTransform.SizeDelta);
            rectTransform.SetParent(holder);
            rectTransform.Position = holder.Position;
            // The item stays hidden until the next scroll event, also when it is added after
            // initialization.
            rectTransform.SceneObject.SetActive(false);
            float x = size.X != 0 ? p.X / size.X : 0f;
            float y = size.Y != 0 ? p.Y / size.Y : 0f;
            // With a view of 200 over a content of 1000 the threshold is 0.2, so an item at local
            // y -250 is stored as 0.1 + 0.25 = 0.35.
            rectTransforms[rectTransform] = new Vector2(x + sizeThrehold.X * 0.5f, sizeThrehold.Y * 0.5f - y);
        }

        private void OnScrollChanged(Vector2 s)
        {
            foreach (var (item, place) in rectTransforms)
            {
                if (!item) continue;
                bool visible = IsNear(place, s);
                if (item.SceneObject.ActiveSelf != visible) item.SceneObject.SetActive(visible);
            }
        }

        /// <summary>
        /// Whether an item is within one viewport height of the view's centre. The registered value grows
        /// downwards while the scroll position grows upwards, so both are compared as fractions from the top.
        /// </summary>
        public bool IsNear(Vector2 place, Vector2 scroll)
        {
            float thr = sizeThrehold.Y;
            // Content no taller than the view shows everything. The negated test also catches
            // infinity and NaN.
            if (!(thr < 1f)) return true;
            float pivotFromTop = contentArea != null ? 1f - contentArea.Pivot.Y : 0f;
            // Removes the half threshold AddItem added and shifts from the pivot to the top edge:
            // with the pivot at the top, 0.35 becomes 0.25.
            float item = place.Y - thr * 0.5f + pivotFromTop;
            // The view's centre from the top: for a threshold of 0.2 it is 0.1 at scroll 1 and 0.9
            // at scroll 0. An item at 0.25 is then 0.15 away and shown, or 0.65 away and hidden.
            float view = (1f - scroll.Y) * (1f - thr) + thr * 0.5f;
            return MathF.Abs(item - view) <= thr;
        }

        protected override void OnDestroy() => mScrollRect?.OnValueChanged.RemoveListener(OnScrollChanged);
    }
}
