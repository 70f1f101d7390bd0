using Engine.UI;

namespace Orv.ZUZore
{
    /// <summary>The app's button: the click waits until the press has visibly shown; right clicks are reported too.</summary>
    public class AButton : Button
    {
        public const float CLICK_THRESHOLD = 0.5f;

        public bool clickAnimate = true;
        public UIEvent onRightClick = new();

        public override void OnPointerClick(PointerEventData e)
        {
            if (e != null && e.Button == PointerButton.Right) onRightClick.Invoke();
            if (clickAnimate) StartRoutine(PressAnimation.Run(Transform, CLICK_THRESHOLD, () => base.OnPointerClick(e)));
            else base.OnPointerClick(e);
        }
    }
}
