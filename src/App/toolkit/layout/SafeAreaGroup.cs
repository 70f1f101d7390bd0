using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orv.ZUZore.Layout
{
    /// <summary>Keeps a full-screen group clear of the screen's unsafe strip by lowering its top edge.</summary>
    public class SafeAreaGroup : Component
    {
        public float deltaMultiplier = 0.5f;

        private Routine mRoutine;

        protected override void OnEnable() => mRoutine = StartRoutine(Apply());

        // A trim still waiting must not run alongside the next enable's, or the two would add up.
        protected override void OnDisable() => StopRoutine(mRoutine);

        private IEnumerator Apply()
        {
            var rt = RectTransform;
            if (!rt) yield break;
            rt.AnchoredPosition = Vector2.Zero;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            // The screen's safe area is only settled once a frame has passed.
            yield return null;
            float x = (Host.Screen.Height - Host.Screen.SafeArea.Height) * deltaMultiplier;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, rt.SizeDelta.Y - x);
            rt.AnchoredPosition = new Vector2(0, -x / 2f);
        }
    }
}
