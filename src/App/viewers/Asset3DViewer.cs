using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Com.Tarnwell.Quillon.Asset3D
{
    /// <summary>
    /// Turns and zooms the model under its content object: one-finger drags turn it, a pinch zooms
    /// it, auto-play spins it slowly. The content object eases toward the invisible "Target Rotator"
    /// and the target scale, so every change glides. A model shown here belongs to the viewer.
    /// </summary>
    public class Asset3DViewer : IAssetViewer
    {
        public const string TARGET_ROTATOR_NAME = "Target Rotator";

        /// <summary>Degrees of turn per pixel of finger travel.</summary>
        public const float DRAG_DEGREES_PER_PIXEL = 0.165f;
        public const float MIN_ZOOM = 0.1f, MAX_ZOOM = 10f;

        /// <summary>Scale a model gets under the content object, and how far it swings in, when shown.</summary>
        public const float VIEW_MODEL_SCALE = 0.6f, ENABLE_SWING_DEGREES = 15f, ENABLE_START_SCALE = 0.75f;

        /// <summary>The content object under which the model lies; its rotation and scale carry the turning and zoom.</summary>
        public Transform m_ObjectParent;
        public float m_RotateSpeed = 6f;

        /// <summary>Degrees per second about the vertical axis while auto-playing.</summary>
        public float m_AutoplayRotateSpeed = -20f;
        public float m_ZoomScale = 1f;

        private Vector3 m_TargetModelScale = Vector3.One;
        private Transform m_TargetRotator;
        private float m_SmoothSpeed = 1f;

        public Transform Content => m_ObjectParent;

        /// <summary>The rotation the content eases toward.</summary>
        public Transform TargetRotator => m_TargetRotator;

        public Vector3 TargetModelScale => m_TargetModelScale;
        public float SmoothSpeed => m_SmoothSpeed;

        public override bool IsActive => m_ObjectParent && m_ObjectParent.SceneObject.ActiveInHierarchy;

        protected override void OnCreate()
        {
            m_TargetRotator = new SceneObject(TARGET_ROTATOR_NAME, Transform).Transform;
            m_TargetModelScale = Vector3.One * m_ZoomScale;
        }

        protected override void OnEnable()
        {
            m_TargetRotator.LocalRotation = Quaternion.Identity;
            if (m_ObjectParent)
            {
                // Set in world space: the content object need not share the rotator's parent.
                m_ObjectParent.Rotation = m_TargetRotator.Rotation * Yaw(ENABLE_SWING_DEGREES);
                m_ObjectParent.LocalScale = Vector3.One * ENABLE_START_SCALE;
            }
            m_SmoothSpeed = 0.5f;
            m_TargetModelScale = Vector3.One;
            Host.Gestures.FingerUpdate += OnFingerUpdate;
        }

        protected override void OnDisable()
        {
            Host.Gestures.FingerUpdate -= OnFingerUpdate;
            if (!m_ObjectParent) return;
            foreach (var child in m_ObjectParent.Children.ToArray()) Destroy(child.SceneObject);
            m_ObjectParent.SceneObject.SetActive(false);
        }

        /// <summary>Shows a model: under the content object at 0.6 of its size, lowered by its own height.</summary>
        public void View(Transform model)
        {
            if (!model || !m_ObjectParent) return;
            m_ObjectParent.SceneObject.SetActive(true);
            model.SetParent(m_ObjectParent);
            model.LocalScale = Vector3.One * VIEW_MODEL_SCALE;
            model.LocalRotation = Quaternion.Identity;
            model.LocalPosition = Vector3.Zero;

            float bottom = model.Position.Y, top = bottom;
            foreach (var renderer in model.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                var bounds = renderer.Bounds;
                bottom = MathF.Min(bottom, bounds.Min.Y);
                top = MathF.Max(top, bounds.Max.Y);
            }
            model.LocalPosition -= new Vector3(0, top - bottom, 0);
        }

        public override void SetAutoPlay(bool set)
        {
            IsAutoPlaying = set;
            if (!set || !m_TargetRotator) return;
            // Only the turn about the vertical axis stays, so the spin starts level.
            m_TargetRotator.LocalEulerAngles = new Vector3(0, m_TargetRotator.LocalEulerAngles.Y, 0);
        }

        private void OnFingerUpdate(Finger finger)
        {
            if (finger.IsOverGui || IsAutoPlaying || !m_TargetRotator) return;
            var delta = finger.ScreenDelta;
            // In world space: sideways drags spin about the vertical axis, vertical drags tilt.
            var turn = MathUtil.FromEulerDegrees(new Vector3(delta.Y * DRAG_DEGREES_PER_PIXEL, -delta.X * DRAG_DEGREES_PER_PIXEL, 0));
            m_TargetRotator.Rotation = Quaternion.Normalize(turn * m_TargetRotator.Rotation);
        }

        protected override void Update()
        {
            if (!IsActive) return;
            float dt = Time.DeltaTime;
            float k = Math.Clamp(dt * m_RotateSpeed * m_SmoothSpeed, 0f, 1f);
            m_ObjectParent.Rotation = Quaternion.Slerp(m_ObjectParent.Rotation, m_TargetRotator.Rotation, k);
            m_ObjectParent.LocalScale = Vector3.Lerp(m_ObjectParent.LocalScale, m_TargetModelScale, k);
            m_SmoothSpeed = MathUtil.MoveTowards(m_SmoothSpeed, 1f, dt);

            float pinch = ViewerGestures.PinchScale(Host);
            if (pinch != 1f)
            {
                m_ZoomScale = Math.Clamp(m_ZoomScale + (pinch - 1f), MIN_ZOOM, MAX_ZOOM);
                m_TargetModelScale = Vector3.One * m_ZoomScale;
            }

            if (IsAutoPlaying)
                m_TargetRotator.Rotation = Quaternion.Normalize(m_TargetRotator.Rotation * Yaw(dt * m_AutoplayRotateSpeed));
        }

        private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
    }
}
