using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Turns a horizontal scroll view into a carousel of cards stacked in depth around the screen centre.</summary>
    public class CardSwiperMenu : Component, IBeginDragHandler, IEndDragHandler
    {
        /// <summary>Distance between neighbouring card centres, as a fraction of the card width.</summary>
        public float percentWidth = 0.5f;
        public List<SwipeCard> m_Cards = new();
        public ScrollRect m_ScrollRect;
        [RunTimeField] public int m_Index;
        [RunTimeField] public float m_CardDeltaWidth;
        [RunTimeField] public bool m_IsDraging;

        public int Index => m_Index;
        /// <summary>The screen-space point the front card sits at.</summary>
        public Vector2 CenterPoint { get; private set; }
        public float CardDeltaWidth => m_CardDeltaWidth;

        protected override void OnCreate()
        {
            m_ScrollRect = GetComponent<ScrollRect>();
            FollowScreen();
        }

        /// <summary>The centre moves with the window, so a resize keeps the front card in front and whole.</summary>
        private void FollowScreen() => CenterPoint = new Vector2(0.5f * Host.Screen.Width, 0);

        public void AddCard(RectTransform card)
        {
            if (card == null) return;
            var own = card.SceneObject.GetComponent<SwipeCard>();
            if (own != null)
            {
                if (!m_Cards.Contains(own)) m_Cards.Add(own);
                return;
            }
            if (m_ScrollRect == null || m_ScrollRect.Content == null)
            {
                Host.Log.Warning("=> Card Swiper: no scroll content to hold the card.");
                return;
            }
            var holder = SceneObject.CreateUi("Swipe Card #" + m_Cards.Count, m_ScrollRect.Content);
            card.SetParent(holder.Transform);
            var swipeCard = holder.AddComponent<SwipeCard>();
            swipeCard.SetMaster(this);
            m_Cards.Add(swipeCard);
        }

        public void BuildLayout()
        {
            if (m_Cards.Count == 0 || m_ScrollRect == null || m_ScrollRect.Content == null) return;
            float w = m_Cards[0].ContentSize.X;
            float d = w * percentWidth;
            m_CardDeltaWidth = d;
            int n = m_Cards.Count;
            m_ScrollRect.Content.SetSizeWithCurrentAnchors(0, (3f * (w + d) + d * n) * 0.5f);
            for (int i = 0; i < n; i++)
            {
                var rt = m_Cards[i].LayoutRect;
                rt.AnchorMin = new Vector2(0, 0.5f);
                rt.AnchorMax = new Vector2(0, 0.5f);
                rt.AnchoredPosition = new Vector2(w + d + i * d, 0);
            }
        }

        public void FocusAt(float pos) => m_ScrollRect.HorizontalNormalizedPosition = pos;

        public float GetFocusPosition() => m_ScrollRect.HorizontalNormalizedPosition;

        /// <summary>The content offset that puts the target at the scroll view's origin.</summary>
        public Vector2 SnapTo(RectTransform target)
        {
            var view = m_ScrollRect.Transform;
            var content = view.InverseTransformPoint(m_ScrollRect.Content.Position);
            var at = view.InverseTransformPoint(target.Position);
            return new Vector2(content.X - at.X, content.Y - at.Y);
        }

        public void OnBeginDrag(PointerEventData e) => m_IsDraging = true;

        public void OnEndDrag(PointerEventData e) => m_IsDraging = false;

        protected override void Update()
        {
            FollowScreen();
            m_Cards.RemoveAll(IsGone);
            m_Index = m_Cards.Count - 1;
            // With no transform changed since the cards were last ordered (none moved or came), the order holds.
            if (Host.TransformChanges != orderedAt || m_Cards.Count != byDepth.Length)
            {
                // Nearest the centre (smallest z) is drawn last and alone takes taps; equal depths keep list order.
                SortByDepth();
                for (int k = 0; k < byDepth.Length; k++)
                {
                    var card = m_Cards[byDepth[k].Index];
                    int sibling = m_Index - k;
                    // A holder already in its place stays put: moving it there would only walk its siblings.
                    if (!IsAtSibling(card.Transform, sibling)) card.Transform.SetSiblingIndex(sibling);
                    card.Active = sibling == m_Index;
                }
                orderedAt = Host.TransformChanges;
            }
            if (m_IsDraging || m_Cards.Count == 0 || m_ScrollRect == null) return;
            var content = m_ScrollRect.Content;
            if (content == null || m_Index >= content.ChildCount) return;
            float t = Math.Clamp(4f * Time.DeltaTime, 0f, 1f);
            m_ScrollRect.Velocity = Vector2.Lerp(m_ScrollRect.Velocity, Vector2.Zero, t);
            if (content.GetChild(m_Index) is not RectTransform front) return;
            var target = SnapTo(front);
            // Settled (the step no longer moves it), the content is left alone: a write would make
            // every card's place be worked out again.
            var next = Vector2.Lerp(content.AnchoredPosition, target, t);
            if (next != content.AnchoredPosition) content.AnchoredPosition = next;
        }

        private int orderedAt = -1;

        private static readonly Predicate<SwipeCard> IsGone = c => !c;

        private readonly record struct Depth(float Z, int Index) : IComparable<Depth>
        {
            public int CompareTo(Depth other)
            {
                int byZ = Z.CompareTo(other.Z);
                return byZ != 0 ? byZ : Index.CompareTo(other.Index);
            }
        }

        // Kept between frames: the carousel sorts every frame and should not make garbage doing it.
        private Depth[] byDepth = [];

        private void SortByDepth()
        {
            int n = m_Cards.Count;
            if (byDepth.Length != n) byDepth = new Depth[n];
            for (int i = 0; i < n; i++) byDepth[i] = new Depth(m_Cards[i].Transform.Position.Z, i);
            Array.Sort(byDepth);
        }

        private static bool IsAtSibling(Transform t, int index) =>
            t.Parent is { } parent && index >= 0 && index < parent.ChildCount && parent.GetChild(index) == t;
    }
}
