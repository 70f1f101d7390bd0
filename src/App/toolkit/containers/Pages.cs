using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Shows one child page of a container at a time; page changes slide and fade across.</summary>
    public class Pages : ZUZore
    {
        public float delayBetweenSwitch = 0.1f;
        public Vector3 deltaMove;
        public bool inverseMoveOut = true;
        public Transform pages;
        public int currentPage;
        public int maxPageCount = -1;
        public bool loopable = true;
        /// <summary>Raised with the new page index at the end of every page change.</summary>
        public readonly UIEvent<int> OnChangedPage = new();

        [RunTimeField] public Transform[] _pages = [];
        private int mPageCount;
        // Counts page changes: a change started during another's pause takes over from it.
        private int mChange;

        public Pages()
        {
            fadeInTime = 0.15f;
            fadeOutTime = 0.15f;
        }

        public int CurrentPage
        {
            get => currentPage;
            set => SetCurrentPage(value);
        }

        public int Count => pages != null ? pages.ChildCount : 0;

        public RectTransform Content => pages as RectTransform;

        /// <summary>How many pages were collected (the navigable range).</summary>
        public int PageCount => mPageCount;

        public override void OnAwake()
        {
            int count = Count;
            _pages = new Transform[count];
            mPageCount = maxPageCount >= 0 && maxPageCount < count ? maxPageCount : count;
            for (int i = 0; i < mPageCount; i++)
            {
                var page = pages.GetChild(i);
                page.SceneObject.SetActive(i == currentPage);
                UItility.GetOrAddComponent<OpacityGroup>(page.SceneObject);
                _pages[i] = page;
            }
        }

        public void SetCurrentPage(int index)
        {
            if (index == currentPage) return;
            // Only collected pages can be shown.
            if (index < 0 || index >= mPageCount) return;
            var outgoing = PageAt(currentPage);
            var incoming = _pages[index];
            currentPage = index;
            CrossFade(incoming, outgoing);
        }

        public void NextPage()
        {
            int next = currentPage + 1;
            if (next >= mPageCount)
            {
                if (!loopable) return;
                next = 0;
            }
            // A single page would cross-fade with itself and could end hidden.
            if (next == currentPage || next >= mPageCount) return;
            deltaMove = Vector3.Abs(deltaMove);
            var outgoing = PageAt(currentPage);
            currentPage = next;
            CrossFade(_pages[next], outgoing);
        }

        public void PreviosPage()
        {
            int previous = currentPage - 1;
            if (previous < 0)
            {
                if (!loopable) return;
                previous = mPageCount - 1;
            }
            if (previous == currentPage || previous < 0) return;
            deltaMove = -Vector3.Abs(deltaMove);
            var outgoing = PageAt(currentPage);
            currentPage = previous;
            CrossFade(_pages[previous], outgoing);
        }

        private Transform PageAt(int index) => index >= 0 && index < mPageCount ? _pages[index] : null;

        /// <summary>Starts the cross-over on the engine host, so it outlives a page that is being hidden.</summary>
        public void CrossFade(Transform incoming, Transform outgoing)
        {
            Component runner = UItility.ENGINE;
            if (!runner) runner = this;
            runner.StartRoutine(CrossFading(incoming, outgoing, deltaMove, ++mChange));
        }

        private IEnumerator CrossFading(Transform incoming, Transform outgoing, Vector3 move, int change)
        {
            float a = inverseMoveOut ? -1f : 1f;
            // The outgoing page may still be coming in from the change before.
            if (outgoing) UItility.StopAnimations(outgoing.SceneObject);
            if (outgoing && outgoing.SceneObject.ActiveInHierarchy)
                UItility.MoveOut(outgoing.SceneObject, fadeOutTime, move * a);
            if (outgoing) UItility.FadeOut(outgoing.SceneObject, fadeOutTime, false);
            int milliseconds = (int)(delayBetweenSwitch * 1000f);
            if (milliseconds > 0) yield return new WaitSeconds(milliseconds / 1000f);
            // Superseded: the later change shows its own page, and this one's page stays away.
            if (!this || change != mChange) yield break;
            if (incoming)
            {
                // It may still be going out from the change before: it stays.
                UItility.StopAnimations(incoming.SceneObject);
                var p = incoming.LocalPosition;
                if (move.X != 0) p.X = 0;
                if (move.Y != 0) p.Y = 0;
                if (move.Z != 0) p.Z = 0;
                incoming.LocalPosition = p;
                incoming.SceneObject.SetActive(true);
                incoming.SetAsLastSibling();
                UItility.FadeIn(incoming.SceneObject, fadeInTime);
                UItility.MoveIn(incoming.SceneObject, fadeInTime, move);
            }
            OnChangedPage.Invoke(currentPage);
        }
    }
}
