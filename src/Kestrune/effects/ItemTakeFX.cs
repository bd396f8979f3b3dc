using System.Numerics;

namespace Kestrune;

/// <summary>
/// The icon of an item just taken or gained, flying from where it was in the world into the slot
/// of the interface it went to and shrinking as it nears it, so the player sees where it went. It
/// lasts two seconds at most: with no panel showing that inventory it only hangs where it began
/// and fades from sight with the time.
/// </summary>
public class ItemTakeFX : Component
{
    /// <summary>Longest the effect lives, in seconds, whether it arrived or not.</summary>
    public const float MaxLife = 2f;

    /// <summary>Closer than this to the slot it has arrived.</summary>
    public const float ArriveDistance = 0.1f;

    public SpriteRenderer? icon;

    /// <summary>World units a second.</summary>
    public float fx_speed = 10f;

    public InventoryType inventory_target = InventoryType.None;
    public int slot_target = -1;

    private Vector3 start_pos;
    private Vector3 start_scale = Vector3.One;
    private float timer;

    protected override void Awake()
    {
        start_pos = transform.position;
        start_scale = transform.localScale;
    }

    /// <summary>
    /// Shows the item flying from the point to the slot, when the game names an effect for it. An
    /// item that went to the equipment flies to the slot it is worn in.
    /// </summary>
    public static ItemTakeFX? DoTakeFX(Vector3 position, ItemData? item, InventoryType inventory, int target_slot)
    {
        ObjectTemplate? template = GameData.Get()?.item_take_fx;
        if (template == null || item == null)
            return null;
        SceneObject obj = Templates.Instantiate(template, position, Quaternion.Identity);
        ItemTakeFX? fx = obj.GetComponent<ItemTakeFX>();
        if (fx == null)
        {
            Log.Warning("The item take effect " + template + " has no ItemTakeFX");
            SceneObject.Destroy(obj);
            return null;
        }
        fx.SetItem(item, inventory, target_slot);
        return fx;
    }

    public void SetItem(ItemData item, InventoryType inventory, int target_slot)
    {
        inventory_target = inventory;
        slot_target = target_slot;
        if (icon != null)
            icon.sprite = item.GetIcon();
    }

    protected override void Start()
    {
        if (slot_target < 0)
            SceneObject.Destroy(sceneObject);
    }

    protected override void Update()
    {
        if (slot_target < 0)
            return;
        if (ItemSlotPanel.Get(inventory_target) is ItemSlotPanel panel && panel.IsVisible())
        {
            Vector3 dest = panel.GetSlotWorldPosition(slot_target);
            Vector3 r = dest - transform.position;
            Vector3 whole = dest - start_pos;
            float left = r.Length();
            if (left < ArriveDistance)
            {
                SceneObject.Destroy(sceneObject);
                return;
            }
            transform.position += r / left * MathF.Min(fx_speed * Time.deltaTime, left);
            float all = whole.Length();
            transform.localScale = start_scale * (all > 1e-4f ? MathF.Min(1f, left / all) : 0f);
            if (TheCamera.GetCamera() is Camera cam)
                transform.rotation = MathUtil.LookRotation(cam.transform.forward, Vector3.UnitY);
        }
        timer += Time.deltaTime;
        if (timer > MaxLife)
            SceneObject.Destroy(sceneObject);
    }
}
