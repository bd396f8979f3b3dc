/*
 * Moves a three-level figure several times within one frame and checks that the foot's transform,
 * drawn bounds and collider all end up at the same place. Each case gives the order of moves and
 * whether the foot's position is read after each one. The expected place is summed up separately,
 * and no host step runs between the moves and the checks.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class TransformTests
{
    // A figure of three levels, its foot a box that draws and collides, moved in the order a
    // frame's code and animator move things: some settings read back between, some not.
    [Theory]
    [InlineData("root child root", false)]
    [InlineData("root child root", true)]
    [InlineData("child root root child", false)]
    [InlineData("root root root", true)]
    [InlineData("foot root child", false)]
    public void APartUnderSeveralMovesWithoutReadsInBetweenEndsWhereTheLastMovesPutIt(string moves, bool readBetween)
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("Root", Vector3.Zero, Quaternion.Identity);
        var child = SceneObject.Create("Leg", root.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var foot = SceneObject.Create("Foot", child.transform);
        foot.transform.localPosition = new Vector3(0, -0.5f, 0);
        var drawn = foot.AddComponent<MeshRenderer>();
        drawn.mesh = MeshPrimitives.Get("cube");
        foot.AddComponent<BoxCollider>();
        host.Step();
        // Reads the bounds once at the starting place, so the later check must see them change.
        _ = drawn.bounds;

        float x = 0f, turn = 0f, lift = 0f;
        foreach (string move in moves.Split(' '))
        {
            switch (move)
            {
                case "root":
                    x += 3f;
                    root.transform.position = new Vector3(x, 0, 0);
                    // The turn is about Y and both offsets lie along Y, so it never shifts the
                    // foot's centre.
                    root.transform.localRotation = MathUtil.FromEuler(0, turn += 30f, 0);
                    break;
                case "child":
                    child.transform.localPosition = new Vector3(0, 1 + (lift += 0.5f), 0);
                    break;
                default:
                    foot.transform.localScale = new Vector3(2, 1, 1);
                    break;
            }
            if (readBetween)
                _ = foot.transform.position;
        }

        // For "root child root", x is 6 and lift 0.5: height 1 + 0.5 - 0.5 gives (6, 1, 0).
        var expected = new Vector3(x, 0.5f + lift, 0);
        Assert.True(Vector3.Distance(expected, foot.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(expected, drawn.bounds.center) < 1e-4f);
        Assert.True(Physics.Raycast(expected + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(expected.Y + 0.5f, hit.point.Y, 3);
        // Every case moves the root at least 3 along x, so nothing may be left to hit where the
        // figure began.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 20f));
    }
}
