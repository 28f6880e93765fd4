/*
 * Checks a scene object's transform: degree-based Euler angles, axis directions, values composed
 * down the parent chain, turns in local and world axes, and refusal of a parent loop. Each test
 * gets a fresh parent and child from Pair and compares vectors through Near, which allows a small
 * distance for rounding. Tests that need one object use the parent, which has nothing above it.
 */
using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The objects leave the build delegate through captured locals, so the null-forgiving return
    /// relies on Host having run the delegate before it returns.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        Transform? parent = null, child = null;
        SceneFixture.Host(scene =>
        {
            var p = scene.CreateObject("parent");
            parent = p.Transform;
            child = scene.CreateObject("child", p).Transform;
        });
        return (parent!, child!);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-20f, 200f, 75f)]
    [InlineData(89f, 0f, 0f)]
    public void EulerAnglesRoundTripInDegrees(float x, float y, float z)
    {
        var (t, _) = Pair();
        t.EulerAngles = new Vector3(x, y, z);
        var back = MathUtil.FromEulerDegrees(t.EulerAngles);
        // Compares rotations, not angles: one rotation has several Euler triples, and q and -q
        // turn alike, hence the absolute dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.Rotation)) > 0.9999f);
        Assert.InRange(t.EulerAngles.X, 0f, 360f);
    }

    [Fact]
    public void YawTurnsForwardAboutTheVerticalAxis()
    {
        var (t, _) = Pair();
        t.EulerAngles = new Vector3(0f, 90f, 0f);
        Near(Vector3.UnitX, t.Forward);
        t.EulerAngles = new Vector3(0f, 0f, 90f);
        Near(Vector3.UnitZ, t.Forward);
        Near(-Vector3.UnitX, t.Up);
    }

    [Fact]
    public void ChildWorldValuesFollowTheParentChain_AndAgreeWithTheMatrix()
    {
        var (parent, child) = Pair();
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        child.LocalEulerAngles = new Vector3(-90f, 0f, 0f); // nose up, in the parent's frame

        // Local (0, 0, 1) doubles to (0, 0, 2), the parent's yaw turns that to (2, 0, 0), and its
        // position adds 10.
        Near(new Vector3(12f, 0f, 0f), child.Position);
        Near(Vector3.UnitY, child.Forward);
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.LocalToWorld)), child.Forward);
        Near(-Vector3.UnitX, child.Up);

        child.Position = new Vector3(10f, 4f, 0f);
        // The setter undoes the parent: the world offset (0, 4, 0) is halved by the scale, and yaw
        // leaves it vertical.
        Near(new Vector3(0f, 2f, 0f), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void RotateInLocalOrWorldAxes_LookAtAndTranslate()
    {
        var (t, _) = Pair();
        t.EulerAngles = new Vector3(0f, 90f, 0f);     // facing +x
        t.Rotate(new Vector3(-90f, 0f, 0f));          // pitch up about its own right axis
        Near(Vector3.UnitY, t.Forward);
        t.Rotation = Quaternion.Identity;
        t.EulerAngles = new Vector3(0f, 90f, 0f);
        t.Rotate(new Vector3(0f, 0f, 90f), worldSpace: true); // roll about world z: forward +x goes to +y
        Near(Vector3.UnitY, t.Forward);

        t.Position = Vector3.Zero;
        t.LookAt(new Vector3(0f, 0f, -5f));
        Near(-Vector3.UnitZ, t.Forward);
        // Moves along the object's own axes: facing -z, two units ahead end at world z = -2.
        t.Translate(new Vector3(0f, 0f, 2f));
        Near(new Vector3(0f, 0f, -2f), t.Position);
    }

    [Fact]
    public void ParentingToADescendantIsRefused()
    {
        var (parent, child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
