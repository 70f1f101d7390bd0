using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Com.Tarnwell.Quillon.Asset3D
{
    /// <summary>
    /// The model viewer's own little 3D world, shown inside a raw image of the UI: a camera that
    /// draws only this stage into the image, a light, and the <see cref="Asset3DViewer"/> with its
    /// content object. Whenever another model lies in the content, the camera frames it so it
    /// fits the image at rest, whatever the image's shape.
    /// </summary>
    public class ModelStage : Component
    {
        public const float FIELD_OF_VIEW = 30f;

        /// <summary>Models face +z; the viewer turns them round to face the camera, which looks along +z.</summary>
        public const float FACE_CAMERA_YAW = 180f;

        public Asset3DViewer m_Viewer;
        public Camera m_Camera;
        public RawImage m_Area;

        private Transform mFramedModel;
        private Vector3 mContentCentre;
        private float mContentRadius = 1f;

        public Asset3DViewer Viewer => m_Viewer;
        public Camera StageCamera => m_Camera;

        /// <summary>
        /// Builds a stage at the scene root that shows through <paramref name="area"/> (make its
        /// graphic ignore pointers, so drags over it reach the viewer).
        /// </summary>
        public static ModelStage Create(RawImage area, string name = "Model Stage")
        {
            var root = new SceneObject(name);
            var stage = root.AddComponent<ModelStage>();
            stage.m_Area = area;

            var camera = new SceneObject("Model Camera", root.Transform).AddComponent<Camera>();
            camera.CullingRoot = root.Transform;
            camera.FieldOfView = FIELD_OF_VIEW;
            // Transparent, so the UI under the image shows around the model.
            camera.BackgroundColor = Color.White.WithAlpha(0f);
            stage.m_Camera = camera;

            var light = new SceneObject("Model Light", root.Transform).AddComponent<Light>();
            // From the viewer's upper left, a little from the front, so the sides read apart.
            light.Transform.LookAt(new Vector3(0.45f, -0.6f, 0.65f));
            light.Intensity = 0.8f;
            light.Ambient = new Color(0.42f, 0.42f, 0.44f);

            var viewerObject = new SceneObject("Model Viewer", root.Transform);
            viewerObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, FACE_CAMERA_YAW * MathUtil.Deg2Rad);
            var content = new SceneObject("Model Content", viewerObject.Transform);
            var viewer = viewerObject.AddComponent<Asset3DViewer>();
            viewer.m_ObjectParent = content.Transform;
            stage.m_Viewer = viewer;

            var view = area.SceneObject.AddComponent<CameraView>();
            view.Supersampling = 2f;
            view.Camera = camera;
            return stage;
        }

        protected override void LateUpdate()
        {
            if (!m_Viewer || !m_Camera) return;
            var content = m_Viewer.Content;
            var model = content && content.ChildCount > 0 ? content.GetChild(0) : null;
            if (model != mFramedModel)
            {
                mFramedModel = model;
                if (model) Measure(content);
            }
            Aim(content);
        }

        /// <summary>Centre and radius of everything in the content, in the content's own space (its pose left out).</summary>
        private void Measure(Transform content)
        {
            Matrix4x4.Invert(content.LocalToWorld, out var toContent);
            Bounds? box = null;
            foreach (var r in content.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                var b = r.LocalBounds.Transformed(r.Transform.LocalToWorld * toContent);
                box = box is { } sofar ? sofar.Encapsulate(b) : b;
            }
            if (box is not { } found || found.Extents.Length() <= 1e-5f) return;
            mContentCentre = found.Center;
            mContentRadius = found.Extents.Length();
        }

        /// <summary>Puts the camera where the content's sphere at rest just fits the image.</summary>
        private void Aim(Transform content)
        {
            if (!content || !m_Area) return;
            var size = m_Area.RectTransform.Rect;
            float aspect = size.Height <= 0 ? 1f : size.Width / size.Height;
            float halfVertical = m_Camera.FieldOfView * 0.5f * MathUtil.Deg2Rad;
            float halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * aspect);
            float distance = mContentRadius / MathF.Sin(MathF.Min(halfVertical, halfHorizontal));
            var centre = content.Position + Vector3.Transform(mContentCentre, m_Viewer.Transform.Rotation);
            m_Camera.Transform.Position = centre - new Vector3(0, 0, distance);
            m_Camera.Transform.Rotation = Quaternion.Identity;
            m_Camera.NearClipPlane = distance * 0.02f;
            m_Camera.FarClipPlane = distance + mContentRadius * (Asset3DViewer.MAX_ZOOM + 2f);
        }
    }
}
