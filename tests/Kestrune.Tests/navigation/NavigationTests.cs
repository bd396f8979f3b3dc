using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class NavigationTests
{
    private const int Walkable = 1 << NavMesh.WalkableArea;

    private static NavMeshSurface Surface(float radius = 0.5f)
    {
        var obj = SceneObject.Create("NavMesh");
        var surface = obj.AddComponent<NavMeshSurface>();
        surface.build_on_start = false;
        surface.agent_radius = radius;
        surface.cell_size = 0.25f;
        return surface;
    }

    /// <summary>True when every point of the leg from a to b is at least <paramref name="margin"/> from the box, on the ground plane.</summary>
    private static bool LegClear(Vector3 a, Vector3 b, Bounds box, float margin)
    {
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a, b, i / 200f);
            var q = box.ClosestPoint(p);
            if (new Vector2(p.X - q.X, p.Z - q.Z).Length() < margin)
                return false;
        }
        return true;
    }

    [Fact]
    public void APathGoesAroundAnObstacleWithTheAgentRadiusToSpare()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, size: 30f);
        var wall = PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 10f));
        Surface().BuildNavMesh();

        var from = new Vector3(-6f, 0f, 1f);
        var to = new Vector3(6f, 0f, -1f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 3, "a straight line would cross the wall");
        Assert.Equal(from, c[0]);
        Assert.Equal(to, c[^1]);
        for (int i = 1; i < c.Length; i++)
            Assert.True(LegClear(c[i - 1], c[i], wall.bounds, 0.45f), "leg " + c[i - 1] + " → " + c[i] + " cuts the wall");
        // Around the end of the wall, not a wide detour: the shortest way is about 2 × √(6² + 5.5²).
        Assert.InRange(path.length, 16f, 18.5f);
        Assert.All(c, p => Assert.Equal(0f, p.Y, 3));
    }

    [Fact]
    public void ACapsuleOfTheAgentsRadiusWalksThePathToItsEnd()
    {
        using var host = new HeadlessHost(1f / 50f);
        PhysicsFixture.Ground(top: 0f, size: 30f);
        // A wall with a 1.6-wide gap at z = 0, and a post just past the gap.
        PhysicsFixture.Box("WallA", new Vector3(0f, 1f, 5.8f), new Vector3(1f, 2f, 10f));
        PhysicsFixture.Box("WallB", new Vector3(0f, 1f, -5.8f), new Vector3(1f, 2f, 10f));
        PhysicsFixture.Box("Post", new Vector3(2.5f, 1f, 0f), new Vector3(0.6f, 2f, 0.6f));
        Surface(radius: 0.5f).BuildNavMesh();

        var from = new Vector3(-6f, 0f, 4f);
        var to = new Vector3(6f, 0f, -3f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Through the gap (about 14 plus the step round the post), not round the wall ends (about 25).
        Assert.InRange(path.length, 13.5f, 17f);

        var walker = PhysicsFixture.Walker("Walker", from, radius: 0.45f);
        var follow = walker.sceneObject.AddComponent<PathFollower>();
        follow.corners = path.corners;
        Assert.True(host.RunUntil(() => follow.next >= path.corners.Length, 15f), "stuck at " + walker.transform.position + " heading for corner " + follow.next);
        Assert.True(Vector2.Distance(new Vector2(to.X, to.Z), new Vector2(walker.transform.position.X, walker.transform.position.Z)) < 0.3f);
    }

    [Fact]
    public void OpenGroundGivesAStraightTwoCornerPath()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 2f, size: 30f);
        Surface().BuildNavMesh();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-10f, 2.3f, -10f), new Vector3(9f, 2f, 8f), Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(new[] { new Vector3(-10f, 2f, -10f), new Vector3(9f, 2f, 8f) }, path.corners);
    }

    [Fact]
    public void AGoalOffTheMeshGivesAPartialPathEndingAtTheNearestReachablePoint()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, size: 20f);
        Surface().BuildNavMesh();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(30f, 0f, 0f), Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        // The ground ends at x = 10; the edge band of one radius is cut away.
        Assert.InRange(end.X, 9.2f, 9.6f);
        Assert.Equal(0f, end.Z, 3);
    }

    [Fact]
    public void AGoalInAnAreaOutsideTheMaskIsNotReached()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, size: 20f);
        // A strip of swamp across the middle, area 3.
        var swamp = PhysicsFixture.Box("Swamp", new Vector3(0f, 0.05f, 0f), new Vector3(4f, 0.1f, 20f));
        swamp.sceneObject.AddComponent<NavMeshArea>().area = 3;
        Surface().BuildNavMesh();
        var path = new NavMeshPath();

        var from = new Vector3(-6f, 0f, 0f);
        Assert.True(NavMesh.CalculatePath(from, new Vector3(0f, 0.1f, 0f), Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].X < -1.5f);

        // Across the swamp only when its area is allowed.
        var across = new Vector3(6f, 0f, 0f);
        Assert.True(NavMesh.CalculatePath(from, across, Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(NavMesh.CalculatePath(from, across, Walkable | (1 << 3), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void AStartOffTheMeshOrNoMeshAtAllIsInvalid()
    {
        using var host = new HeadlessHost();
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(1f, 0f, 1f), Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);

        PhysicsFixture.Ground(top: 0f, size: 10f);
        Surface().BuildNavMesh();
        Assert.False(NavMesh.CalculatePath(new Vector3(40f, 0f, 0f), Vector3.Zero, Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        // Too far above the ground (more than the agent's height) is off the mesh as well.
        Assert.False(NavMesh.CalculatePath(new Vector3(0f, 5f, 0f), new Vector3(1f, 0f, 1f), Walkable, path));
    }

    [Fact]
    public void LedgesAndStepsTooHighCutTheMesh()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, size: 20f);
        // A plateau 1 high: more than the 0.4 climb, so nobody walks up to it.
        PhysicsFixture.Box("Plateau", new Vector3(5f, 0.5f, 0f), new Vector3(6f, 1f, 6f));
        // A low kerb 0.2 high can be stepped over.
        PhysicsFixture.Box("Kerb", new Vector3(-5f, 0.1f, 0f), new Vector3(1f, 0.2f, 20f));
        Surface().BuildNavMesh();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(5f, 1f, 0f), Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(-8f, 0f, 0f), Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void RebuildingPicksUpNewObstacles()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, size: 20f);
        var surface = Surface();
        surface.BuildNavMesh();
        var path = new NavMeshPath();
        var from = new Vector3(-5f, 0f, 0f);
        var to = new Vector3(5f, 0f, 0f);
        NavMesh.CalculatePath(from, to, Walkable, path);
        Assert.Equal(2, path.corners.Length);

        // A wall right across the ground: before the rebuild the old mesh still answers.
        PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 20f));
        NavMesh.CalculatePath(from, to, Walkable, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        surface.BuildNavMesh();
        NavMesh.CalculatePath(from, to, Walkable, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        surface.enabled = false;
        Assert.False(NavMesh.CalculatePath(from, to, Walkable, path));
    }

    [Fact]
    public void ASurfaceBuildsOnStartFromStaticCollidersOnly()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(top: 0f, size: 20f);
        // A moving body standing in the way is no obstacle to the mesh; a trigger neither.
        PhysicsFixture.Walker("Walker", new Vector3(0f, 0f, 0f));
        PhysicsFixture.Box("Zone", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var surface = SceneObject.Create("NavMesh").AddComponent<NavMeshSurface>();
        host.Step();
        Assert.NotNull(surface.navMeshData);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), Walkable, path);
        Assert.Equal(2, path.corners.Length);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void ATriangleMeshGroundWithGridAlignedEdgesHasNoHoles()
    {
        using var host = new HeadlessHost();
        // A 10 × 10 grid of unit quads, each split on its diagonal: cell centres of a 0.25 grid
        // fall exactly on those diagonals.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z <= 10; z++)
        {
            for (int x = 0; x <= 10; x++)
                vertices.Add(new Vector3(x - 5f, 0f, z - 5f));
        }
        for (int z = 0; z < 10; z++)
        {
            for (int x = 0; x < 10; x++)
            {
                int i = z * 11 + x;
                triangles.AddRange(new[] { i, i + 11, i + 12, i, i + 12, i + 1 });
            }
        }
        var obj = SceneObject.Create("Terrain");
        obj.AddComponent<MeshCollider>().shared_mesh = new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
        var surface = Surface();
        surface.agent_radius = 0.25f;
        surface.BuildNavMesh();
        var data = surface.navMeshData!;
        for (float x = -4f; x <= 4f; x += 0.37f)
        {
            for (float z = -4f; z <= 4f; z += 0.41f)
                Assert.True(data.IsWalkable(new Vector3(x, 0f, z)), "hole at " + x + ", " + z);
        }
    }

    [Fact]
    public void RaysCastOnManyThreadsGiveTheGridOfOneThread()
    {
        using var host = new HeadlessHost();
        // Seven and a half bands of rows at this cell size; floors overlapping at one height in two
        // areas (the first listed wins the tie); a plank and a post between the cell centres (the
        // cell under their middle is marked), one along the bands from the fourth into others; a
        // triangle-mesh hill and boxes standing about.
        PhysicsFixture.Ground(top: 0f, size: 30f);
        var mud = PhysicsFixture.Box("Mud", new Vector3(3f, -0.05f, 2f), new Vector3(6f, 0.1f, 9f));
        mud.sceneObject.AddComponent<NavMeshArea>().area = 3;
        var marsh = PhysicsFixture.Box("Marsh", new Vector3(8f, -0.03f, -8f), new Vector3(5f, 0.1f, 5f));
        marsh.sceneObject.AddComponent<NavMeshArea>().area = 4;
        PhysicsFixture.Box("Plank across", new Vector3(0f, 0.4f, 4.2f), new Vector3(12f, 0.05f, 0.08f));
        PhysicsFixture.Box("Plank along", new Vector3(-6.2f, 0.4f, 0f), new Vector3(0.08f, 0.05f, 14f));
        PhysicsFixture.Box("Post", new Vector3(-9.06f, 1f, -9.03f), new Vector3(0.08f, 2f, 0.08f));
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z <= 8; z++)
        {
            for (int x = 0; x <= 8; x++)
                vertices.Add(new Vector3(x * 1.3f - 12f, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f) * 0.6f + 0.3f, z * 1.7f - 6f));
        }
        for (int z = 0; z < 8; z++)
        {
            for (int x = 0; x < 8; x++)
            {
                int i = z * 9 + x;
                triangles.AddRange(new[] { i, i + 9, i + 10, i, i + 10, i + 1 });
            }
        }
        SceneObject.Create("Hill").AddComponent<MeshCollider>().shared_mesh = new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
        for (int i = 0; i < 12; i++)
            PhysicsFixture.Box("Crate " + i, new Vector3(i * 2.3f - 13f, 0.5f, (i * 7 % 11) * 2.4f - 12f), new Vector3(1f, 1f, 1f));

        var surface = Surface();
        int before = NavMeshBuilder.workers;
        try
        {
            NavMeshBuilder.workers = 1;
            surface.BuildNavMesh();
            var alone = surface.navMeshData!;
            NavMeshBuilder.workers = 8;
            surface.BuildNavMesh();
            var many = surface.navMeshData!;
            Assert.True(alone.depth > 7 * 16, "the grid has " + alone.depth + " rows, too few for eight bands");
            Assert.Equal(alone.heights, many.heights);
            Assert.Equal(alone.areas, many.areas);
            Assert.Equal(alone.rectOf, many.rectOf);
            int Cell(float x, float z) => (int)((z + 15f) / 0.25f) * alone.width + (int)((x + 15f) / 0.25f);
            Assert.Equal(alone.areas[Cell(0f, -10f)], alone.areas[Cell(3f, 2f)]);
            Assert.Equal(4, alone.areas[Cell(8f, -8f)]);
            // The thin plank along the bands gave the cell under its middle its top.
            Assert.Equal(0.425f, alone.heights[Cell(-6.2f, 0f)], 3);
        }
        finally
        {
            NavMeshBuilder.workers = before;
        }
    }
}
