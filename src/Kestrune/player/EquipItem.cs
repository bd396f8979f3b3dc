using System.Numerics;

namespace Kestrune;

/// <summary>
/// The model of one equipped item, following the attachment point it is held or worn at. It is
/// not parented to the body: it copies the point's place every late frame update, so the body's
/// own animation has already moved the point. Without a point it removes itself.
/// </summary>
public class EquipItem : Component
{
    public ItemData? data;

    public string attack_melee_anim = "Attack";
    public string attack_ranged_anim = "Shoot";

    /// <summary>Seconds before the strike lands.</summary>
    public float attack_windup = 0.7f;

    /// <summary>Seconds after the strike before the next action.</summary>
    public float attack_windout = 0.7f;

    /// <summary>Optional sub-models held in the left and right hand (a pair of gloves, a bow and its arrow).</summary>
    public SceneObject? child_left;
    public SceneObject? child_right;

    public EquipAttach? target;
    public EquipAttach? target_left;
    public EquipAttach? target_right;

    public Vector3 start_scale { get; private set; } = Vector3.One;

    protected override void Start()
    {
        start_scale = transform.localScale;
    }

    protected override void LateUpdate()
    {
        if (!Alive(target))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        Follow(transform, target!, start_scale);
        if (SceneObject.Alive(child_right) && Alive(target_right))
            Follow(child_right!.transform, target_right!, start_scale);
        if (SceneObject.Alive(child_left) && Alive(target_left))
            Follow(child_left!.transform, target_left!, start_scale);
    }

    public PlayerCharacter? GetCharacter() => Alive(target) ? target!.GetCharacter() : null;

    private static void Follow(Transform model, EquipAttach point, Vector3 scale)
    {
        model.SetPositionAndRotation(point.transform.position, point.transform.rotation);
        model.localScale = scale * point.scale;
    }
}
