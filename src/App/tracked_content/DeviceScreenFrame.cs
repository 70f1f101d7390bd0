using System.Numerics;
using Engine;
using Engine.UI;
using Orv.Library;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// The device's upright (portrait) screen inside its parent. A window wider than tall is a device
    /// held landscape left, so there the frame is the parent turned a quarter anticlockwise with its
    /// sides swapped; the device orientation's angles, meant for the upright screen, then come out
    /// right in any window. <see cref="extraTurn"/> turns the frame further by quarter turns (the
    /// sideways layout of a panel lies at +90 inside it).
    /// </summary>
    public class DeviceScreenFrame : Component
    {
        /// <summary>Quarter turns added to the frame (positive: anticlockwise).</summary>
        public int extraTurn;

        /// <summary>Whether the window's own shape turns the frame (the outermost frame of a layout).</summary>
        public bool followWindowShape = true;

        // Shown again after the window changed, it is right from its first frame.
        protected override void OnEnable() => Apply();

        protected override void LateUpdate() => Apply();

        /// <summary>Degrees about z that the frame is turned by now.</summary>
        public float Angle
        {
            get
            {
                float angle = 90f * extraTurn;
                // The window's shape, read as a device held that way: the frame turns back against it.
                if (followWindowShape) angle -= DeviceUtilities.UprightAngle(Host.Device.ShapeOrientation) ?? 0f;
                return ((angle % 360f) + 360f) % 360f;
            }
        }

        private void Apply()
        {
            var rt = RectTransform;
            if (rt == null || rt.Parent is not RectTransform parent) return;
            float angle = Angle;
            var size = parent.Rect.Size;
            if (angle == 90f || angle == 270f) size = new Vector2(size.Y, size.X);
            var centre = new Vector2(0.5f, 0.5f);
            if (rt.AnchorMin != centre || rt.AnchorMax != centre) { rt.AnchorMin = centre; rt.AnchorMax = centre; }
            if (rt.Pivot != centre) rt.Pivot = centre;
            if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
            if (rt.SizeDelta != size) rt.SizeDelta = size;
            var rotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, angle));
            if (Transform.LocalRotation != rotation) Transform.LocalRotation = rotation;
        }
    }
}
