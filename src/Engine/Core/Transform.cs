/*
 * Keeps each object's place in the tree and works out world placement from local values on demand.
 * Local setters and tree changes raise one version number on the host, and LocalToWorld rebuilds
 * its cached matrix when that number has moved, asking its parent for its own in turn. World
 * position and rotation are not stored: their setters convert to local values through the parent.
 * Changing parent also moves the object between scene root lists and has the lifecycle refresh its
 * activity.
 */
using Engine.UI;
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale relative to the parent, and the ordered children.</summary>
public class Transform : Component
{
    [EditorField] private Vector3 localPosition;
    [EditorField] private Quaternion localRotation = Quaternion.Identity;
    [EditorField] private Vector3 localScale = Vector3.One;
    internal Transform parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 cachedWorld;
    /// <summary>
    /// Starts at -1, a version the host's rising count is not expected to hold, so the first read
    /// computes the matrix.
    /// </summary>
    private int cachedVersion = -1;

    public Transform Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// The count is shared by the whole host, so one change makes every cached matrix stale and
    /// children need no notice. Code that alters what LocalMatrix returns must call this, or
    /// LocalToWorld keeps giving the old matrix.
    /// </summary>
    internal void Changed() => Host.TransformVersion++;

    /// <summary>Local matrix; rectangle transforms add their layout offset.</summary>
    protected virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>A root canvas placed on the screen: whatever it hangs under, its parents do not move it.</summary>
    internal virtual bool IsScreenRoot => false;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (cachedVersion == Host.TransformVersion) return cachedWorld;
            var local = LocalMatrix;
            // Vectors multiply from the left, so the local matrix applies first. A child at local
            // x 1 under a parent at x 5 with scale 2 lands at 1 * 2 + 5 = 7.
            cachedWorld = parent == null || IsScreenRoot ? local : local * parent.LocalToWorld;
            cachedVersion = Host.TransformVersion;
            return cachedWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            // Undoes the parent's matrix to get the local value: with a parent at x 5 and scale 2,
            // world x 7 becomes local x 1.
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Multiplied up the chain from the quaternions, not taken from the matrix, so scale does
        // not enter. The right-hand factor turns first: local, then parent.
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(new Vector3(0, 0, 1), Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so its forward (+z) points at the target and its up leans toward worldUp (+y by default).</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left as it is.
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        var up = worldUp ?? Vector3.UnitY;
        var right = Vector3.Cross(up, forward);
        // Looking straight along the up direction: any right will do.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, forward);
        // The cross product shrinks as up and forward draw together (length 0.5 at 30 degrees with
        // a unit up), so it must be brought back to length one.
        right = Vector3.Normalize(right);
        // Up is derived again because worldUp need not be at right angles to forward; the three
        // axes must be for the matrix to be a rotation.
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    internal void AttachToParent(Transform newParent)
    {
        // Only for a transform that has no parent and is in no root list: nothing is unlinked or
        // checked for cycles here, and activity is left to the caller.
        parent = newParent;
        newParent.children.Add(this);
        Changed();
    }

    /// <summary>Moves this object under another parent (or to the root of its scene), keeping local values.</summary>
    public void SetParent(Transform newParent)
    {
        if (newParent == parent) return;
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // tree intact. A null parent skips the loop.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        var owner = SceneObject;
        if (parent != null) parent.children.Remove(this);
        else owner.scene?.RemoveRoot(owner);
        parent = newParent;
        if (newParent != null) { newParent.children.Add(this); owner.scene = null; }
        else
        {
            // A detached object joins the active scene, even when its former root was a persistent
            // one.
            owner.scene = Host.Scenes.ActiveScene;
            owner.scene?.AddRoot(owner);
        }
        Changed();
        // Runs last because activity depends on the new parent, which must already be linked.
        Host.Lifecycle.RefreshHierarchyActivation(owner);
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The clamp uses the count after removal: with three children, index 5 becomes 2, which is
        // the end. This is what lets SetAsLastSibling pass int.MaxValue.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "Child/Grandchild" path of names.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // Takes the first child with the name and never goes back, so a later sibling of the
            // same name is not searched when the rest of the path fails.
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}
