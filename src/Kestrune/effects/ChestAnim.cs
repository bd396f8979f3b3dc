using System.Numerics;

namespace Kestrune;

/// <summary>
/// Swings a chest's lid open while its storage panel shows this very chest, and shut again
/// after; the lid eases toward where it should be rather than snapping.
/// </summary>
public class ChestAnim : Component
{
    /// <summary>Turns about its local x axis; author it at the hinge, with the lid as its child.</summary>
    public SceneObject? chest_lid;

    /// <summary>Optional: an authored highlight of the lid, turned with it.</summary>
    public SceneObject? chest_lid_outline;

    /// <summary>Degrees the lid turns about its local x axis when open (negative lifts a lid hinged at the back).</summary>
    public float open_angle = -100f;

    private Quaternion start_rot = Quaternion.Identity;
    private Selectable? select;

    protected override void Start()
    {
        select = GetComponent<Selectable>();
        if (SceneObject.Alive(chest_lid))
            start_rot = chest_lid!.transform.localRotation;
    }

    /// <summary>True while the storage panel is showing this chest's inventory.</summary>
    public bool IsOpen()
    {
        StoragePanel? panel = StoragePanel.Get();
        string uid = select?.GetUID() ?? "";
        return panel != null && panel.IsVisible() && uid.Length > 0 && panel.GetStorageUID() == uid;
    }

    protected override void Update()
    {
        Quaternion target = IsOpen() ? start_rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, open_angle * MathUtil.Deg2Rad) : start_rot;
        float t = Math.Clamp(10f * Time.deltaTime, 0f, 1f);
        if (SceneObject.Alive(chest_lid))
            chest_lid!.transform.localRotation = Quaternion.Slerp(chest_lid.transform.localRotation, target, t);
        if (SceneObject.Alive(chest_lid_outline))
            chest_lid_outline!.transform.localRotation = Quaternion.Slerp(chest_lid_outline.transform.localRotation, target, t);
    }
}
