namespace Kestrune;

/// <summary>
/// Builds a navigation mesh for its scene from the physics colliders there: solid ones (trigger
/// volumes ignored), on the layers of <see cref="layer_mask"/>, and only those that do not move
/// with a rigid body (<see cref="static_only"/>). Built on start unless already built, and again
/// whenever <see cref="BuildNavMesh"/> is called (a generated world calls it once its ground and
/// objects exist). Path queries use it while the surface is enabled.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public float agent_radius = 0.5f;
    public float agent_height = 2f;
    public float agent_climb = 0.4f;
    public float agent_slope = 45f;
    public float cell_size = 0.5f;
    public int default_area = NavMesh.WalkableArea;

    /// <summary>Collision layers whose colliders make the ground and the obstacles.</summary>
    public int layer_mask = Physics.AllLayers;

    public bool ignore_triggers = true;
    public bool static_only = true;

    /// <summary>Only colliders on this object and its children count.</summary>
    public bool children_only;

    public bool build_on_start = true;

    /// <summary>The mesh last built, or null.</summary>
    public NavMeshData? navMeshData { get; private set; }

    /// <summary>How long the last build took, in milliseconds.</summary>
    public double lastBuildMilliseconds { get; private set; }

    protected internal override void OnEnable()
    {
        if (navMeshData != null)
            sceneObject.scene?.GetService<NavigationService>().SetData(this, navMeshData);
    }

    protected internal override void Start()
    {
        if (build_on_start && navMeshData == null)
            BuildNavMesh();
    }

    protected internal override void OnDisable() => sceneObject.scene?.FindService<NavigationService>()?.SetData(this, null);

    /// <summary>Builds the mesh from the colliders as they are now and puts it in use.</summary>
    public void BuildNavMesh()
    {
        var scene = sceneObject.scene;
        if (scene == null)
            return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var physics = scene.GetService<PhysicsWorld>();
        var all = new List<Collider>();
        physics.CollectColliders(all);
        var sources = new List<Collider>(all.Count);
        foreach (var c in all)
        {
            if (ignore_triggers && c.attachedAsTrigger)
                continue;
            if ((layer_mask & (1 << c.sceneObject.layer)) == 0)
                continue;
            if (static_only && c.body != null && !c.body.isStaticBody)
                continue;
            if (children_only && !IsUnder(c.transform))
                continue;
            sources.Add(c);
        }
        var settings = new NavMeshBuildSettings
        {
            agent_radius = MathF.Max(0f, agent_radius),
            agent_height = MathF.Max(0.01f, agent_height),
            agent_climb = MathF.Max(0f, agent_climb),
            agent_slope = agent_slope,
            cell_size = cell_size > 0.01f ? cell_size : 0.5f,
            default_area = default_area,
        };
        navMeshData = NavMeshBuilder.Build(sources, settings);
        lastBuildMilliseconds = clock.Elapsed.TotalMilliseconds;
        if (navMeshData == null)
            Log.Warning("Navigation surface " + name + " found no ground to build on");
        if (isActiveAndEnabled)
            scene.GetService<NavigationService>().SetData(this, navMeshData);
    }

    /// <summary>Takes the mesh out of use.</summary>
    public void RemoveData()
    {
        navMeshData = null;
        sceneObject.scene?.FindService<NavigationService>()?.SetData(this, null);
    }

    private bool IsUnder(Transform t)
    {
        for (Transform? p = t; p != null; p = p.parent)
        {
            if (p == transform)
                return true;
        }
        return false;
    }
}
