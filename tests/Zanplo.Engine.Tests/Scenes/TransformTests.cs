/*
 * Checks the geometry of scene objects: how local and world transforms follow from each other,
 * what reparenting keeps, and how Euler angles in degrees map to quaternions. Positions are
 * compared by distance and rotations by the quaternion dot product, since the results carry
 * rounding errors.
 */
using System.Numerics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests.Scenes;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildFollowsItsParentsPositionRotationAndScale()
    {
        var parent = new SceneObject("p")
        {
            LocalPosition = new Vector3(1, 0, 0),
            LocalEulerAngles = new Vector3(0, 90, 0),
            LocalScale = new Vector3(2, 2, 2),
        };
        var child = parent.AddChild("c", new Vector3(0, 0, 1));

        // A quarter turn about y takes +z to +x; the parent's scale doubles the offset.
        Near(new Vector3(3, 0, 0), child.Position);

        // Setting the world position works backwards: (1, 4, 0) less the parent's (1, 0, 0) is (0,
        // 4, 0), the turn about y leaves it alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Position = new Vector3(1, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlaceUnlessAskedNotTo()
    {
        var a = new SceneObject("a") { LocalPosition = new Vector3(5, 0, 0), LocalEulerAngles = new Vector3(0, 0, 90) };
        var b = new SceneObject("b") { LocalPosition = new Vector3(0, 1, 0) };

        b.SetParent(a, keepWorldTransform: true);
        Near(new Vector3(0, 1, 0), b.Position);

        var c = new SceneObject("c") { LocalPosition = new Vector3(0, 1, 0) };
        // The local offset is kept instead. The quarter turn about z takes +y to -x, so (0, 1, 0)
        // ends up at (5 - 1, 0, 0).
        c.SetParent(a, keepWorldTransform: false);
        Near(new Vector3(0, 1, 0), c.LocalPosition);
        Near(new Vector3(4, 0, 0), c.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(0, 0, 315)]
    [InlineData(20, 40, 60)]
    [InlineData(80, 10, 170)]
    [InlineData(300, 200, 100)]
    public void EulerAnglesReadBackAsTheSameRotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // The quaternions q and -q are the same rotation, so the absolute value of the dot product
        // is tested. The angles themselves may read back differently.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Euler.FromQuaternion(q)} does not give back ({x}, {y}, {z})");
    }

    [Fact]
    public void EulerAnglesTurnAboutZThenXThenY()
    {
        var q = Euler.ToQuaternion(new Vector3(90, 90, 0));
        // +y turned 90° about x goes to +z, then 90° about y to +x.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
        Near(new Vector3(0, 0, 0), Euler.FromQuaternion(Quaternion.Identity));
    }

    [Theory]
    [InlineData(35, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(0, 0, 275)]
    public void NegatedSingleAxisAnglesUndoTheRotation(float x, float y, float z)
    {
        var root = new SceneObject("root");
        var model = root.AddChild("model");
        model.LocalEulerAngles = new Vector3(x, y, z);

        // Negating the angles gives the inverse only for a turn about one axis. With several axes
        // the order of the turns would have to be reversed too, so the cases use one axis each.
        root.EulerAngles = -model.LocalEulerAngles;

        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, model.Rotation)) > 0.99999f);
    }
}
