/*
 * On each enable Collect records the content's active items in three lists that share one index:
 * the item, its place within the content and its current world position. Update moves each stored
 * world position part of the way to where the content now puts that place, which makes the items
 * lag. OnFingerDown picks the item that follows fastest.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>Makes a scroll view's items trail behind the content, the touched item first, like a soft chain.</summary>
    public class SoftScrollRect : Component
    {
        public ScrollRect mainScrollRect;
        public float draggingSpeed = 11f;
        /// <summary>
        /// An index into the collected lists, not a sibling index, because inactive children are
        /// skipped.
        /// </summary>
        public int dragCenterIndex;

        private List<RectTransform> mRectTransforms;
        private List<Vector3> mLocalPosistions;
        private List<Vector3> mCurrentPositions;
        private bool mSubscribed;

        /// <summary>Editor attach/reset: the scroll view of this object.</summary>
        public void Reset() => mainScrollRect = GetComponent<ScrollRect>();

        protected override void OnCreate()
        {
            if (mainScrollRect == null) mainScrollRect = SceneObject.GetComponentInParent<ScrollRect>();
            mRectTransforms = new List<RectTransform>();
            mLocalPosistions = new List<Vector3>();
            mCurrentPositions = new List<Vector3>();
        }

        protected override void OnEnable() => StartRoutine(Collect());

        private IEnumerator Collect()
        {
            mRectTransforms.Clear();
            mLocalPosistions.Clear();
            mCurrentPositions.Clear();
            // Positions are read at the end of the frame, after that frame's updates have moved
            // things.
            yield return WaitForEndOfFrame.Instance;
            var content = mainScrollRect ? mainScrollRect.Content : null;
            if (content != null)
            {
                // Children added later do not trail until the next enable collects again.
                foreach (var child in content.Children.ToArray())
                {
                    if (child is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
                    mRectTransforms.Add(rt);
                    mCurrentPositions.Add(rt.Position);
                    mLocalPosistions.Add(rt.LocalPosition);
                }
            }
            if (!mSubscribed)
            {
                Host.Gestures.FingerDown += OnFingerDown;
                mSubscribed = true;
            }
        }

        private void OnFingerDown(Finger finger)
        {
            for (int i = 0; i < mRectTransforms.Count; i++)
            {
                var rt = mRectTransforms[i];
                // The first hit in child order wins; a touch outside every item keeps the previous
                // centre.
                if (rt && rt.ContainsScreenPoint(finger.ScreenPosition))
                {
                    dragCenterIndex = i;
                    return;
                }
            }
        }

        protected override void Update()
        {
            var content = mainScrollRect ? mainScrollRect.Content : null;
            if (content == null) return;
            int n = mRectTransforms.Count;
            for (int i = 0; i < n; i++)
            {
                var rt = mRectTransforms[i];
                if (!rt) continue;
                rt.Position = mCurrentPositions[i];
                var target = content.TransformPoint(mLocalPosistions[i]);
                // With 5 items and centre 2, item 2 weighs 1 and item 0 weighs 3 / 5 * 0.8 + 0.2 =
                // 0.68. At speed 11 and a 0.02 s frame they cover 0.22 and about 0.15 of the
                // remaining distance.
                float factor = ((n - MathF.Abs(dragCenterIndex - i)) / n * 0.8f + 0.2f) * Time.DeltaTime * draggingSpeed;
                // A 0.1 s frame would give 1.1 for the centre item; the clamp keeps it from
                // overshooting its target.
                factor = Math.Clamp(factor, 0f, 1f);
                // Starts from the stored position, since the item itself has already moved along
                // with the content.
                var next = Vector3.Lerp(mCurrentPositions[i], target, factor);
                rt.Position = next;
                mCurrentPositions[i] = next;
            }
        }

        protected override void OnDisable()
        {
            // A collection still waiting must not subscribe after this.
            StopAllRoutines();
            if (mSubscribed) Host.Gestures.FingerDown -= OnFingerDown;
            // Cleared so that Collect subscribes again after the next enable.
            mSubscribed = false;
        }
    }
}
