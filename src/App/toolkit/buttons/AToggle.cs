using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>The app's toggle: always animates, and flips shortly after the press.</summary>
    public class AToggle : Toggle
    {
        public const float CLICK_THRESHOLD = 0.9f;

        public override void OnPointerClick(PointerEventData e) =>
            StartRoutine(PressAnimation.Run(Transform, CLICK_THRESHOLD, () => base.OnPointerClick(e)));
    }
}
