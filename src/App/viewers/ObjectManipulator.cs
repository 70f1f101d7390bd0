using System.Numerics;
using Com.Tarnwell.Quillon;
using Engine;
using Engine.Input;

/// <summary>
/// Lets the visitor turn (drag sideways) and scale (pinch) one AR content object. The content goes
/// under a holder, "Temp Manipulator Target", that eases toward the invisible "Object Platform".
/// </summary>
public class ObjectManipulator : Component
{
    public const string PLATFORM_NAME = "Object Platform";
    public const string HOLDER_NAME = "Temp Manipulator Target";
    public const float MIN_SCALE = 0.25f, MAX_SCALE = 2.5f;

    /// <summary>Degrees of turn per reference pixel of sideways finger travel.</summary>
    public const float DEGREES_PER_SCALED_PIXEL = -0.5f;
    public const float EASE_RATE = 15f;

    /// <summary>Where the content sits in its holder: a little below the holder's origin.</summary>
    public static readonly Vector3 CONTENT_OFFSET = new(0, -0.05f, 0);

    private Transform target;
    private Transform mTargetPlatform;

    /// <summary>The holder of the manipulated content; setting a content takes it, setting none releases it.</summary>
    public Transform Target
    {
        get => target;
        set
        {
            if (value) SetTarget(value);
            else ReleaseTarget();
        }
    }

    /// <summary>The rotation and scale the holder eases toward.</summary>
    public Transform Platform => mTargetPlatform;

    protected override void OnCreate()
    {
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        mTargetPlatform = new SceneObject(PLATFORM_NAME, Transform).Transform;
    }

    protected override void OnEnable() => Host.Gestures.FingerUpdate += OnFingerUpdate;

    protected override void OnDisable() => Host.Gestures.FingerUpdate -= OnFingerUpdate;

    public void SetTarget(Transform content)
    {
        if (!content) return;
        // Taking a second content first gives the previous one back, so no holder is left behind.
        if (target) ReleaseTarget();
        var holder = new SceneObject(HOLDER_NAME, content.Parent).Transform;
        target = holder;
        content.SetParent(holder);
        content.LocalPosition = CONTENT_OFFSET;
        mTargetPlatform.LocalScale = holder.LocalScale;
        mTargetPlatform.LocalRotation = Quaternion.Identity;
    }

    public void ReleaseTarget()
    {
        if (target)
        {
            if (target.ChildCount > 0)
            {
                var content = target.GetChild(0);
                content.SetParent(target.Parent);
                content.LocalPosition = Vector3.Zero;
                content.LocalScale = Vector3.One;
                content.LocalRotation = Quaternion.Identity;
            }
            Destroy(target.SceneObject);
        }
        target = null;
        mTargetPlatform.LocalScale = Vector3.One;
        mTargetPlatform.LocalRotation = Quaternion.Identity;
    }

    private void OnFingerUpdate(Finger finger)
    {
        if (finger.IsOverGui) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DEGREES_PER_SCALED_PIXEL * finger.ScaledDelta.X * MathUtil.Deg2Rad);
        mTargetPlatform.Rotation = Quaternion.Normalize(turn * mTargetPlatform.Rotation);
    }

    protected override void Update()
    {
        if (!target) return;
        float pinch = ViewerGestures.PinchScale(Host);
        if (pinch != 0f)
        {
            var scaled = mTargetPlatform.LocalScale * pinch;
            if (scaled.X < MIN_SCALE) scaled = Vector3.One * MIN_SCALE;
            else if (scaled.X > MAX_SCALE) scaled = Vector3.One * MAX_SCALE;
            mTargetPlatform.LocalScale = scaled;
        }
        float k = Math.Clamp(EASE_RATE * Time.DeltaTime, 0f, 1f);
        target.LocalRotation = Quaternion.Slerp(target.LocalRotation, mTargetPlatform.LocalRotation, k);
        target.LocalScale = Vector3.Lerp(target.LocalScale, mTargetPlatform.LocalScale, k);
    }
}
