using System.Numerics;

namespace Kestrune;

/// <summary>
/// Lets the player be seen through a tall thing (a tree, a rock, a wall) that stands between the
/// camera and them: while the thing is near the point the camera looks at and on the camera's side
/// of it, its renderers draw see-through copies of their materials, and the solid copies again once
/// it is out of the way. The see-through copies are blended and drawn after everything solid; the
/// thing still casts its full shadow, since the shadow pass never looks at blending. The change
/// eases in and out over <see cref="fade_time"/> rather than popping. Solid, the renderers hold
/// their authored shared materials, so things of a kind still draw together in one call.
/// </summary>
public class TransparentBehindFX : Component
{
    private static readonly Registry<TransparentBehindFX> see_list = new();

    /// <summary>Alpha multiplier of the see-through copies.</summary>
    public float opacity = 0.5f;

    /// <summary>Furthest distance from the camera's target at which the thing turns see-through.</summary>
    public float distance = 5f;

    /// <summary>Seconds between visibility tests.</summary>
    public float refresh_rate = 0.25f;

    /// <summary>Seconds to ease from solid to see-through and back.</summary>
    public float fade_time = 0.3f;

    private Selectable? select;
    private Buildable? buildable;
    private readonly List<Renderer> renders = new();
    private readonly List<Material?> materials = new();
    private readonly List<Material?> materials_transparent = new();
    // Each slot's colour as the thing woke; the see-through copies fade from its alpha.
    private readonly List<Color> colors = new();
    private float timer;
    private bool wanted;

    /// <summary>How see-through the thing is now: 0 solid, 1 at <see cref="opacity"/>.</summary>
    public float fade { get; private set; }

    /// <summary>True while the renderers draw the see-through copies.</summary>
    public bool IsTransparent() => fade > 0f;

    protected override void Awake()
    {
        see_list.Add(this);
        select = GetComponent<Selectable>();
        buildable = GetComponent<Buildable>();
        renders.AddRange(GetComponentsInChildren<Renderer>(includeInactive: true));
        foreach (Renderer render in renders)
        {
            foreach (Material? source in render.materials)
            {
                // The solid state keeps the shared material: a copy per thing would give every tree
                // a material of its own and break the drawing of like things in one call.
                bool colored = source != null && MaterialTool.HasColor(source);
                materials.Add(colored ? source : null);
                colors.Add(colored ? source!.color : Color.white);
            }
        }
        // Spread the tests of many things over the period instead of running them all in one frame.
        timer = refresh_rate > 0f ? (see_list.Count * 0.618f % 1f) * refresh_rate : 0f;
    }

    protected override void OnDestroy() => see_list.Remove(this);

    protected override void Update()
    {
        if (select != null && !select.IsActive())
            return;
        // A ghost being placed shows its own tint, which must not be swapped away under it.
        if (buildable != null && buildable.IsBuilding())
            return;
        timer += Time.deltaTime;
        if (timer > refresh_rate)
        {
            timer = 0f;
            wanted = IsInTheWay();
        }
        float goal = wanted ? 1f : 0f;
        if (fade == goal)
            return;
        float step = fade_time > 0f ? Time.deltaTime / fade_time : 1f;
        fade = wanted ? MathF.Min(1f, fade + step) : MathF.Max(0f, fade - step);
        MakeSeeThroughCopies();
        for (int j = 0; j < materials_transparent.Count; j++)
        {
            Material? see = materials_transparent[j];
            if (see == null)
                continue;
            Color c = see.color;
            see.color = new Color(c.r, c.g, c.b, colors[j].a * (1f - fade * (1f - opacity)));
        }
        SetMaterial(fade > 0f);
    }

    // Made the first time the thing is in the way, not as it wakes: of the thousands of trees and
    // rocks in a world only the few the player walks behind ever need them.
    private void MakeSeeThroughCopies()
    {
        if (materials_transparent.Count == materials.Count)
            return;
        materials_transparent.Clear();
        for (int j = 0; j < materials.Count; j++)
        {
            if (materials[j] is not { } source)
            {
                materials_transparent.Add(null);
                continue;
            }
            Material see = source.Copy();
            Color c = colors[j];
            see.color = new Color(c.r, c.g, c.b, c.a * opacity);
            MaterialTool.ChangeRenderMode(see, BlendMode.Fade);
            materials_transparent.Add(see);
        }
    }

    /// <summary>Near the camera's target and on the camera's side of it: between the camera and the player.</summary>
    private bool IsInTheWay()
    {
        TheCamera? cam = TheCamera.Get();
        if (cam == null)
            return false;
        Vector3 v = transform.position - cam.GetTargetPos();
        float length = v.Length();
        if (length >= distance)
            return false;
        // Standing right on the target counts as in the way: the player is inside it.
        return length < 1e-4f || Vector3.Dot(v / length, cam.GetFacingFront()) < 0f;
    }

    /// <summary>Puts the see-through or the solid copies into every renderer's slots.</summary>
    public void SetMaterial(bool transparent)
    {
        if (transparent)
            MakeSeeThroughCopies();
        int j = 0;
        foreach (Renderer render in renders)
        {
            Material?[] slots = render.materials;
            bool changed = false;
            for (int k = 0; k < slots.Length; k++, j++)
            {
                List<Material?> list = transparent ? materials_transparent : materials;
                if (j >= list.Count)
                    continue;
                Material? picked = list[j];
                if (picked != null && !ReferenceEquals(picked, slots[k]))
                {
                    slots[k] = picked;
                    changed = true;
                }
            }
            if (changed)
                render.materials = slots;
        }
    }

    public static Registry<TransparentBehindFX> GetAll() => see_list;
}
