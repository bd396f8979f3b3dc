using System.Numerics;

namespace Kestrune;

/// <summary>
/// The player character's companion for everything that moves items in and out of its three
/// containers: the main inventory, the equipment and the best equipped bag. New items go to the
/// main inventory first and the bag second, never to the equipment. The containers live in the
/// save and are looked up anew on every use, so a load or a new bag is seen at once; the models
/// of equipped items are rebuilt from the equipment every frame.
/// </summary>
public class PlayerCharacterInventory : Component
{
    /// <summary>Slots of the main inventory, written into it on start.</summary>
    public int inventory_size = 15;

    /// <summary>Raised with the world item when a pick-up starts.</summary>
    public readonly CallbackList<Item> onTakeItem = new();

    /// <summary>Raised with the world item a drop made.</summary>
    public readonly CallbackList<Item> onDropItem = new();

    /// <summary>Seconds the character is busy picking an item up.</summary>
    public const float TakeDuration = 0.4f;

    private PlayerCharacter? character;
    private readonly List<EquipAttach> equip_attachments = new();

    // Keyed by item id: two equipped items of one kind share one model. A kind without a
    // model is entered with none, so it is not looked for again every frame.
    private readonly Dictionary<string, EquipItem?> equipped_items = new();

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        equip_attachments.AddRange(GetComponentsInChildren<EquipAttach>(true));
    }

    protected override void Start()
    {
        if (InventoryData is InventoryData main)
            main.size = inventory_size;
    }

    protected override void Update()
    {
        var equip = EquipData;
        if (equip == null)
            return;
        foreach (InventoryItemData item in equip.items.Values)
        {
            if (item != null && item.quantity > 0 && !equipped_items.ContainsKey(item.item_id))
                EquipAddedItem(item.item_id);
        }
        List<string>? removed = null;
        foreach (string id in equipped_items.Keys)
        {
            if (!IsEquipped(equip, id))
                (removed ??= new List<string>()).Add(id);
        }
        if (removed != null)
        {
            foreach (string id in removed)
                UnequipRemovedItem(id);
        }
    }

    protected override void OnDestroy()
    {
        foreach (EquipItem? model in equipped_items.Values)
        {
            if (Alive(model))
                SceneObject.Destroy(model!.sceneObject);
        }
        equipped_items.Clear();
    }

    public PlayerCharacter? GetCharacter() => character;

    private int PlayerID => character?.player_id ?? 0;

    private Vector3 Position => (character != null ? character.transform : transform).position;

    // ----- the containers

    /// <summary>The main inventory of this player; none while no game state is current.</summary>
    public InventoryData? InventoryData => InventoryData.Get(InventoryType.Inventory, PlayerID);

    /// <summary>The equipment of this player, its slots numbered by equip index.</summary>
    public InventoryData? EquipData => InventoryData.GetEquip(InventoryType.Equipment, PlayerID);

    /// <summary>
    /// The container of the best equipped bag, or none. It holds as many slots as the bag's kind
    /// says, set here so the bag has its true size whether or not its panel is showing.
    /// </summary>
    public InventoryData? BagData
    {
        get
        {
            InventoryItemData? bag = GetBestEquippedBag();
            if (bag == null)
                return null;
            InventoryData? data = InventoryData.Get(InventoryType.Bag, bag.uid);
            if (data != null && bag.GetItem() is ItemData kind)
                data.size = kind.bag_size;
            return data;
        }
    }

    /// <summary>Of the equipped bags with a uid, the one with the most slots (the first found of equal ones).</summary>
    public InventoryItemData? GetBestEquippedBag()
    {
        var equip = EquipData;
        if (equip == null)
            return null;
        InventoryItemData? best = null;
        int best_size = 0;
        foreach (int slot in equip.SortedSlots())
        {
            InventoryItemData item = equip.items[slot];
            if (item == null || item.quantity <= 0 || string.IsNullOrEmpty(item.uid) || item.GetItem() is not ItemData data)
                continue;
            if (data.bag_size > best_size)
            {
                best = item;
                best_size = data.bag_size;
            }
        }
        return best;
    }

    // ----- container choice

    public bool CanTakeItem(ItemData? item, int quantity)
    {
        if (item == null)
            return false;
        if (InventoryData is InventoryData main && main.CanTakeItem(item.id, quantity))
            return true;
        return BagData is InventoryData bag && bag.CanTakeItem(item.id, quantity);
    }

    public InventoryData? GetValidInventory(ItemData? item, int quantity)
    {
        if (item == null)
            return null;
        if (InventoryData is InventoryData main && main.CanTakeItem(item.id, quantity))
            return main;
        if (BagData is InventoryData bag && bag.CanTakeItem(item.id, quantity))
            return bag;
        return null;
    }

    public bool HasEmptySlot() =>
        (InventoryData?.HasEmptySlot() ?? false) || (BagData?.HasEmptySlot() ?? false);

    // ----- taking world items

    /// <summary>Picks a world item up into the main inventory, or into the bag when only the bag has room for all of it.</summary>
    public void TakeItem(Item? item)
    {
        if (item?.data == null)
            return;
        var bag = BagData;
        var main = InventoryData;
        if (bag != null && (main == null || !main.CanTakeItem(item.data.id, item.quantity)))
            TakeItem(bag, item);
        else if (main != null)
            TakeItem(main, item);
    }

    /// <summary>
    /// Faces the item and is busy picking it up for a moment; only then, if the item is still
    /// there and there is still room, it goes into the container with its durability and uid and
    /// leaves the world. A pick-up asked for while busy is ignored.
    /// </summary>
    public void TakeItem(InventoryData? inventory, Item? item)
    {
        if (inventory == null || !IsInWorld(item) || item!.data == null)
            return;
        if (character != null && character.IsDoingAction())
            return;
        if (!inventory.CanTakeItem(item.data.id, item.quantity))
            return;

        character?.FaceTorward(item.transform.position);
        onTakeItem.Invoke(item);
        if (character != null)
            character.TriggerAction(TakeDuration, () => FinishTake(inventory, item));
        else
            FinishTake(inventory, item);
    }

    private static void FinishTake(InventoryData inventory, Item item)
    {
        // Tested again: another player may have taken it, or the inventory filled up meanwhile.
        if (!IsInWorld(item) || item.data == null || !inventory.CanTakeItem(item.data.id, item.quantity))
            return;
        float durability = item.SaveData?.durability ?? item.data.durability;
        Vector3 from = item.transform.position;
        int slot = inventory.AddItem(item.data.id, item.quantity, durability, item.GetUID());
        item.TakeItem();
        ItemTakeFX.DoTakeFX(from, item.data, inventory.type, slot);
    }

    // Taking a pile removes it from the item registry at once, before its object is destroyed.
    private static bool IsInWorld(Item? item) => Alive(item) && Item.GetAll().Contains(item!);

    // ----- gaining

    public void GainItem(ItemData? item, int quantity) => GainItem(item, quantity, Position);

    /// <summary>Gains into the main inventory, or into the bag when only the bag has room.</summary>
    public void GainItem(ItemData? item, int quantity, Vector3 source_pos)
    {
        if (item == null)
            return;
        var bag = BagData;
        var main = InventoryData;
        if (bag != null && (main == null || !main.CanTakeItem(item.id, quantity)))
            GainItem(bag, item, quantity, source_pos);
        else
            GainItem(main, item, quantity, source_pos);
    }

    public void GainItem(InventoryData? inventory, ItemData? item, int quantity) => GainItem(inventory, item, quantity, Position);

    /// <summary>
    /// Adds new items with the kind's full durability and a new uid. Gains never get lost: what
    /// the container cannot take is put on the ground at the character's feet. Gaining into the
    /// equipment equips one in the kind's slot when that slot is free.
    /// </summary>
    public void GainItem(InventoryData? inventory, ItemData? item, int quantity, Vector3 source_pos)
    {
        if (item == null || quantity <= 0)
            return;
        if (inventory == null || !inventory.CanTakeItem(item.id, quantity))
        {
            Item.Create(item, Position, quantity);
            return;
        }
        if (inventory.type == InventoryType.Equipment)
        {
            // Equipping over a worn item would destroy it, and a kind worn nowhere has no slot.
            if (ItemData.GetEquipIndex(item.equip_slot) < 0 || inventory.HasEquippedItem(item.equip_slot))
            {
                Item.Create(item, Position, quantity);
                return;
            }
            inventory.EquipItem(item.equip_slot, item.id, item.durability, UniqueID.GenerateUniqueID(11, 17));
            ItemTakeFX.DoTakeFX(source_pos, item, inventory.type, ItemData.GetEquipIndex(item.equip_slot));
            // One is worn; the others must not vanish.
            if (quantity > 1)
                Item.Create(item, Position, quantity - 1);
            return;
        }
        int slot = inventory.AddItem(item.id, quantity, item.durability, UniqueID.GenerateUniqueID(11, 17));
        ItemTakeFX.DoTakeFX(source_pos, item, inventory.type, slot);
    }

    // ----- slot operations

    public void DropItem(int slot) => DropItem(InventoryData, slot);

    /// <summary>
    /// Puts a whole stack on the ground at the character's feet, keeping its durability and uid;
    /// a kind that cannot lie on the ground but can be built is built instead.
    /// </summary>
    public void DropItem(InventoryData? inventory, int slot)
    {
        InventoryItemData? stack = inventory?.GetItem(slot);
        if (inventory == null || stack == null || stack.quantity <= 0 || stack.GetItem() is not ItemData data)
            return;
        if (data.CanBeDropped())
        {
            // The pile is made first, so a kind whose pile cannot be made stays in the slot.
            Item? dropped = Item.Create(data, Position, stack.quantity, stack.durability, stack.uid);
            if (dropped == null)
                return;
            inventory.RemoveItemAt(slot, stack.quantity);
            onDropItem.Invoke(dropped);
        }
        else if (data.CanBeBuilt())
        {
            BuildItem(inventory, slot);
        }
    }

    public void EatItem(int slot) => EatItem(InventoryData, slot);

    /// <summary>Eats one of a consumable stack: the attributes change, timed bonuses start, its container is kept.</summary>
    public void EatItem(InventoryData? inventory, int slot)
    {
        if (inventory?.GetItemData(slot) is not ItemData data || data.type != ItemType.Consumable || !inventory.IsItemIn(data.id, slot))
            return;

        inventory.RemoveItemAt(slot, 1);
        if (data.container_data is ItemData container)
        {
            // The emptied container must not vanish when the inventory is full: it goes to the feet.
            if (inventory.AddItem(container.id, 1, container.durability, UniqueID.GenerateUniqueID(11, 17)) < 0)
                Item.Create(container, Position, 1);
        }

        character?.StopSleep();
        AddAttribute(AttributeType.Health, data.eat_hp);
        AddAttribute(AttributeType.Hunger, data.eat_hunger);
        AddAttribute(AttributeType.Thirst, data.eat_thirst);
        AddAttribute(AttributeType.Happiness, data.eat_happiness);

        if (character?.SaveData is PlayerCharacterData record)
        {
            foreach (BonusEffectData? bonus in data.eat_bonus)
            {
                if (bonus != null)
                    record.AddTimedBonus(bonus.type, bonus.value, data.eat_bonus_duration);
            }
        }
    }

    /// <summary>An attribute changed by what was eaten, kept within 0 and the attribute's maximum.</summary>
    private void AddAttribute(AttributeType type, float value)
    {
        if (value == 0f || character == null)
            return;
        // A character without an attributes companion still eats: its values top out where an
        // attribute it does not have would.
        if (character.Attributes is PlayerCharacterAttribute attributes)
            attributes.AddAttribute(type, value);
        else
            character.SaveData?.AddAttributeValue(type, value, PlayerCharacterAttribute.DefaultMax);
    }

    public void BuildItem(int slot) => BuildItem(InventoryData, slot);

    /// <summary>
    /// Builds the construction an item stands for (a trap kit) at once, one unit in front of the
    /// character and free of the recipe's cost; one kit leaves the slot and a worn kit makes a
    /// worn building.
    /// </summary>
    public void BuildItem(InventoryData? inventory, int slot)
    {
        var craft = character?.Crafting;
        var stack = inventory?.GetItem(slot);
        var kind = stack?.GetItem();
        if (inventory == null || craft == null || stack == null || stack.quantity <= 0 || kind?.construction_data == null)
            return;
        Construction? built = craft.CraftConstruction(kind.construction_data, false);
        if (built == null)
            return;
        SpendKit(inventory, slot, stack.uid, kind, built);
        Selectable.interface_cancel_selection?.Invoke(character!);
        TheAudio.Get()?.PlaySFX(PlayerCharacterCraft.SoundChannel, PlayerCharacterCraft.BuildSoundOf(built.GetBuildable()), PlayerCharacterCraft.SoundVolume, true);
    }

    /// <summary>
    /// A kit became its construction: one kit leaves the slot, and a kit that wears hands its
    /// wear on to the construction's record. Only the kit that started the building is spent: a
    /// slot emptied or refilled in the meantime (while a ghost was being placed) is left alone.
    /// </summary>
    public static void SpendKit(InventoryData container, int slot, string kit_uid, ItemData kit, Construction? built)
    {
        if (container.GetItem(slot) is not InventoryItemData still || still.uid != kit_uid || still.quantity <= 0)
            return;
        if (kit.HasDurability() && built?.SaveData is BuiltConstructionData record)
            record.durability = still.durability;
        container.RemoveItemAt(slot, 1);
    }

    // ----- equipping

    public void EquipItem(int islot) => EquipItem(InventoryData, islot);

    /// <summary>Equips an item of an inventory slot in the equip slot its kind is worn in.</summary>
    public void EquipItem(InventoryData? inventory, int islot)
    {
        if (inventory?.GetItemData(islot) is ItemData data && data.type == ItemType.Equipment)
            EquipItemTo(inventory, islot, data.equip_slot);
    }

    public void EquipItemTo(int islot, EquipSlot eslot) => EquipItemTo(InventoryData, islot, eslot);

    /// <summary>
    /// Equips one item of the slot. Onto an occupied equip slot only a single equipment item goes,
    /// and the two change places.
    /// </summary>
    public void EquipItemTo(InventoryData? inventory, int islot, EquipSlot eslot)
    {
        var equip = EquipData;
        InventoryItemData? stack = inventory?.GetItem(islot);
        if (inventory == null || equip == null || stack == null || ReferenceEquals(inventory, equip) || stack.quantity <= 0
            || eslot <= EquipSlot.None || stack.GetItem() is not ItemData data)
            return;

        InventoryItemData? worn = equip.GetEquippedItem(eslot);
        if (worn == null || worn.quantity <= 0)
        {
            equip.EquipItem(eslot, stack.item_id, stack.durability, stack.uid);
            inventory.RemoveItemAt(islot, 1);
        }
        else if (stack.quantity == 1 && data.type == ItemType.Equipment)
        {
            inventory.RemoveItemAt(islot, 1);
            equip.UnequipItem(eslot);
            equip.EquipItem(eslot, stack.item_id, stack.durability, stack.uid);
            inventory.AddItemAt(worn.item_id, islot, 1, worn.durability, worn.uid);
        }
    }

    /// <summary>
    /// Takes an equipped item off into the main inventory, else into the bag; with room in
    /// neither it stays equipped. A bag is never put away inside itself.
    /// </summary>
    public void UnequipItem(EquipSlot eslot)
    {
        var equip = EquipData;
        InventoryItemData? worn = equip?.GetEquippedItem(eslot);
        if (equip == null || worn == null || worn.quantity <= 0)
            return;
        var main = InventoryData;
        var bag = BagData;
        if (bag != null && bag.uid == worn.uid)
            bag = null;
        InventoryData? into = main != null && main.CanTakeItem(worn.item_id, 1) ? main
            : bag != null && bag.CanTakeItem(worn.item_id, 1) ? bag : null;
        if (into == null)
            return;
        equip.UnequipItem(eslot);
        into.AddItem(worn.item_id, 1, worn.durability, worn.uid);
    }

    /// <summary>An equipped item is used up: it goes, and the container it leaves is worn in its place.</summary>
    public void RemoveEquipItem(EquipSlot eslot)
    {
        var equip = EquipData;
        InventoryItemData? worn = equip?.GetEquippedItem(eslot);
        if (equip == null || worn == null || worn.quantity <= 0 || worn.GetItem() is not ItemData data)
            return;
        equip.UnequipItem(eslot);
        if (data.container_data is ItemData container)
            equip.EquipItem(eslot, container.id, container.durability, UniqueID.GenerateUniqueID(11, 17));
    }

    public void UnequipItemTo(EquipSlot eslot, int islot) => UnequipItemTo(InventoryData, eslot, islot);

    /// <summary>
    /// An equipped item dragged onto a slot: it goes there if the slot is empty or holds a stack
    /// of its kind with room; onto a single equipment item of the same equip slot the two change
    /// places. Never into the bag that is the dragged item itself.
    /// </summary>
    public void UnequipItemTo(InventoryData? inventory, EquipSlot eslot, int islot)
    {
        var equip = EquipData;
        InventoryItemData? worn = equip?.GetEquippedItem(eslot);
        if (inventory == null || equip == null || worn == null || worn.quantity <= 0 || worn.GetItem() is not ItemData data)
            return;
        if (ReferenceEquals(inventory, equip) || (inventory.type == InventoryType.Bag && inventory.uid == worn.uid))
            return;

        InventoryItemData? target = inventory.GetItem(islot);
        if (target == null || target.quantity <= 0 || (target.item_id == worn.item_id && target.quantity < data.inventory_max))
        {
            equip.UnequipItem(eslot);
            inventory.AddItemAt(worn.item_id, islot, 1, worn.durability, worn.uid);
        }
        else if (target.quantity == 1 && target.GetItem() is ItemData other && other.type == ItemType.Equipment && other.equip_slot == data.equip_slot)
        {
            inventory.RemoveItemAt(islot, 1);
            equip.UnequipItem(eslot);
            equip.EquipItem(eslot, target.item_id, target.durability, target.uid);
            inventory.AddItemAt(worn.item_id, islot, 1, worn.durability, worn.uid);
        }
    }

    /// <summary>Wear of equipped weapons (or of the other equipped tools): use-counted items gain <paramref name="value"/>.</summary>
    public void UpdateAllEquippedItemsDurability(bool weapon, float value)
    {
        var equip = EquipData;
        if (equip == null)
            return;
        foreach (int slot in equip.SortedSlots())
        {
            if (equip.GetItemData(slot) is ItemData data && data.weapon == weapon && data.durability_type == DurabilityType.UsageCount)
                equip.AddItemDurability(slot, value);
        }
    }

    // ----- consuming for costs and ammunition

    /// <summary>Uses up items one at a time from the main inventory, else the equipment, else the bag; a unit found nowhere is skipped.</summary>
    public void UseItem(ItemData? item, int quantity)
    {
        if (item == null)
            return;
        for (int i = 0; i < quantity; i++)
        {
            InventoryData? from = FirstHolding(c => c.HasItem(item.id, 1));
            if (from != null)
                UseItem(from, item, 1);
        }
    }

    public void RemoveItem(ItemData? item, int quantity) => UseItem(item, quantity);

    /// <summary>
    /// Uses up items of a container; each leaves its container kind behind in the same container
    /// (the empty bottle). From the equipment, the container is worn in the used item's own slot.
    /// </summary>
    public void UseItem(InventoryData? inventory, ItemData? item, int quantity)
    {
        if (inventory == null || item == null || quantity <= 0)
            return;
        if (inventory.type == InventoryType.Equipment)
        {
            for (int i = 0; i < quantity; i++)
            {
                int index = FirstSlotOf(inventory, item.id);
                if (index < 0)
                    break;
                RemoveEquipItem(ItemData.GetEquipType(index));
            }
            return;
        }
        inventory.RemoveItem(item.id, quantity);
        if (item.container_data is ItemData container)
            inventory.AddItem(container.id, quantity, container.durability, UniqueID.GenerateUniqueID(11, 17));
    }

    public void UseItemInGroup(GroupData? group, int quantity)
    {
        if (group == null)
            return;
        for (int i = 0; i < quantity; i++)
        {
            InventoryData? from = FirstHolding(c => c.HasItemInGroup(group, 1));
            if (from != null)
                UseItemInGroup(from, group, 1);
        }
    }

    /// <summary>Uses up items of the group from a container, in slot order, whatever their kinds.</summary>
    public void UseItemInGroup(InventoryData? inventory, GroupData? group, int quantity)
    {
        if (inventory == null || group == null)
            return;
        var chosen = new List<(ItemData kind, int count)>();
        int wanted = quantity;
        foreach (int slot in inventory.SortedSlots())
        {
            if (wanted <= 0)
                break;
            InventoryItemData stack = inventory.items[slot];
            if (stack == null || stack.quantity <= 0 || stack.GetItem() is not ItemData kind || !kind.HasGroup(group))
                continue;
            int take = Math.Min(wanted, stack.quantity);
            int at = chosen.FindIndex(c => c.kind == kind);
            if (at >= 0)
                chosen[at] = (kind, chosen[at].count + take);
            else
                chosen.Add((kind, take));
            wanted -= take;
        }
        foreach (var (kind, count) in chosen)
            UseItem(inventory, kind, count);
    }

    private InventoryData? FirstHolding(Func<InventoryData, bool> holds)
    {
        if (InventoryData is InventoryData main && holds(main))
            return main;
        if (EquipData is InventoryData equip && holds(equip))
            return equip;
        if (BagData is InventoryData bag && holds(bag))
            return bag;
        return null;
    }

    private static int FirstSlotOf(InventoryData inventory, string item_id)
    {
        foreach (int slot in inventory.SortedSlots())
        {
            if (inventory.IsItemIn(item_id, slot))
                return slot;
        }
        return -1;
    }

    // ----- moving between slots

    /// <summary>Exchanges two slots of the same or different containers (a storage, a bag, the equipment).</summary>
    public void SwapItems(InventoryData? inventory_data1, int slot1, InventoryData? inventory_data2, int slot2)
    {
        if (inventory_data1 == null || inventory_data2 == null)
            return;
        PlayerData.Get()?.SwapInventoryItems(inventory_data1, slot1, inventory_data2, slot2);
    }

    /// <summary>Moves the whole first stack onto a stack of the same kind, only while the sum stays below the kind's stack limit.</summary>
    public void CombineItems(InventoryData? inventory_data1, int slot1, InventoryData? inventory_data2, int slot2)
    {
        InventoryItemData? first = inventory_data1?.GetItem(slot1);
        InventoryItemData? second = inventory_data2?.GetItem(slot2);
        if (first == null || second == null || first.GetItem() is not ItemData data || second.item_id != first.item_id)
            return;
        if (first.quantity + second.quantity >= data.inventory_max)
            return;
        PlayerData.Get()?.CombineInventoryItems(inventory_data1!, slot1, inventory_data2!, slot2);
    }

    // ----- counting

    public int CountItem(ItemData? item)
    {
        if (item == null)
            return 0;
        return (InventoryData?.CountItem(item.id) ?? 0) + (EquipData?.CountItem(item.id) ?? 0) + (BagData?.CountItem(item.id) ?? 0);
    }

    public bool HasItem(ItemData? item, int quantity = 1) => CountItem(item) >= quantity;

    public int CountItemInGroup(GroupData? group) =>
        (InventoryData?.CountItemInGroup(group) ?? 0) + (EquipData?.CountItemInGroup(group) ?? 0) + (BagData?.CountItemInGroup(group) ?? 0);

    public bool HasItemInGroup(GroupData? group, int quantity = 1) => CountItemInGroup(group) >= quantity;

    /// <summary>The first stack of the group in the main inventory, else the equipment, else the bag.</summary>
    public InventoryItemData? GetFirstItemInGroup(GroupData? group) =>
        InventoryData?.GetFirstItemInGroup(group) ?? EquipData?.GetFirstItemInGroup(group) ?? BagData?.GetFirstItemInGroup(group);

    // ----- equipped models

    /// <summary>The first attachment point of the slot on that side; a point or a request without a side matches either.</summary>
    public EquipAttach? GetEquipAttachment(EquipSlot slot, EquipSide side)
    {
        foreach (EquipAttach attach in equip_attachments)
        {
            if (Alive(attach) && attach.slot == slot && (attach.side == side || attach.side == EquipSide.Default || side == EquipSide.Default))
                return attach;
        }
        return null;
    }

    /// <summary>The model shown for the item equipped in the slot, or none.</summary>
    public EquipItem? GetEquippedItemMesh(EquipSlot slot)
    {
        InventoryItemData? worn = EquipData?.GetEquippedItem(slot);
        if (worn == null || !equipped_items.TryGetValue(worn.item_id, out EquipItem? model))
            return null;
        return Alive(model) ? model : null;
    }

    private void EquipAddedItem(string item_id)
    {
        EquipItem? model = null;
        if (ItemData.Get(item_id) is ItemData data && data.equipped_prefab != null)
        {
            SceneObject obj = Templates.Instantiate(data.equipped_prefab, Position, Quaternion.Identity);
            model = obj.GetComponent<EquipItem>();
            if (model == null)
            {
                // A model that nothing moves would stay where it was made for good.
                Log.Warning("The equipped_prefab " + data.equipped_prefab + " of item " + item_id + " has no EquipItem");
                SceneObject.Destroy(obj);
            }
            else
            {
                model.data = data;
                model.target = GetEquipAttachment(data.equip_slot, data.equip_side);
                if (model.child_left != null)
                    model.target_left = GetEquipAttachment(data.equip_slot, EquipSide.Left);
                if (model.child_right != null)
                    model.target_right = GetEquipAttachment(data.equip_slot, EquipSide.Right);
            }
        }
        equipped_items[item_id] = model;
    }

    private void UnequipRemovedItem(string item_id)
    {
        if (!equipped_items.Remove(item_id, out EquipItem? model))
            return;
        if (Alive(model))
            SceneObject.Destroy(model!.sceneObject);
    }

    private static bool IsEquipped(InventoryData equip, string item_id)
    {
        foreach (InventoryItemData item in equip.items.Values)
        {
            if (item != null && item.quantity > 0 && item.item_id == item_id)
                return true;
        }
        return false;
    }
}
