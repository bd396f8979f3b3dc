/*
 * Checks path requests against a small navigation mesh built on the spot, in two forms.
 * CalculatePath answers through its callback before it returns. DoCalculatePath works with the
 * shared queue thread_list and calls back while the host runs. Because that queue is static, tests
 * that depend on its content empty it first.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class NavMeshToolTests
{
    /// <summary>
    /// Turns off building at start and builds by hand, so the mesh is ready when this returns and
    /// no frame has to run. It needs a live HeadlessHost.
    /// </summary>
    private static void BuildGround(float size = 20f)
    {
        PhysicsFixture.Ground(top: 0f, size: size);
        var surface = SceneObject.Create("NavMesh").AddComponent<NavMeshSurface>();
        surface.build_on_start = false;
        surface.BuildNavMesh();
    }

    [Fact]
    public void CalculatePathAnswersThroughTheCallbackBeforeReturning()
    {
        using var host = new HeadlessHost();
        BuildGround();
        NavMeshToolPath? answer = null;
        var from = new Vector3(-3f, 0f, 0f);
        var to = new Vector3(4f, 0f, 2f);
        NavMeshTool.CalculatePath(from, to, 1, p => answer = p);
        Assert.NotNull(answer);
        Assert.True(answer!.completed);
        Assert.True(answer.success);
        Assert.Equal(from, answer.from);
        Assert.Equal(to, answer.to);
        Assert.Equal(1, answer.layerMask);
        // Nothing stands between the two points on the open ground, so the path is just its two
        // ends.
        Assert.Equal(new[] { from, to }, answer.path);
        // Without a callback the request is still answered (and simply dropped).
        NavMeshTool.CalculatePath(from, to, 1, null);
        Assert.DoesNotContain(answer, NavMeshTool.thread_list);
    }

    /// <summary>
    /// The first case aims at x = 30, beyond ground of size 20; the second aims at a point on the
    /// ground but asks with mask 2 where the successful request used 1. A failed request is still
    /// completed and has a path object, and for the goal off the mesh that path has points.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 1)]
    [InlineData(4f, 0f, 2)]
    public void AGoalOffTheMeshOrOutsideTheMaskIsCompletedWithoutSuccess(float goalX, float goalZ, int mask)
    {
        using var host = new HeadlessHost();
        BuildGround();
        NavMeshToolPath? answer = null;
        NavMeshTool.CalculatePath(Vector3.Zero, new Vector3(goalX, 0f, goalZ), mask, p => answer = p);
        Assert.True(answer!.completed);
        Assert.False(answer.success);
        Assert.NotNull(answer.path);
        if (mask == 1)
            Assert.NotEmpty(answer.path!);
    }

    [Fact]
    public void CalculateThreadOnAnEmptyQueueChangesNothing()
    {
        using var host = new HeadlessHost();
        BuildGround();
        while (NavMeshTool.thread_list.TryDequeue(out _))
        {
        }
        // Not put in the queue, so it must stay untouched when the call finds nothing to take.
        var bystander = new NavMeshToolPath { from = Vector3.Zero, to = Vector3.One, layerMask = 1 };
        NavMeshTool.CalculateThread();
        Assert.Empty(NavMeshTool.thread_list);
        Assert.False(bystander.completed);
        Assert.Null(bystander.path);
    }

    [Fact]
    public void TheAsynchronousFormAnswersTheHeadOfTheQueueAndCallsBackOnTheMainThreadLater()
    {
        using var host = new HeadlessHost();
        BuildGround();
        while (NavMeshTool.thread_list.TryDequeue(out _))
        {
        }
        // The request is queued as well as passed in, since the calculation takes the head of the
        // queue. Emptying the queue first makes this request the head.
        var request = new NavMeshToolPath { from = new Vector3(-2f, 0f, 0f), to = new Vector3(2f, 0f, 1f), layerMask = 1 };
        NavMeshTool.thread_list.Enqueue(request);
        int mainThread = Environment.CurrentManagedThreadId;
        int callbackThread = -1;
        long callbackFrame = -1;
        long startFrame = Time.frameCount;
        NavMeshTool.DoCalculatePath(request, p =>
        {
            Assert.Same(request, p);
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = Time.frameCount;
        });
        // No frame has run since the request, so the callback must still be waiting; -1 marks that
        // it has not come.
        Assert.Equal(-1, callbackThread);
        // Steps the host until the callback arrives, giving up after 5 seconds. The thread id then
        // shows that it ran on the test's own thread.
        Assert.True(host.RunUntil(() => callbackThread != -1, 5f));
        Assert.Equal(mainThread, callbackThread);
        Assert.True(callbackFrame >= startFrame);
        Assert.True(request.completed);
        Assert.True(request.success);
        Assert.Empty(NavMeshTool.thread_list);
    }
}
