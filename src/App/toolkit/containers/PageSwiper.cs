using System.Numerics;
using Engine;
using Engine.Input;

namespace Orv.ZUZore
{
    /// <summary>Turns horizontal finger swipes over a pager into next/previous page changes and keeps a row of dots in step.</summary>
    public class PageSwiper : Component
    {
        public Pages m_Pages;
        public SubScrollRect m_ScrollRect;
        public Engine.UI.RectTransform m_RectTransform;
        public Transform m_DotParent;
        public SceneObject m_DotSelected;
        public SceneObject m_DotInactive;
        [RunTimeField] public SceneObject m_SelectDot;
        /// <summary>Minimum horizontal swipe, in screen pixels.</summary>
        public float swipeDelta = 75f;

        private bool mSubscribed;
        private int mScreenWidth;

        /// <summary>Editor attach/reset: the scroll view drags the pages directly.</summary>
        public void Reset()
        {
            var scroll = GetComponent<SubScrollRect>();
            var pager = GetComponent<Pages>();
            if (scroll == null) return;
            scroll.Viewport = null;
            scroll.Content = pager?.Content;
        }

        protected override void OnFirstFrame()
        {
            m_Pages = GetComponent<Pages>();
            m_ScrollRect = GetComponent<SubScrollRect>();
            m_RectTransform = RectTransform;
            FollowScreen();
            BuildDots();
        }

        /// <summary>The swipe threshold and the slide distance are shares of the window's width, whatever it is now.</summary>
        private void FollowScreen()
        {
            int width = Host.Screen.Width;
            if (width == mScreenWidth) return;
            mScreenWidth = width;
            swipeDelta = 0.3f * width;
            if (m_Pages) m_Pages.deltaMove = new Vector3(0.5f * width, 0, 0);
        }

        private void BuildDots()
        {
            if (m_DotParent == null || !m_DotSelected || !m_DotInactive || !m_Pages) return;
            m_SelectDot = SceneObject.Instantiate(m_DotSelected, m_DotSelected.Transform.Parent);
            for (int i = 0; i < m_Pages.Count - 1; i++)
                SceneObject.Instantiate(m_DotInactive, m_DotInactive.Transform.Parent);
            // Gone at once, so the selected dot's sibling index counts only the row's dots.
            DestroyImmediate(m_DotSelected);
            DestroyImmediate(m_DotInactive);
            m_DotSelected = null;
            m_DotInactive = null;
            MoveSelectedDot();
        }

        private void MoveSelectedDot()
        {
            if (m_SelectDot && m_Pages) m_SelectDot.Transform.SetSiblingIndex(m_Pages.currentPage);
        }

        protected override void OnEnable()
        {
            if (mSubscribed) return;
            Host.Gestures.FingerUp += OnFingerUp;
            mSubscribed = true;
        }

        protected override void OnDisable()
        {
            if (!mSubscribed) return;
            Host.Gestures.FingerUp -= OnFingerUp;
            mSubscribed = false;
        }

        private void OnFingerUp(Finger finger)
        {
            if (!m_Pages || m_RectTransform == null) return;
            if (!m_RectTransform.ContainsScreenPoint(finger.ScreenPosition)) return;
            FollowScreen();
            float dx = finger.SwipeScreenDelta.X;
            if (dx <= -swipeDelta) m_Pages.NextPage();
            else if (dx >= swipeDelta) m_Pages.PreviosPage();
            MoveSelectedDot();
        }
    }
}
