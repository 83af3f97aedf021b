/*
 * Checks that a child under a turned and moved parent reports a world rotation and position that
 * agree with its world matrix, and that a world rotation written to it can be read back.
 */
using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Engine.Tests;

public sealed class TransformTests
{
    public TransformTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void World_rotation_and_position_agree_with_the_world_matrix_under_a_turned_parent()
    {
        var parent = new GameObject("p");
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.transform.localPosition = new Vector3(1, 2, 3);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        child.transform.localPosition = new Vector3(0, 0, 1);

        var m = child.transform.localToWorldMatrix;
        var viaMatrix = Vector3.TransformNormal(Vector3.UnitZ, m);
        var viaRotation = Vector3.Transform(Vector3.UnitZ, child.transform.rotation);
        Assert.True(Vector3.Distance(viaMatrix, viaRotation) < 1e-5f);
        // The parent's quarter turn about Y carries the local offset (0, 0, 1) to (1, 0, 0);
        // adding the parent's (1, 2, 3) gives (2, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(2, 2, 3), child.transform.position) < 1e-5f);

        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        child.transform.rotation = target;
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(target, child.transform.rotation)) > 0.99999f);
    }
}
