using System.Collections.Concurrent;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// Walking paths over the navigation mesh. <see cref="CalculatePath"/> answers on the calling thread
/// before it returns; the queue exists so that a step may also run on a worker thread
/// (<see cref="DoCalculatePath"/>).
/// </summary>
public static class NavMeshTool
{
    /// <summary>Pending requests, first in first out. Made on first use, never replaced or cleared.</summary>
    public static readonly ConcurrentQueue<NavMeshToolPath> thread_list = new();

    /// <summary>Makes a request, queues it, runs one step of the queue here and hands the request to the callback.</summary>
    public static void CalculatePath(Vector3 from, Vector3 to, int layerMask, Action<NavMeshToolPath>? callback)
    {
        var request = new NavMeshToolPath
        {
            from = from,
            to = to,
            layerMask = layerMask,
            completed = false,
            success = false,
            path = null,
        };
        thread_list.Enqueue(request);
        CalculateThread();
        callback?.Invoke(request);
    }

    /// <summary>Answers the request at the head of the queue, if there is one.</summary>
    public static void CalculateThread()
    {
        if (!thread_list.TryDequeue(out var request))
            return;
        var answer = new NavMeshPath();
        bool found = NavMesh.CalculatePath(request.from, request.to, request.layerMask, answer);
        request.success = found && answer.status == NavMeshPathStatus.PathComplete;
        request.path = answer.corners;
        request.completed = true;
    }

    /// <summary>
    /// Runs one queue step on a pooled worker thread and, once it has finished, calls the callback
    /// with <paramref name="tpath"/> on the main thread in a later frame. It does not queue
    /// <paramref name="tpath"/>: the step answers whichever request is at the head of the queue.
    /// </summary>
    public static void DoCalculatePath(NavMeshToolPath tpath, Action<NavMeshToolPath>? callback)
    {
        var work = Task.Run(CalculateThread);
        var service = Engine.scene?.GetService<NavigationService>();
        if (service != null)
            service.ContinueOnMainThread(work, () => callback?.Invoke(tpath));
        else
            Log.Warning("A path was computed with no scene to report back to");
    }
}
