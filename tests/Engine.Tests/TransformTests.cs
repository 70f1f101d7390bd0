/*
 * Checks the conversion between local and world values in a transform hierarchy, reparenting and
 * lookup, and then the conversion between Euler angles and quaternions. Expected values are worked
 * out by hand or built from System.Numerics calls, and compared within a tolerance because of
 * float rounding. The hierarchy tests use the host and Journal of their base class. The Euler
 * tests need only MathUtil, except the last, which creates a host of its own before making an
 * object.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class TransformHierarchyTests : EngineTest
{
    /// <summary>
    /// A positive angle turns X towards Y, so 90 degrees takes (1, 0, 0) to (0, 1, 0).
    /// </summary>
    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    [Fact]
    public void ChildWorldPositionAppliesParentScaleRotationAndPosition()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = AboutZ(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), then (0,
        // 2, 0), then (10, 2, 0). Any other order gives a different point.
        Expect.Near(new Vector3(10, 2, 0), child.Transform.Position);
        Expect.Near(new Vector3(10, 2, 0), parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        Expect.Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void GrandchildFollowsWhenAnAncestorMoves()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a.Transform);
        var c = new SceneObject("C", b.Transform);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Reading the world position before the move matters: a value kept from this read would be
        // out of date below, two levels under the object that moves.
        Expect.Near(new Vector3(0, 1, 1), c.Transform.Position);

        a.Transform.LocalPosition = new Vector3(5, 0, 0);

        Expect.Near(new Vector3(5, 1, 1), c.Transform.Position);
    }

    [Fact]
    public void SettingWorldPositionUnderAParentStoresTheLocalEquivalent()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = AboutZ(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent.Transform);

        child.Transform.Position = new Vector3(10, 4, 0);

        // The steps run backwards: (10, 4, 0) less the parent's position is (0, 4, 0), turned back
        // by 90 degrees it is (4, 0, 0), and halved it is (2, 0, 0).
        Expect.Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Expect.Near(new Vector3(10, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void WorldRotationComposesTheParentAfterTheChild()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalRotation = AboutZ(90);
        var child = new SceneObject("C", parent.Transform);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // The child's turn takes Y to Z, which the parent's turn about Z leaves alone, so the
        // result is (0, 0, 1). In the opposite order Y would end at (-1, 0, 0), so the test tells
        // the two apart.
        var expected = Vector3.Transform(Vector3.Transform(Vector3.UnitY, child.Transform.LocalRotation), parent.Transform.LocalRotation);
        Expect.Near(expected, Vector3.Transform(Vector3.UnitY, child.Transform.Rotation));
        // TransformNormal leaves out translation, so only the matrix's rotation is compared.
        Expect.Near(expected, Vector3.TransformNormal(Vector3.UnitY, child.Transform.LocalToWorld));
        Expect.Near(expected, child.Transform.Up);

        // The parent is still turned by 90 degrees, so the setter has to store the inverse of that
        // turn as the local rotation.
        child.Transform.Rotation = Quaternion.Identity;
        Expect.Near(Vector3.UnitY, child.Transform.Up);
    }

    [Fact]
    public void SetParentKeepsLocalValuesAndMovesBetweenRootAndChild()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(3, 0, 0);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(0, 1, 0);

        b.Transform.SetParent(a.Transform);

        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.DoesNotContain(b, host.Scenes.ActiveScene.RootObjects);
        // The local (0, 1, 0) is kept and now counts from the parent at (3, 0, 0), so the object
        // moves in the world.
        Expect.Near(new Vector3(3, 1, 0), b.Transform.Position);

        b.Transform.SetParent(null);
        Assert.Contains(b, host.Scenes.ActiveScene.RootObjects);
        Assert.Equal(0, a.Transform.ChildCount);
        Expect.Near(new Vector3(0, 1, 0), b.Transform.Position);
    }

    [Fact]
    public void ObjectCannotBecomeItsOwnDescendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a.Transform);

        // Either call would close a loop of parents, and walking up to the root would never end.
        // An object counts as its own descendant here.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivatesAndBackReactivates()
    {
        var inactive = new SceneObject("Off");
        inactive.SetActive(false);
        var obj = new SceneObject("A");
        obj.AddComponent<Probe>();
        // Drops the entries from adding the component, so only those caused by reparenting are
        // compared.
        Journal.Take();

        // The object's own active flag is not touched; only its place in the hierarchy changes,
        // and that alone must raise one Disable and later one Enable.
        obj.Transform.SetParent(inactive.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);

        Expect.Sequence(Journal.Take(), "A.Disable", "A.Enable");
    }

    [Fact]
    public void SiblingOrderFindAndPath()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", root.Transform);
        var deep = new SceneObject("Deep", b.Transform);

        b.Transform.SetAsFirstSibling();

        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
        // The search path starts below the object it is called on, whereas Path includes the
        // root's own name.
        Assert.Same(deep.Transform, root.Transform.Find("B/Deep"));
        Assert.Null(root.Transform.Find("A/Deep"));
        Assert.Equal("Root/B/Deep", deep.Path);
        Assert.Same(root.Transform, deep.Transform.Root);
    }
}

public class EulerAngleTests
{
    /// <summary>
    /// X stays within 90 degrees of level, from 271 through 0 to 89. Beyond that the same rotation
    /// also has a triple with X inside this range, so the input angles could not be expected back.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 60 },
        { 10, 20, 30 },
        { 45, 135, 225 },
        { 300, 10, 350 },
        { 80, 200, 100 },
        { 89, 30, 40 },
        { 271, 30, 40 },
        { 359, 359, 359 },
    };

    /// <summary>
    /// The dot product gives the cosine of half the angle. Abs is needed because q and -q are the
    /// same rotation, and the clamp because rounding can push the dot just above 1, where Acos
    /// returns NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>
    /// Measures the short way round the circle: 350 and 10 differ by 340, which gives 20. Without
    /// this, 359.999 coming back for 0 would look like a huge error.
    /// </summary>
    private static float AngleDiff(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void EulerAnglesRoundTripToTheSameAngles(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathUtil.ToEulerDegrees(q);

        Assert.True(AngleDiff(x, back.X) < 0.01f, $"x {back}");
        Assert.True(AngleDiff(y, back.Y) < 0.01f, $"y {back}");
        Assert.True(AngleDiff(z, back.Z) < 0.01f, $"z {back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
    }

    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 30, 40)]
    [InlineData(90, 0, 0)]
    [InlineData(89.5f, 30, 40)]
    [InlineData(89.99f, 100, -60)]
    [InlineData(-89.7f, 250, 20)]
    public void AnglesNearStraightUpOrDownStillGiveTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));

        // With X at 90 or -90 the Y and Z turns share one axis, so many pairs give the same
        // rotation. The rotations are compared here, not the angles.
        var again = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));

        Assert.True(AngleBetween(q, again) < 0.05f, $"off by {AngleBetween(q, again)} degrees");
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var e = new Vector3(30, 50, 70);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * MathUtil.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * MathUtil.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * MathUtil.Deg2Rad);
        var q = MathUtil.FromEulerDegrees(e);

        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
        {
            // Applies the single-axis turns one after another, Z innermost; the combined
            // quaternion must move each vector to the same place.
            var expected = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, qz), qx), qy);
            Expect.Near(expected, Vector3.Transform(v, q));
        }
    }

    [Fact]
    public void LocalEulerAnglesPropertyRoundTrips()
    {
        using var host = new Engine.Hosts.HeadlessHost();
        var obj = new SceneObject("A");

        obj.Transform.LocalEulerAngles = new Vector3(20, 40, 60);

        // The angles are rebuilt from a rotation or pass through one in rounding terms, so a
        // tolerance of 0.01 degrees is given.
        Expect.Near(new Vector3(20, 40, 60), obj.Transform.LocalEulerAngles, 0.01f);
    }
}
