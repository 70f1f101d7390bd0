using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Panorama
{
    /// <summary>
    /// Turns and zooms the panorama camera at the sphere's centre: a finger drag drags the picture,
    /// a pinch (or the mouse wheel) changes the vertical field of view; both ease in.
    /// </summary>
    public class PanoramaRotationController : Component
    {
        public const float MIN_PITCH = -89f, MAX_PITCH = 89f;
        public const float DRAG_DEGREES_PER_PIXEL = 0.1f;
        public const float PINCH_FOV_DEGREES = 20f;

        public Camera m_MainCamera;
        public float m_RotateSpeed = 6f;
        public float m_MinCameraFOV = 70f;
        public float m_MaxCameraFOV = 110f;
        public Label m_LookXYZ;

        private Transform m_CameraTransform;
        private float m_SmoothSpeed;
        private Vector3 m_StartEulerAngles;
        private Vector3 m_DeltaEulerAngles;
        private Quaternion m_TargetRotation = Quaternion.Identity;
        private float m_TargetCameraFOV;
        private float m_StartCameraFOV;
        private float m_ZoomRotateSpeed = 1f;

        /// <summary>The look angles (x pitch, y yaw, z roll) in degrees, relative to the start orientation.</summary>
        public Vector3 LookEulerAngles => m_DeltaEulerAngles;

        /// <summary>The target vertical field of view in degrees.</summary>
        public float CameraFOV => m_TargetCameraFOV;

        /// <summary>Drag speed factor: below 1 while zoomed in past the start field of view.</summary>
        public float ZoomRotateSpeed => m_ZoomRotateSpeed;

        protected override void OnCreate()
        {
            if (!m_MainCamera) m_MainCamera = GetComponent<Camera>();
            m_CameraTransform = m_MainCamera.Transform;
            m_StartEulerAngles = MathUtil.ToEulerDegrees(m_CameraTransform.Rotation);
            m_TargetCameraFOV = m_StartCameraFOV = m_MainCamera.FieldOfView;
            UpdateTargetRotation();
        }

        protected override void OnEnable() => Host.Gestures.FingerUpdate += OnFingerUpdate;

        protected override void OnDisable() => Host.Gestures.FingerUpdate -= OnFingerUpdate;

        public void SetLookEulerAngles(Vector3 angles, bool smoothPan)
        {
            m_DeltaEulerAngles = angles;
            m_SmoothSpeed = 0f;
            UpdateTargetRotation();
            if (!smoothPan) m_CameraTransform.Rotation = m_TargetRotation;
        }

        public void SetTargetCameraFOV(float fov, bool smoothPan)
        {
            m_TargetCameraFOV = fov;
            if (!smoothPan) m_MainCamera.FieldOfView = fov;
            UpdateZoomRotateSpeed();
        }

        /// <summary>Faces the horizontal point (x, z) seen from the centre, level, at once; yaw 0 looks toward +z.</summary>
        public void LookToCoordinate(float x, float z)
        {
            float yaw = MathF.Atan2(x, z) * MathUtil.Rad2Deg;
            SetLookEulerAngles(new Vector3(0f, yaw, 0f), false);
        }

        private void OnFingerUpdate(Finger finger)
        {
            if (finger.IsOverGui) return;
            var delta = finger.ScreenDelta;
            float k = DRAG_DEGREES_PER_PIXEL * m_ZoomRotateSpeed;
            m_DeltaEulerAngles.X += delta.Y * k;
            m_DeltaEulerAngles.Y -= delta.X * k;
            UpdateTargetRotation();
        }

        protected override void Update()
        {
            float dt = Host.Clock.DeltaTime;
            m_MainCamera.FieldOfView = MathUtil.Lerp(m_MainCamera.FieldOfView, m_TargetCameraFOV, dt * m_RotateSpeed);
            m_CameraTransform.Rotation = Quaternion.Slerp(m_CameraTransform.Rotation, m_TargetRotation, MathUtil.Clamp01(dt * m_RotateSpeed * m_SmoothSpeed));
            m_SmoothSpeed = MathUtil.MoveTowards(m_SmoothSpeed, 1f, dt);

            float pinch = Host.Gestures.GetPinchScale();
            if (pinch != 1f)
            {
                m_TargetCameraFOV = Math.Clamp(m_TargetCameraFOV + (1f - pinch) * PINCH_FOV_DEGREES, m_MinCameraFOV, m_MaxCameraFOV);
                UpdateZoomRotateSpeed();
            }
        }

        private void UpdateZoomRotateSpeed() =>
            m_ZoomRotateSpeed = m_TargetCameraFOV < m_StartCameraFOV ? m_TargetCameraFOV / m_StartCameraFOV : 1f;

        private void UpdateTargetRotation()
        {
            m_DeltaEulerAngles.X = Math.Clamp(m_DeltaEulerAngles.X, MIN_PITCH, MAX_PITCH);
            m_DeltaEulerAngles.Z = 0f;
            m_TargetRotation = MathUtil.FromEulerDegrees(m_StartEulerAngles + new Vector3(m_DeltaEulerAngles.X, m_DeltaEulerAngles.Y, 0f));
        }
    }
}
