using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tarnwell.AR
{
    /// <summary>Keeps its object's forward axis pointing at the camera, then turned further by <see cref="m_DeltaAngles"/> (degrees, own axes).</summary>
    public class LookAtCamera : Component
    {
        public Transform m_MainCamera;
        public Vector3 m_DeltaAngles;

        protected override void OnCreate()
        {
            if (m_MainCamera == null) m_MainCamera = Camera.Main?.Transform;
        }

        protected override void Update()
        {
            if (m_MainCamera == null || m_MainCamera.IsDestroyed) return;
            Transform.LookAt(m_MainCamera.Position);
            Transform.Rotation = Transform.Rotation * MathUtil.FromEulerDegrees(m_DeltaAngles);
        }
    }
}
