using System.Linq;
using Engine;
using Engine.Input;

namespace Com.Tarnwell.Quillon
{
    /// <summary>Finger input shared by the viewers.</summary>
    public static class ViewerGestures
    {
        /// <summary>
        /// The frame's pinch scale of the fingers that are not over the UI (1 without a pinch). The
        /// mouse wheel counts only while the mouse is off the UI, so scrolling a sheet over a viewer
        /// does not zoom it.
        /// </summary>
        public static float PinchScale(Host host)
        {
            var gestures = host.Gestures;
            var fingers = gestures.GetFingers().Where(f => !f.IsOverGui).ToList();
            if (fingers.Count == 0 && (gestures.Fingers.Count > 0 || host.Ui.IsPointerOverUi(host.Input.MousePosition))) return 1f;
            return gestures.GetPinchScale(fingers);
        }
    }
}
