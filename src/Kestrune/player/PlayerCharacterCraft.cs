using System.Numerics;

namespace Kestrune;

/// <summary>
/// The player's crafting and building: whether a recipe can be paid for and made here, the
/// timed craft that pays and gives the result when its time is over, and build mode, where a
/// ghost of a construction or plant follows the pointer until a valid spot is chosen, walked to
/// and built on. It also keeps how often each thing was crafted and which recipes were learned.
/// </summary>
public class PlayerCharacterCraft : Component
{
    /// <summary>The crafting categories on offer without a station.</summary>
    public GroupData?[] craft_groups = [];

    /// <summary>Raised with what was just made by crafting.</summary>
    public readonly CallbackList<CraftData> onCraft = new();

    /// <summary>Raised with a building just finished.</summary>
    public readonly CallbackList<Buildable> onBuild = new();

    public const string SoundChannel = "craft";
    public const float SoundVolume = 0.8f;

    /// <summary>The sound of making the craftable: its own, else the game's sound of making anything.</summary>
    public static SoundClip? CraftSoundOf(CraftData? data) => data?.craft_sound ?? GameData.Get()?.default_craft_sound;

    /// <summary>The sound of the buildable being put up: its own, else the game's sound of building.</summary>
    public static SoundClip? BuildSoundOf(Buildable? buildable) =>
        buildable == null ? null : buildable.build_audio ?? GameData.Get()?.default_build_sound;

    /// <summary>The action button cannot confirm a ghost sooner than this after build mode began.</summary>
    public const float ConfirmDelay = 0.5f;

    public Buildable? current_buildable { get; private set; }
    public CraftData? current_build_data { get; private set; }
    public CraftData? current_crafting { get; private set; }
    public float build_timer { get; private set; }
    public float craft_timer { get; private set; }
    public bool clicked_build { get; private set; }
    public bool build_pay_cost { get; private set; }
    public Action<Buildable>? build_callback { get; private set; }

    private PlayerCharacter? character;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        if (character == null)
            Log.Error("Crafting companion on " + name + " has no player character: it cannot craft");
    }

    protected override void Update()
    {
        var game = TheGame.Get();
        if ((game != null && game.IsPaused()) || character == null || character.IsDead())
            return;

        build_timer += Time.deltaTime;
        craft_timer += Time.deltaTime;

        var controls = PlayerControls.Get();
        if (controls != null && (controls.IsPressUICancel() || controls.IsPressPause()))
            CancelBuilding();

        // Walking off abandons the craft before anything was paid.
        if (current_crafting != null && character.IsMoving())
        {
            current_crafting = null;
            CancelBuilding();
        }

        if (current_crafting != null && craft_timer > current_crafting.craft_duration)
            CompleteCrafting();
    }

    // ----- costs -----

    /// <summary>Whether the player can pay for and make it now; every test is made, all must hold.</summary>
    public bool CanCraft(CraftData? item, bool skip_near = false)
    {
        if (item == null || character == null)
            return false;
        var inventory = character.Inventory;
        CraftCostData cost = item.GetCraftCost();
        bool can = true;

        // Kinds named on their own are set aside before a group of theirs is counted, so one
        // stone cannot pay both for "a stone" and for "a rock of any kind".
        var tally = new Dictionary<GroupData, int>();
        foreach (var (kind, n) in cost.craft_items)
        {
            if ((inventory?.CountItem(kind) ?? 0) < n)
                can = false;
            foreach (GroupData? group in kind.groups)
            {
                if (group != null)
                    tally[group] = tally.TryGetValue(group, out int t) ? t + n : n;
            }
        }

        foreach (var (group, n) in cost.craft_fillers)
        {
            int reserved = tally.TryGetValue(group, out int t) ? t : 0;
            if ((inventory?.CountItemInGroup(group) ?? 0) < reserved + n)
                can = false;
        }

        foreach (var (requirement, n) in cost.craft_requirements)
        {
            if (CountRequirements(requirement) < n)
                can = false;
        }

        if (!skip_near && cost.craft_near != null && !character.IsNearGroup(cost.craft_near) && !HasEquippedInGroup(cost.craft_near))
            can = false;

        return can;
    }

    private bool HasEquippedInGroup(GroupData group) => character?.EquipData?.HasItemInGroup(group, 1) ?? false;

    /// <summary>Removes the items and fillers; requirements and the station are not consumed.</summary>
    public void PayCraftingCost(CraftData? item)
    {
        var inventory = character?.Inventory;
        if (item == null || inventory == null)
            return;
        CraftCostData cost = item.GetCraftCost();
        foreach (var (kind, n) in cost.craft_items)
            inventory.UseItem(kind, n);
        foreach (var (group, n) in cost.craft_fillers)
            inventory.UseItemInGroup(group, n);
    }

    /// <summary>An item kind counts what the player holds; anything else counts what stands in the world.</summary>
    public int CountRequirements(CraftData? requirement)
    {
        if (requirement == null)
            return 0;
        if (requirement is ItemData kind)
            return character?.Inventory?.CountItem(kind) ?? 0;
        return CraftData.CountSceneObjects(requirement);
    }

    // ----- crafting -----

    /// <summary>The craft button: constructions and plants go to build mode, the rest starts the timer.</summary>
    public void StartCraftingOrBuilding(CraftData? data)
    {
        if (data == null || !CanCraft(data, false))
            return;
        if (data is ConstructionData construct)
            CraftConstructionBuildMode(construct, true, null);
        else if (data is PlantData plant)
            CraftPlantBuildMode(plant, 0, true, null);
        else
            StartCrafting(data);
        TheAudio.Get()?.PlaySFX(SoundChannel, CraftSoundOf(data), SoundVolume, true);
    }

    public void StartCrafting(CraftData? data)
    {
        if (data == null || current_crafting != null)
            return;
        current_crafting = data;
        craft_timer = 0f;
        character?.StopMove();
        if (data.craft_duration < 0.01f)
            CompleteCrafting();
    }

    /// <summary>The cost is paid now, at the end of the craft time: if it is gone by then, nothing is made.</summary>
    public void CompleteCrafting()
    {
        if (current_crafting == null)
            return;
        CraftData data = current_crafting;
        if (current_buildable != null)
            CompleteBuilding(current_buildable.transform.position);
        else
            CraftCraftable(data);
        current_crafting = null;
    }

    public void CancelCrafting()
    {
        current_crafting = null;
        CancelBuilding();
    }

    public void CraftCraftable(CraftData? data)
    {
        switch (data)
        {
            case ItemData item:
                CraftItem(item, true);
                break;
            case ConstructionData construct:
                CraftConstruction(construct, true);
                break;
            case PlantData plant:
                CraftPlant(plant, 0, true);
                break;
            case CharacterData creature:
                CraftCharacter(creature, true);
                break;
            case null:
                break;
            default:
                Log.Warning("Crafting " + data.id + ": no maker for a craftable of its kind");
                break;
        }
    }

    public void CraftItem(ItemData? item, bool pay_craft_cost)
    {
        if (item == null || character == null || !Pay(item, pay_craft_cost))
            return;
        var inventory = character.Inventory;
        int quantity = Math.Max(item.craft_quantity, 1);
        if (inventory != null && inventory.CanTakeItem(item, quantity))
            inventory.GainItem(item, quantity);
        else
            Item.Create(item, character.transform.position, quantity);
        Crafted(item);
    }

    public Construction? CraftConstruction(ConstructionData? construct, bool pay_craft_cost)
    {
        if (construct == null || character == null || !Pay(construct, pay_craft_cost))
            return null;
        Vector3 pos = character.transform.position + character.GetFacing() * 1f;
        var made = Construction.Create(construct, pos, character);
        Crafted(construct);
        return made;
    }

    public Plant? CraftPlant(PlantData? plant, int stage, bool pay_craft_cost)
    {
        if (plant == null || character == null || !Pay(plant, pay_craft_cost))
            return null;
        Vector3 pos = character.transform.position + character.GetFacing() * 0.4f;
        var made = Plant.Create(plant, pos, stage);
        Crafted(plant);
        return made;
    }

    /// <summary>A creature of the kind just in front of the character, trained by it.</summary>
    public Character? CraftCharacter(CharacterData? creature, bool pay_craft_cost)
    {
        if (creature == null || character == null)
            return null;
        // A kind still waiting for its body in the content is not paid for, since nothing would come of it.
        if (creature.character_prefab == null)
        {
            Log.Warning("Crafting " + creature.id + ": the kind has no character_prefab; nothing is made or paid");
            return null;
        }
        if (!Pay(creature, pay_craft_cost))
            return null;
        Vector3 pos = character.transform.position + character.GetFacing() * 0.8f;
        var made = Character.Create(creature, pos, character);
        Crafted(creature);
        return made;
    }

    private bool Pay(CraftData data, bool pay_craft_cost)
    {
        if (!pay_craft_cost)
            return true;
        if (!CanCraft(data, false))
            return false;
        PayCraftingCost(data);
        return true;
    }

    private void Crafted(CraftData data)
    {
        character?.Data?.AddCraftCount(data.id, 1);
        onCraft.Invoke(data);
    }

    // ----- build mode -----

    public void CraftConstructionBuildMode(ConstructionData? item, bool pay_craft_cost, Action<Buildable>? callback)
    {
        if (item == null || character == null || (pay_craft_cost && !CanCraft(item, false)))
            return;
        current_crafting = null;
        CancelBuilding();
        Vector3 pos = character.transform.position + character.GetFacing() * 1f;
        var ghost = Construction.CreateBuildMode(item, pos);
        EnterBuildMode(ghost?.GetComponent<Buildable>(), item, pay_craft_cost, callback);
    }

    public void CraftPlantBuildMode(PlantData? plant, int stage, bool pay_craft_cost, Action<Buildable>? callback)
    {
        if (plant == null || character == null || (pay_craft_cost && !CanCraft(plant, false)))
            return;
        current_crafting = null;
        CancelBuilding();
        var ghost = Plant.CreateBuildMode(plant, character.transform.position, stage);
        EnterBuildMode(ghost?.GetComponent<Buildable>(), plant, pay_craft_cost, callback);
    }

    private void EnterBuildMode(Buildable? buildable, CraftData data, bool pay_craft_cost, Action<Buildable>? callback)
    {
        if (buildable == null)
        {
            Log.Error("Build mode for " + data.id + ": its object has no buildable, so it cannot be placed");
            return;
        }
        buildable.StartBuild(character);
        current_buildable = buildable;
        current_build_data = data;
        clicked_build = false;
        build_callback = callback;
        build_pay_cost = pay_craft_cost;
        build_timer = 0f;
    }

    /// <summary>A click on the floor in build mode: fixes the ghost there if it fits, and walks to it.</summary>
    public void TryBuildAt(Vector3 pos)
    {
        if (clicked_build || current_buildable == null || character == null)
            return;
        current_buildable.SetBuildPositionTemporary(pos);
        if (current_buildable.CheckIfCanBuild())
        {
            current_buildable.SetBuildPosition(pos);
            clicked_build = true;
            character.MoveTo(pos);
        }
    }

    public void StartCraftBuilding()
    {
        if (current_buildable != null)
            StartCraftBuilding(current_buildable.transform.position);
    }

    public void StartCraftBuilding(Vector3 pos)
    {
        if (current_build_data == null || current_buildable == null || current_crafting != null || character == null)
            return;
        if (build_pay_cost && !CanCraft(current_build_data, true))
            return;
        current_buildable.SetBuildPositionTemporary(pos);
        if (!current_buildable.CheckIfCanBuild())
            return;
        current_buildable.SetBuildPosition(pos);
        StartCrafting(current_build_data);
        character.FaceTorward(pos);
    }

    public void CompleteBuilding()
    {
        if (current_buildable != null)
            CompleteBuilding(current_buildable.transform.position);
    }

    /// <summary>
    /// Turns the ghost into the real thing; a spot that became blocked during the craft time
    /// leaves everything as it was, unpaid, with the ghost still there.
    /// </summary>
    public void CompleteBuilding(Vector3 pos)
    {
        if (current_crafting == null || current_buildable == null || character == null)
            return;
        if (build_pay_cost && !CanCraft(current_crafting, true))
            return;
        Buildable buildable = current_buildable;
        buildable.SetBuildPositionTemporary(pos);
        if (!buildable.CheckIfCanBuild())
            return;

        buildable.SetBuildPosition(pos);
        character.FaceTorward(pos);
        if (build_pay_cost)
            PayCraftingCost(current_crafting);
        buildable.FinishBuild(character);
        character.Data?.AddCraftCount(current_crafting.id, 1);

        var callback = build_callback;
        build_callback = null;
        clicked_build = false;
        current_buildable = null;
        current_build_data = null;
        character.StopAutoAction();
        TheAudio.Get()?.PlaySFX(SoundChannel, BuildSoundOf(buildable), SoundVolume, true);
        onBuild.Invoke(buildable);
        callback?.Invoke(buildable);
        character.TriggerAction(1f, null);
    }

    public void CancelBuilding()
    {
        if (current_buildable == null)
            return;
        if (Alive(current_buildable))
            SceneObject.Destroy(current_buildable.sceneObject);
        build_callback = null;
        clicked_build = false;
        current_buildable = null;
        current_build_data = null;
    }

    // ----- learning and counts -----

    public void LearnCraft(string? craft_id)
    {
        if (!string.IsNullOrEmpty(craft_id))
            character?.Data?.UnlockID(craft_id);
    }

    public int CountTotalCrafted(CraftData? craftable) =>
        craftable == null ? 0 : character?.Data?.GetCraftCount(craftable.id) ?? 0;

    public void ResetCraftCount(CraftData? craftable)
    {
        if (craftable != null)
            character?.Data?.ResetCraftCount(craftable.id);
    }

    public void ResetCraftCount() => character?.Data?.ResetCraftCount();

    // ----- state -----

    public bool ClickedBuild() => clicked_build;
    public bool IsBuildMode() => current_buildable != null && current_buildable.IsBuilding();
    public bool CanBuild() => IsBuildMode() && build_timer > ConfirmDelay;
    public bool IsCrafting() => current_crafting != null;

    public float GetCraftProgress() =>
        current_crafting != null && current_crafting.craft_duration > 0.01f ? craft_timer / current_crafting.craft_duration : 0f;

    public Buildable? GetCurrentBuildable() => current_buildable;
    public CraftData? GetCurrentCrafting() => current_crafting;
    public PlayerCharacter? GetCharacter() => character;

    /// <summary>The nearest crafting station the character stands within the range of, or none.</summary>
    public CraftStation? GetCraftStation() => character != null ? CraftStation.GetNearestInRange(character.transform.position) : null;

    /// <summary>A fresh list of the categories on offer: the nearest station's when one is in range, else the player's own.</summary>
    public List<GroupData> GetCraftGroups()
    {
        var list = new List<GroupData>();
        GroupData?[] groups = GetCraftStation()?.craft_groups ?? craft_groups;
        foreach (GroupData? group in groups)
        {
            if (group != null)
                list.Add(group);
        }
        return list;
    }
}
