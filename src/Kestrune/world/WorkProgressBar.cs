using System.Numerics;

namespace Kestrune;

/// <summary>
/// A small bar floating over a furnace, cooking pot or fire while it works: how far the smelt or
/// the dish has got, or how much of the fire's fuel is left. It is shown only while a player
/// stands within <see cref="show_range"/>, so a camp full of stations does not fill the screen.
/// The bar is built here as a world canvas, a child of the station, from plain rectangles.
/// </summary>
public class WorkProgressBar : Component
{
    /// <summary>Metres from the station within which a player sees the bar.</summary>
    public float show_range = 4f;

    /// <summary>Height of the bar's bottom edge over the station's origin, in metres.</summary>
    public float height = 1.2f;

    public SceneObject? bar_root { get; private set; }
    public ProgressBar? bar { get; private set; }

    private Furnace? furnace;
    private MixingPot? pot;
    private Firepit? fire;

    // A fire's bar is the fuel left against the most it held since it was last lit, so adding
    // wood fills it rather than spilling past the end.
    private float peak_fuel;

    protected override void Awake()
    {
        furnace = GetComponent<Furnace>();
        pot = GetComponent<MixingPot>();
        fire = GetComponent<Firepit>();
        bar_root = SceneObject.Create("Work Bar");
        bar_root.transform.SetParent(transform, false);
        bar_root.transform.localPosition = new Vector3(0f, height, 0f);
        var root_rect = bar_root.AddComponent<RectTransform>();
        root_rect.size_delta = new Vector2(100f, 14f);
        root_rect.pivot = new Vector2(0.5f, 0f);
        var canvas = bar_root.AddComponent<Canvas>();
        canvas.render_mode = CanvasRenderMode.WorldSpace;
        canvas.world_unit = 0.008f;
        var back = bar_root.AddComponent<Image>();
        back.color = new Color(0.08f, 0.1f, 0.09f, 0.85f);
        back.raycast_target = false;
        var fill_obj = SceneObject.Create("Fill");
        fill_obj.transform.SetParent(bar_root.transform, false);
        var fill_rect = fill_obj.AddComponent<RectTransform>();
        fill_rect.anchor_min = Vector2.Zero;
        fill_rect.anchor_max = Vector2.One;
        fill_rect.Stretch(2f);
        var fill = fill_obj.AddComponent<Image>();
        fill.color = new Color(0.85f, 0.64f, 0.25f, 1f);
        fill.image_type = ImageType.Filled;
        fill.fill_method = FillMethod.Horizontal;
        fill.fill_amount = 0f;
        fill.raycast_target = false;
        bar = bar_root.AddComponent<ProgressBar>();
        bar.bar_fill = fill;
        bar.max_value = 100;
        bar_root.SetActive(false);
    }

    protected override void Update()
    {
        float? progress = GetWork();
        bool show = progress.HasValue && IsPlayerNear();
        if (show)
        {
            bar!.SetValue((int)MathF.Round(progress!.Value * bar.max_value));
            bar.Step(0f);
        }
        if (SceneObject.Alive(bar_root) && bar_root!.activeSelf != show)
            bar_root.SetActive(show);
    }

    /// <summary>How far the work has got, 0 to 1, or none while the station is idle.</summary>
    public float? GetWork()
    {
        if (Alive(furnace) && furnace!.HasItem())
            return furnace.GetProgress();
        if (Alive(pot) && pot!.GetResult() != null && !pot.IsResultReady())
            return pot.GetCookProgress();
        if (Alive(fire) && fire!.IsOn() && fire.fuel > 0f)
        {
            peak_fuel = Math.Max(peak_fuel, fire.fuel);
            return Math.Clamp(fire.fuel / peak_fuel, 0f, 1f);
        }
        if (Alive(fire))
            peak_fuel = 0f;
        return null;
    }

    public bool IsShown() => SceneObject.Alive(bar_root) && bar_root!.activeSelf;

    private bool IsPlayerNear()
    {
        foreach (PlayerCharacter player in PlayerCharacter.GetAll())
        {
            if (Alive(player) && (player.transform.position - transform.position).Length() <= show_range)
                return true;
        }
        return false;
    }
}
