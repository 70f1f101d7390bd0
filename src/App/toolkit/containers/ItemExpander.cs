/*
 * Expand starts two routines side by side: FadeUp raises the group's alpha from the 0 that
 * OnCreate sets, and Expansion walks the children, starting one Growing routine per RectTransform
 * with a pause of deltaTime seconds between them. Grow, Growing and OnDisable share mGrowing,
 * which maps a child in mid-growth to its full size and its routine.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore.Animation
{
    /// <summary>Reveals a container: fades it in and grows its children one after another.</summary>
    public class ItemExpander : Component
    {
        public float deltaTime = 0.1f;
        public float timeSpeed = 6f;
        public Vector2 startSizeMul = Vector2.One;
        public OpacityGroup m_CanvasGroup;

        // Final sizes of children still growing, so a second reveal or an interruption keeps their real size.
        private readonly Dictionary<RectTransform, (Vector2 size, Routine routine)> mGrowing = new();

        protected override void OnCreate()
        {
            m_CanvasGroup = UItility.GetOrAddComponent<OpacityGroup>(SceneObject);
            m_CanvasGroup.Alpha = 0f;
        }

        public void Expand()
        {
            StartRoutine(FadeUp());
            StartRoutine(Expansion());
        }

        private IEnumerator FadeUp()
        {
            while (m_CanvasGroup.Alpha < 1f)
            {
                // At 4 alpha units per second a full fade takes a quarter of a second.
                m_CanvasGroup.Alpha = MathUtil.MoveTowards(m_CanvasGroup.Alpha, 1f, 4f * Time.DeltaTime);
                yield return null;
            }
            m_CanvasGroup.Alpha = 1f;
        }

        private IEnumerator Expansion()
        {
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i) is RectTransform child) Grow(child);
                yield return new WaitSeconds(deltaTime);
            }
        }

        private void Grow(RectTransform child)
        {
            var final = child.SizeDelta;
            if (mGrowing.TryGetValue(child, out var running))
            {
                // In mid-growth SizeDelta is only a partial size, so the full one comes from the
                // running entry.
                final = running.size;
                running.routine.Stop();
            }
            var routine = StartRoutine(Growing(child, final));
            // A routine that is already over gets no entry, since nothing would be left running to
            // remove it.
            if (!routine.IsFinished) mGrowing[child] = (final, routine);
        }

        private IEnumerator Growing(RectTransform child, Vector2 final)
        {
            // Multiplied per axis: a final size of (200, 80) with startSizeMul (1, 0) starts at
            // (200, 0), and a multiplier of one shows no growth.
            var start = final * startSizeMul;
            child.SizeDelta = start;
            float t = 0f;
            while (t < 1f)
            {
                if (!child) yield break;
                child.SizeDelta = start + (final - start) * Ease.OutQuad(t);
                t += Time.DeltaTime * timeSpeed;
                yield return null;
            }
            // The last eased step falls short of 1, so the exact size is written here.
            if (child) child.SizeDelta = final;
            mGrowing.Remove(child);
        }

        protected override void OnDisable()
        {
            // The routines stop with the object: leave every child at its full size.
            foreach (var (child, running) in mGrowing)
                if (child) child.SizeDelta = running.size;
            mGrowing.Clear();
        }
    }
}
