namespace Kestrune;

/// <summary>
/// The navigation meshes of one scene, and the main-thread side of path work done on worker
/// threads: a continuation handed in with <see cref="ContinueOnMainThread"/> runs at the end of the
/// first frame after its task has finished.
/// </summary>
public sealed class NavigationService : SceneService
{
    private readonly List<(object owner, NavMeshData data)> entries = new();
    private readonly List<(Task task, Action then)> waiting = new();

    public IReadOnlyList<NavMeshData> meshes => entries.ConvertAll(e => e.data);

    /// <summary>Sets (or with null removes) the mesh a surface contributes.</summary>
    public void SetData(object owner, NavMeshData? data)
    {
        entries.RemoveAll(e => e.owner == owner);
        if (data != null)
            entries.Add((owner, data));
        PublishIfActive();
    }

    private void PublishIfActive()
    {
        if (Engine.scene == scene)
            NavMesh.Publish(entries.ConvertAll(e => e.data).ToArray());
    }

    /// <summary>Runs <paramref name="then"/> on the main thread once <paramref name="task"/> has finished.</summary>
    public void ContinueOnMainThread(Task task, Action then) => waiting.Add((task, then));

    protected internal override void EndFrame()
    {
        PublishIfActive();
        if (waiting.Count == 0)
            return;
        var done = new List<(Task task, Action then)>();
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            if (waiting[i].task.IsCompleted)
            {
                done.Add(waiting[i]);
                waiting.RemoveAt(i);
            }
        }
        for (int i = done.Count - 1; i >= 0; i--)
        {
            var (task, then) = done[i];
            if (task.IsFaulted)
                Log.Error("Path work on a worker thread failed: " + task.Exception?.GetBaseException());
            try
            {
                then();
            }
            catch (Exception e)
            {
                Log.Error("Path callback failed: " + e);
            }
        }
    }

    protected internal override void Unload()
    {
        entries.Clear();
        waiting.Clear();
        NavMesh.Publish(Array.Empty<NavMeshData>());
    }
}
