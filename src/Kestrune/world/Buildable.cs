using System.Numerics;

namespace Kestrune;

/// <summary>
/// Placement of a construction or plant. While the player places it, it is a see-through ghost
/// that follows the aim, snaps to the grid and onto floors, and turns red where it cannot stand;
/// once built it is solid again and keeps watching its floor, dying with its loot when the floor
/// goes or the ground under it stops being flat.
/// </summary>
public class Buildable : Component
{
    public BuildableType type = BuildableType.Default;

    /// <summary>How far ahead of the player a gamepad-aimed ghost stands, and how high above the aim the floor search starts.</summary>
    public float build_distance = 2f;

    public float grid_size = 1f;

    /// <summary>Surfaces that count as floor (layer 9).</summary>
    public int floor_layer = 512;

    /// <summary>What stops a build (layer 0).</summary>
    public int obstacle_layer = 1;

    /// <summary>Radius of the obstacle sphere and spread of the side rays.</summary>
    public float build_obstacle_radius = 0.4f;

    /// <summary>Height above the base from which the ground rays start; they reach twice as far down.</summary>
    public float build_ground_dist = 0.4f;

    public bool ignore_flat_ground;

    /// <summary>Played by the player's building when a build is confirmed.</summary>
    public SoundClip? build_audio;

    /// <summary>Made where the build finishes; may be absent.</summary>
    public ObjectTemplate? build_fx;

    /// <summary>Called when the build finishes, with the player who built it (null when code built it).</summary>
    public readonly CallbackList<PlayerCharacter?> onBuild = new();

    public Selectable? selectable { get; private set; }
    public Destructible? destruct { get; private set; }
    public UniqueID? unique_id { get; private set; }

    public PlayerCharacter? building_character { get; private set; }
    public bool building_mode { get; private set; }
    public bool position_set { get; private set; }
    public bool visible_set { get; private set; } = true;
    public Color prev_color { get; private set; } = Color.white;
    /// <summary>
    /// Where in the slow check's period this one is checked: each built thing of a scene at its
    /// own point, so a world of thousands of them checks a few each frame instead of all of them
    /// on one frame; every one is still checked within each period.
    /// </summary>
    public float check_phase { get; private set; }

    // Kept by the scene's floor watch: whether it should check this one, and whether it is listed.
    internal bool floor_watched;
    internal bool floor_listed;

    // The last slow check that found the floor holding: what it asked, and the physics world's
    // change stamp when it asked.
    private bool floor_held;
    private (Vector3 center, float radius, float ground, int layers, bool flat) floor_asked;
    private long floor_serial;

    public const float SlowCheckPeriod = 0.5f;
    public static readonly Color InvalidTint = new(0.9f, 0f, 0f, 0.5f);
    public static readonly Color ValidTint = new(1f, 1f, 1f, 0.5f);

    private readonly List<Collider> colliders = new();
    private readonly List<MeshRenderer> renders = new();
    private readonly List<Material?> materials = new();
    private readonly List<Material?> materials_transparent = new();
    private readonly List<Color> materials_color = new();

    // The materials the tinting copies are made from, as they were on creation. The copies are
    // made at the first tint: most built things are never tinted (they are built at once or
    // respawned from a save), and two copies of every material of thousands of them cost more
    // than making them.
    private readonly List<Material?> tint_sources = new();

    // Which scene the phases are being handed out in, and how many it has had.
    private static Scene? phase_scene;
    private static int phase_count;

    private static readonly List<Collider> overlap_hits = new();
    private static readonly List<RaycastHit> ray_hits = new();
    private static readonly Vector3[] ground_points = new Vector3[5];
    private static readonly List<RaycastHit>[] ground_hits = [new(), new(), new(), new(), new()];
    // Which one is probing its ground, for the one shared filter (no delegate made for each of thousands).
    private static Buildable? probing;
    private static readonly Func<Collider, bool> belongs_to_probing = static c => probing != null && probing.BelongsToThis(c);

    /// <summary>The colliders that are solid once built (turned into triggers while a ghost).</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    public IReadOnlyList<MeshRenderer> Renders => renders;

    protected override void Awake()
    {
        check_phase = NextPhase(sceneObject.scene);
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        unique_id = GetComponent<UniqueID>();

        renders.AddRange(GetComponentsInChildren<MeshRenderer>(true));
        foreach (MeshRenderer render in renders)
        {
            foreach (Material? material in render.materials)
            {
                bool tinted = material != null && material.HasProperty("_Color");
                tint_sources.Add(tinted ? material : null);
                materials_color.Add(tinted ? material!.color : Color.white);
            }
        }

        foreach (Collider collider in GetComponentsInChildren<Collider>(true))
        {
            if (collider.enabled && !collider.is_trigger)
                colliders.Add(collider);
        }
    }

    protected override void Update()
    {
        if (building_mode && Alive(building_character))
        {
            if (!position_set)
                FollowAim();
            bool valid = CheckIfCanBuild();
            SetModelColor(valid ? ValidTint : InvalidTint, !valid);
        }
        // Once placed it only has its slow check, which the floor watch runs for all of them.
        if (!building_mode)
            PauseUpdate();
    }

    protected override void Start()
    {
        // Only a thing with hit points can die of its floor going.
        if (destruct != null)
            sceneObject.scene?.GetService<FloorWatch>().Watch(this);
    }

    protected override void OnDestroy() => floor_watched = false;

    private void FollowAim()
    {
        PlayerCharacter character = building_character!;
        PlayerControls? controls = PlayerControls.Get();
        if (controls != null && controls.IsGamePad())
        {
            Vector3 forward = character.transform.forward;
            transform.position = character.transform.position + forward * build_distance;
            transform.rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            FindAutoPosition();
        }
        else if (IsUsingMouse() || (controls != null && MathF.Abs(controls.GetRotateCam()) > 0.1f))
        {
            if (FindPointerFloor(out Vector3 point))
                transform.position = point;
            if (TheCamera.Get() is TheCamera cam)
                transform.rotation = cam.GetFacingRotation();
            FindAutoPosition();
        }

        // On a phone the ghost shows only while the finger is down.
        if (TheGame.IsMobile())
            SetBuildVisible(Input.touchCount > 0 || Input.GetMouseButton(0));
    }

    private static bool IsUsingMouse() =>
        Input.mousePositionDelta != Vector2.Zero || Input.GetMouseButton(0) || Input.GetMouseButton(1);

    // The ground under the pointer, seen through the camera; the ghost's own colliders are triggers
    // while it is placed, so the ray passes through them.
    private bool FindPointerFloor(out Vector3 point)
    {
        point = default;
        Camera? cam = TheCamera.GetCamera();
        if (cam == null)
            return false;
        Ray ray = cam.ScreenPointToRay(Input.mousePosition);
        Physics.RaycastAll(ray.origin, ray.direction, ray_hits, 1000f, Physics.AllLayers, false);
        foreach (RaycastHit hit in ray_hits)
        {
            if (hit.collider != null && hit.collider.GetComponentInParent<PlayerCharacter>() == null)
            {
                point = hit.point;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Where in its period a new one's slow check starts: the fractional parts of multiples of the
    /// golden ratio, which spread any number of consecutive ones evenly over the period. Counted
    /// per scene, so the same scene built the same way checks on the same frames.
    /// </summary>
    private static float NextPhase(Scene? scene)
    {
        if (scene != phase_scene)
        {
            phase_scene = scene;
            phase_count = 0;
        }
        double turn = phase_count++ * 0.6180339887498949;
        return (float)(turn - Math.Floor(turn)) * SlowCheckPeriod;
    }

    /// <summary>A built thing whose floor went, or whose ground became uneven, dies with its loot.</summary>
    internal void SlowCheck()
    {
        if (!isActiveAndEnabled || destruct == null || !Alive(destruct) || destruct.IsDead() || building_mode)
            return;
        // The rays only reach the colliders over the ground points: when none of them changed since
        // the floor last held, and this one asks the same from the same place, it still holds.
        Vector3 center = BasePoint();
        float r = build_obstacle_radius;
        var ask = (center, r, build_ground_dist, floor_layer, ignore_flat_ground);
        Vector3 reach = new(MathF.Abs(r), 0f, MathF.Abs(r));
        if (floor_held && ask == floor_asked && !Physics.ChangedSince(center - reach, center + reach, floor_serial))
            return;
        floor_serial = Physics.changeSerial;
        floor_asked = ask;
        floor_held = FloorHolds();
        if (!floor_held)
            destruct.Kill();
    }

    // The slow check's two questions (floor under some ground point, solid ground under every one)
    // answered from one ray per point, and the five rays cast together, since they fall side by
    // side through the same few colliders: thousands of built things ask every period.
    private bool FloorHolds()
    {
        Vector3 center = BasePoint();
        float r = build_obstacle_radius;
        ground_points[0] = center;
        ground_points[1] = center + new Vector3(r, 0f, 0f);
        ground_points[2] = center - new Vector3(r, 0f, 0f);
        ground_points[3] = center + new Vector3(0f, 0f, r);
        ground_points[4] = center - new Vector3(0f, 0f, r);
        // Free of the flatness rule, it only needs a floor under one of the points.
        int mask = ignore_flat_ground ? floor_layer : Physics.AllLayers;
        probing = this;
        Physics.RaycastAllParallel(ground_points, -Vector3.UnitY, 2f * build_ground_dist, ground_hits, mask, false, belongs_to_probing);
        probing = null;
        bool floor = false;
        foreach (List<RaycastHit> hits in ground_hits)
        {
            bool ground = false;
            foreach (RaycastHit hit in hits)
            {
                if (hit.collider == null)
                    continue;
                ground = true;
                if (PhysicsTool.IsLayerIsInLayerMask(hit.collider.sceneObject.layer, floor_layer))
                {
                    floor = true;
                    break;
                }
                if (floor)
                    break;
            }
            if (!ground && !ignore_flat_ground)
                return false;
        }
        return floor;
    }

    // ----- build mode

    public void StartBuild(PlayerCharacter? character)
    {
        building_character = character;
        building_mode = true;
        ResumeUpdate();
        position_set = false;
        if (Alive(selectable))
            selectable!.enabled = false;
        if (Alive(destruct))
            destruct!.enabled = false;
        // A ghost pushes nothing and nothing pushes it.
        foreach (Collider collider in colliders)
        {
            if (Alive(collider))
                collider.is_trigger = true;
        }
        if (TheGame.IsMobile())
            SetBuildVisible(false);
    }

    public void SetBuildPositionTemporary(Vector3 pos)
    {
        if (!building_mode)
            return;
        transform.position = pos;
        FindAutoPosition();
    }

    public void SetBuildPosition(Vector3 pos)
    {
        if (!building_mode)
            return;
        position_set = true;
        transform.position = pos;
        FindAutoPosition();
        SetBuildVisible(true);
    }

    public void FinishBuild(PlayerCharacter? player = null)
    {
        sceneObject.SetActive(true);
        building_mode = false;
        position_set = true;
        building_character = null;
        foreach (Collider collider in colliders)
        {
            if (Alive(collider))
                collider.is_trigger = false;
        }
        SetBuildVisible(true);
        if (Alive(selectable))
            selectable!.enabled = true;
        if (Alive(destruct))
            destruct!.enabled = true;
        SetModelColor(Color.white, false);
        if (build_fx != null)
            Templates.Instantiate(build_fx, transform.position, Quaternion.Identity);
        onBuild.Invoke(player);
    }

    // ----- tests of the spot

    /// <summary>Nothing in the way, flat ground under it, standing on a floor, and (with a gamepad) reachable.</summary>
    public bool CheckIfCanBuild()
    {
        // All four run, whatever the first says.
        bool overlap = CheckIfOverlap();
        bool flat = CheckIfFlatGround();
        bool floor = CheckValidFloor();
        bool accessible = CheckIfAccessible();
        return !overlap && flat && floor && accessible;
    }

    public bool CheckIfOverlap()
    {
        int blocking = obstacle_layer & ~floor_layer;
        Vector3 pos = transform.position;
        bool blocked = false;
        foreach (Collider collider in colliders)
        {
            if (!Alive(collider))
                continue;
            Physics.OverlapBox(pos, collider.bounds.extents, Quaternion.Identity, overlap_hits, blocking, false);
            foreach (Collider hit in overlap_hits)
            {
                if (!hit.is_trigger && Blocks(hit))
                    blocked = true;
            }
        }
        if (build_obstacle_radius > 0.01f)
        {
            Physics.OverlapSphere(pos, build_obstacle_radius, overlap_hits, blocking, true);
            foreach (Collider hit in overlap_hits)
            {
                if (Blocks(hit))
                    blocked = true;
            }
        }
        return blocked;
    }

    // The player standing on the spot, and the ghost itself, never block it.
    private bool Blocks(Collider hit) =>
        hit.GetComponentInParent<PlayerCharacter>() == null && !BelongsToThis(hit);

    // The thing's own colliders stand on the ground rather than being it.
    private bool BelongsToThis(Collider? collider) =>
        collider != null && ReferenceEquals(collider.GetComponentInParent<Buildable>(), this);

    public bool CheckIfAccessible()
    {
        if (position_set)
            return true;
        PlayerControls? controls = PlayerControls.Get();
        if (controls == null || !controls.IsGamePad())
            return true;
        if (!Alive(building_character))
            return false;
        Vector3 from = building_character!.GetColliderCenter();
        Vector3 to = BasePoint();
        Vector3 dir = to - from;
        float length = dir.Length();
        if (!(length > 0f))
            return true;
        // The player's own body, which the ray starts in, is not in the way; the ghost's
        // colliders are triggers while it is placed, so they are looked for as well.
        Physics.RaycastAll(from, dir / length, ray_hits, length, Physics.AllLayers, true);
        foreach (RaycastHit hit in ray_hits)
        {
            if (hit.collider == null || hit.collider.GetComponentInParent<PlayerCharacter>() != null)
                continue;
            if (BelongsToThis(hit.collider))
                return true;
            if (hit.collider.is_trigger)
                continue;
            return false;
        }
        return true;
    }

    public bool CheckIfFlatGround()
    {
        if (ignore_flat_ground)
            return true;
        foreach (Vector3 origin in GroundOrigins())
        {
            if (!FirstGroundHit(origin, Physics.AllLayers, out _))
                return false;
        }
        return true;
    }

    public bool CheckValidFloor()
    {
        foreach (Vector3 origin in GroundOrigins())
        {
            if (FirstGroundHit(origin, Physics.AllLayers, out RaycastHit hit) && hit.collider != null
                && PhysicsTool.IsLayerIsInLayerMask(hit.collider.sceneObject.layer, floor_layer))
                return true;
        }
        return false;
    }

    public bool CheckValidFloorBuilt()
    {
        foreach (Vector3 origin in GroundOrigins())
        {
            if (FirstGroundHit(origin, floor_layer, out _))
                return true;
        }
        return false;
    }

    private Vector3 BasePoint() => transform.position + new Vector3(0f, build_ground_dist, 0f);

    private Vector3[] GroundOrigins()
    {
        Vector3 center = BasePoint();
        float r = build_obstacle_radius;
        return [center, center + new Vector3(r, 0f, 0f), center - new Vector3(r, 0f, 0f), center + new Vector3(0f, 0f, r), center - new Vector3(0f, 0f, r)];
    }

    // The first surface below the origin within twice the ground distance. The object's own
    // colliders stand on the ground rather than being it, so they are passed over.
    private bool FirstGroundHit(Vector3 origin, int mask, out RaycastHit first)
    {
        Physics.RaycastAll(origin, -Vector3.UnitY, ray_hits, 2f * build_ground_dist, mask, false);
        foreach (RaycastHit hit in ray_hits)
        {
            if (hit.collider != null && !BelongsToThis(hit.collider))
            {
                first = hit;
                return true;
            }
        }
        first = default;
        return false;
    }

    // ----- where it goes

    public void FindAutoPosition()
    {
        if (type == BuildableType.Grid)
        {
            transform.position = FindGridPosition(transform.position);
            transform.rotation = FindGridRotation(transform.rotation);
        }
        transform.position = FindBuildPosition(transform.position, floor_layer);
    }

    /// <summary>pos raised onto the highest floor of the mask found above it by five rays from build_distance up.</summary>
    public Vector3 FindBuildPosition(Vector3 pos, int mask)
    {
        Vector3 top = pos + new Vector3(0f, build_distance, 0f);
        float r = build_obstacle_radius;
        Vector3[] origins = [top, top + new Vector3(r, 0f, 0f), top - new Vector3(r, 0f, 0f), top + new Vector3(0f, 0f, r), top - new Vector3(0f, 0f, r)];
        float drop = build_distance;
        foreach (Vector3 origin in origins)
        {
            if (FirstFloorHit(origin, build_distance + build_ground_dist, mask, out RaycastHit hit) && hit.distance < drop)
                drop = hit.distance;
        }
        return top - new Vector3(0f, drop, 0f);
    }

    // A floor search must not land the ghost on itself (a floor piece being placed is on the floor layer).
    private bool FirstFloorHit(Vector3 origin, float length, int mask, out RaycastHit first)
    {
        Physics.RaycastAll(origin, -Vector3.UnitY, ray_hits, length, mask, false);
        foreach (RaycastHit hit in ray_hits)
        {
            if (hit.collider != null && !BelongsToThis(hit.collider))
            {
                first = hit;
                return true;
            }
        }
        first = default;
        return false;
    }

    public Vector3 FindGridPosition(Vector3 pos)
    {
        if (!(grid_size >= 0.1f))
            return pos;
        float x = MathF.Round(pos.X / grid_size, MidpointRounding.ToEven) * grid_size;
        float z = MathF.Round(pos.Z / grid_size, MidpointRounding.ToEven) * grid_size;
        return new Vector3(x, pos.Y, z);
    }

    public Quaternion FindGridRotation(Quaternion rot)
    {
        Vector3 euler = MathUtil.ToEuler(rot);
        // Angles read back from a rotation carry float noise: 45 degrees must count as a half turn
        // between quarters, not a hair above one.
        float yaw = MathF.Round(MathF.Round(euler.Y, 3) / 90f, MidpointRounding.ToEven) * 90f;
        return MathUtil.FromEuler(euler.X, yaw, euler.Z);
    }

    // ----- looks

    public void SetBuildVisible(bool visible)
    {
        if (visible == visible_set)
            return;
        visible_set = visible;
        foreach (MeshRenderer render in renders)
        {
            if (Alive(render))
                render.enabled = visible;
        }
    }

    /// <summary>
    /// Tints every material: below full alpha through its fading copy, at full alpha through its
    /// opaque copy, times the material's own colour or (with replace) the tint alone. Nothing
    /// changes when the tint is the last one given.
    /// </summary>
    public void SetModelColor(Color color, bool replace)
    {
        if (color == prev_color)
            return;
        if (materials.Count < tint_sources.Count)
            MakeTintMaterials();
        int index = 0;
        foreach (MeshRenderer render in renders)
        {
            if (!Alive(render))
            {
                // Its slots still take their places in the parallel lists.
                index += render.materials.Length;
                continue;
            }
            Material?[] slots = render.materials;
            for (int i = 0; i < slots.Length; i++, index++)
            {
                if (index >= materials.Count || index >= materials_transparent.Count)
                    continue;
                Material? replacement = color.a < 0.99f ? materials_transparent[index] : materials[index];
                if (replacement == null)
                    continue;
                replacement.color = replace ? color : materials_color[index] * color;
                slots[i] = replacement;
            }
            render.materials = slots;
        }
        prev_color = color;
    }

    private void MakeTintMaterials()
    {
        foreach (Material? source in tint_sources)
        {
            if (source == null)
            {
                materials.Add(null);
                materials_transparent.Add(null);
                continue;
            }
            materials.Add(source.Copy());
            Material fading = source.Copy();
            fading.blend_mode = BlendMode.Fade;
            materials_transparent.Add(fading);
        }
    }

    // ----- state

    public bool IsBuilding() => building_mode;

    public bool IsPositionSet() => position_set;

    public bool IsGrid() => type == BuildableType.Grid;

    public Destructible? GetDestructible() => Alive(destruct) ? destruct : null;

    public Selectable? GetSelectable() => Alive(selectable) ? selectable : null;

    public string GetUID() => Alive(unique_id) ? unique_id!.unique_id ?? "" : "";
}
