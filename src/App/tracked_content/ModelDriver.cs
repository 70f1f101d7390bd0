using System.Numerics;
using Engine;
using Engine.Models;
using Engine.Rendering;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>
    /// A model tracker's content: the glTF file imported under the content, its largest side made
    /// <see cref="CONTENT_SIZE"/> long, its thinnest side along the poster's normal and its middle on the
    /// content's origin, so any model, in metres or not, shows on its poster. A model that fails to load
    /// leaves nothing behind and the driver not ready.
    /// </summary>
    public class ModelDriver : Driver
    {
        /// <summary>The model's largest side, in metres: half the width a poster is taken to have.</summary>
        public const float CONTENT_SIZE = 0.3f;

        private bool mLoading;

        public override void Show()
        {
            if (isReady || mLoading) return;
            string path = ContentPath;
            if (!File.Exists(path))
            {
                Log.Info("=> Content file is not available!");
                return;
            }
            mLoading = true;
            // A routine of this driver: destroyed while the file is read, the model is never built.
            StartRoutine(GltfImporter.Importing(path, (root, error) =>
            {
                mLoading = false;
                if (error != null)
                {
                    Log.Warning("=> Model Load Error: " + TrackerID + ": " + error.Message);
                    return;
                }
                Present(root);
            }));
        }

        private void Present(SceneObject root)
        {
            var parent = content ? content : Transform;
            // The model's own box, measured before it joins the poster's frame (hidden meshes count: the
            // content shows once the driver is ready).
            bool measured = Renderer.TryGetBounds(root, out var own, includeHidden: true);
            root.Transform.SetParent(parent);
            root.Transform.LocalPosition = Vector3.Zero;
            root.Transform.LocalRotation = measured ? FaceOut(own.Size) : Quaternion.Identity;
            float largest = measured ? MathF.Max(own.Size.X, MathF.Max(own.Size.Y, own.Size.Z)) : 0;
            // In the parent's own units, so the model is that size in the room.
            float parentScale = MathF.Max(1e-6f, new Vector3(parent.LocalToWorld.M11, parent.LocalToWorld.M12, parent.LocalToWorld.M13).Length());
            root.Transform.LocalScale = new Vector3(largest > 0 ? CONTENT_SIZE / largest / parentScale : 1f);
            if (Renderer.TryGetBounds(root, out var placed, includeHidden: true)) root.Transform.Position += parent.Position - placed.Center;
            isReady = true;
        }

        /// <summary>
        /// A turn that lays the box's thinnest side along the poster's normal (the content's z), so a flat
        /// thing such as a plate shows its face rather than its edge; anything else stays upright.
        /// </summary>
        internal static Quaternion FaceOut(Vector3 size)
        {
            if (size.Y < size.X && size.Y < size.Z) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            if (size.X < size.Z) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            return Quaternion.Identity;
        }

        public override void Hide() => isVisible = false;
    }
}
