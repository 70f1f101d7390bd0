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
        private Vector3 mContentExtents = Vector3.One;

        /// <summary>Room left around the model at rest, as a share of the image.</summary>
        public float m_Margin = 0.06f;

        public Asset3DViewer Viewer => m_Viewer;
        public Camera StageCamera => m_Camera;

        /// <summary>
        /// Builds a stage at the scene root that shows through <paramref name="area"/> (make its
        /// graphic ignore pointers, so drags over it reach the viewer).
        /// </summary>
        public static ModelStage Create(RawImage area, string name = "Model Stage")
        {
            var root = new SceneObject(name);
            // Built inactive, so every component starts with its fields in place.
            root.SetActive(false);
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
            // Shown once a model lies in it.
            content.SetActive(false);
            stage.m_Viewer = viewer;

            var view = area.SceneObject.AddComponent<CameraView>();
            view.Supersampling = 1.5f;
            view.Camera = camera;
            area.SceneObject.AddComponent<ModelStageArea>().m_Stage = stage;
            root.SetActive(area.SceneObject.ActiveInHierarchy);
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
            mContentExtents = found.Extents;
        }

        /// <summary>
        /// Puts the camera where the content at rest fits the image with a margin, whichever way it
        /// is spun about the vertical axis: its height, and the circle it sweeps when it spins.
        /// </summary>
        private void Aim(Transform content)
        {
            if (!content || !m_Area) return;
            var size = m_Area.RectTransform.Rect;
            float aspect = size.Height <= 0 ? 1f : size.Width / size.Height;
            float fill = 1f - Math.Clamp(m_Margin, 0f, 0.9f);
            float tanVertical = MathF.Tan(m_Camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) * fill;
            float tanHorizontal = tanVertical * aspect;
            float sweep = MathF.Sqrt(mContentExtents.X * mContentExtents.X + mContentExtents.Z * mContentExtents.Z);
            // Measured from the sweep circle's front, the nearest the model comes to the camera.
            float distance = sweep + MathF.Max(mContentExtents.Y / tanVertical, sweep / tanHorizontal);
            var centre = content.Position + Vector3.Transform(mContentCentre, m_Viewer.Transform.Rotation);
            m_Camera.Transform.Position = centre - new Vector3(0, 0, distance);
            m_Camera.Transform.Rotation = Quaternion.Identity;
            float radius = mContentExtents.Length();
            m_Camera.NearClipPlane = MathF.Max(distance * 0.01f, 1e-3f);
            m_Camera.FarClipPlane = distance + radius * (Asset3DViewer.MAX_ZOOM + 2f);
        }
    }

    /// <summary>
    /// On the image a stage shows through: the stage is active exactly while the image is, so
    /// hiding the object area disables the viewer (and lets its model go) as if it lay inside it.
    /// </summary>
    public class ModelStageArea : Component
    {
        public ModelStage m_Stage;

        protected override void OnEnable()
        {
            if (m_Stage) m_Stage.SceneObject.SetActive(true);
        }

        protected override void OnDisable()
        {
            if (m_Stage) m_Stage.SceneObject.SetActive(false);
        }
    }
}
