using System.Collections;
using System.Numerics;
using Engine;
using Orv.Library;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// Turns a UI element upright for the way the device is held, with a quarter-second eased turn
    /// (or at once without <see cref="animate"/>). The element sits in the device's own screen frame
    /// (<see cref="DeviceScreenFrame"/>), where those angles are meant.
    /// </summary>
    public class UIDeviceRotator : Component
    {
        /// <summary>Share of the turn done per second: a turn lasts a quarter of a second.</summary>
        public const float TURN_RATE = 4f;

        public bool animate = true;

        private Routine mTurn;

        protected override void OnEnable()
        {
            Transform.LocalEulerAngles = DeviceUtilities.DeviceOrientationAngles;
            DeviceUtilities.OnDeviceOrientationChanged += OnDeviceOrientationChanged;
        }

        protected override void OnDisable()
        {
            DeviceUtilities.OnDeviceOrientationChanged -= OnDeviceOrientationChanged;
            StopTurn();
        }

        private void OnDeviceOrientationChanged(DeviceOrientation orientation)
        {
            StopTurn();
            if (animate && SceneObject.ActiveInHierarchy) mTurn = StartRoutine(Turn());
            else Transform.LocalEulerAngles = DeviceUtilities.DeviceOrientationAngles;
        }

        private void StopTurn()
        {
            if (mTurn != null) StopRoutine(mTurn);
            mTurn = null;
        }

        private IEnumerator Turn()
        {
            var start = Transform.LocalEulerAngles;
            var target = DeviceUtilities.DeviceOrientationAngles;
            var delta = target - start;
            // Angles are read back in 0..360: from landscape left (270) to upright (0) is a quarter turn, not three.
            if (delta.Z == -270f) delta.Z = 90f;
            for (float t = 0f; t < 1f; t += TURN_RATE * Time.DeltaTime)
            {
                Transform.LocalEulerAngles = start + delta * MathF.Sin(t * MathF.PI / 2f);
                yield return null;
            }
            Transform.LocalEulerAngles = target;
            mTurn = null;
        }
    }
}
