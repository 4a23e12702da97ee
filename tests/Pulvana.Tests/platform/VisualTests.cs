/*
 * Applies a list of changes to a grandparent, parent and child chain and to the shape on the
 * child, and after each one compares Visual.WorldMatrix with a matrix multiplied afresh by
 * Expected. A kept matrix that missed a change would differ from the fresh one. The changes pile
 * up on the same objects, so each step starts from the state the previous ones left.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Tests.Platform;

/// <summary>A shape's world matrix, which is kept between frames while nothing moves.</summary>
public class VisualTests
{
    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost factor acts first: a box point at x
    /// = 0.5 with size.x 2 goes to 1, is then turned, then offset, and last carried by the object's
    /// own matrix.
    /// </summary>
    private static Matrix4x4 Expected(Visual v) =>
        Matrix4x4.CreateScale(v.size) * Matrix4x4.CreateFromQuaternion(v.localRotation) * Matrix4x4.CreateTranslation(v.offset) * v.transform.localToWorldMatrix;

    [Fact]
    public void The_world_matrix_follows_the_shape_its_object_and_every_parent()
    {
        var game = new Game(new GameOptions());
        var grand = new GameObject(game, "grand");
        var parent = new GameObject(game, "parent", grand.transform);
        var child = new GameObject(game, "child", parent.transform);
        var v = Visual.Add(child, Shape.Box, new Vector3(0, 1, 0), new Vector3(2, 1, 1), Color.White);
        var other = new GameObject(game, "other");
        var steps = new (string what, Action change)[]
        {
            ("nothing", () => { }),
            ("the grandparent moves", () => grand.transform.position = new Vector3(3, 0, 0)),
            ("the grandparent turns", () => grand.transform.rotation = MathUtil.Euler(0, 90, 0)),
            ("the parent grows", () => parent.transform.localScale = new Vector3(2)),
            ("the object moves", () => child.transform.localPosition = new Vector3(0, 0, 5)),
            ("the shape's size", () => v.size = new Vector3(1, 3, 1)),
            ("the shape's offset", () => v.offset = new Vector3(1, 0, 0)),
            ("the shape's turn", () => v.localRotation = MathUtil.Euler(30, 0, 0)),
            ("the object changes parent", () => child.transform.SetParent(other.transform, true)),
            ("the new parent moves", () => other.transform.position = new Vector3(0, -4, 0)),
        };
        foreach (var (what, change) in steps)
        {
            change();
            var got = v.WorldMatrix();
            var want = Expected(v);
            Assert.True(Matrix4x4.Equals(got, want) || Near(got, want), $"after {what}: {got} instead of {want}");
            // With nothing changed in between, a second call must give exactly the same matrix,
            // with no tolerance.
            Assert.Equal(got, v.WorldMatrix());
        }
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }
}
