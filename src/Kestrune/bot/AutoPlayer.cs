using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// A scripted player for the first half hour of a new game: it gathers, makes stone tools, builds a
/// fire and a farm plot, cooks, eats and drinks, keeps the fire through three nights and saves and
/// loads once a day. It only gives the orders a player gives (walk to, use, hit, craft, place, the
/// actions of the menus), so what it reaches a player can reach; it never sets the world's state.
/// Call <see cref="Tick"/> once after every frame.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Every milestone in the order a run should reach them; the first one missing names a failed run.</summary>
    public static readonly string[] Plan =
    [
        "gathered", "rope", "stone_axe", "wood", "stone_pickaxe", "stone", "camp_fire", "drank", "ate",
        "planted", "cooked", "night_1", "saved_day_2", "loaded_day_2", "harvested", "night_2",
        "saved_day_3", "loaded_day_3", "night_3",
    ];

    /// <summary>The save the run writes and reads back each day.</summary>
    public const string SaveName = "autoplay";

    /// <summary>The run ends at dawn after the third night (day 4, 06:00).</summary>
    public const int LastDay = 4;

    public readonly List<(string name, int day, float hour)> reached = [];

    /// <summary>Called with the line to print each time a milestone is reached.</summary>
    public Action<string>? onMilestone;

    /// <summary>Called with each step the bot starts, to follow a run that goes wrong.</summary>
    public static Action<string>? trace;

    private static void Note(string what)
    {
        if (trace == null)
            return;
        var p = Player();
        Vector3 at = p?.transform.position ?? Vector3.Zero;
        trace(FormattableString.Invariant($"  day {Day()} {Clock(Hour())} at ({at.X:F1}, {at.Z:F1}) hunger {Attribute(AttributeType.Hunger):F0} thirst {Attribute(AttributeType.Thirst):F0} hp {Attribute(AttributeType.Health):F0}: {what}"));
    }

    public bool finished { get; private set; }

    /// <summary>Why the run stopped early (the player died, a step never came); empty while it goes on or when it ended well.</summary>
    public string stop_reason { get; private set; } = "";

    private readonly IEnumerator script;
    private Vector3 camp;
    private bool camp_chosen;
    private string fire_uid = "";
    private string plot_uid = "";
    private int later_hunts;

    public AutoPlayer() => script = Play();

    /// <summary>The first milestone of the plan not reached, or null when every one was.</summary>
    public string? FirstMissing()
    {
        foreach (string m in Plan)
        {
            if (!reached.Exists(r => r.name == m))
                return m;
        }
        return null;
    }

    /// <summary>One frame of play; does nothing once the run is over.</summary>
    public void Tick()
    {
        if (finished)
            return;
        if (Player() is PlayerCharacter p && p.IsDead())
        {
            Stop("the player died");
            return;
        }
        if (!script.MoveNext())
            finished = true;
        // What is held counts whenever it comes, whichever step brought it.
        if (Count("wood") >= 4)
            Reach("wood");
        if (Count("stone") >= 3)
            Reach("stone");
    }

    private void Stop(string why)
    {
        stop_reason = why;
        finished = true;
    }

    private void Reach(string name)
    {
        if (reached.Exists(r => r.name == name))
            return;
        var data = PlayerData.Get();
        int day = data?.day ?? 0;
        float hour = data?.day_time ?? 0f;
        reached.Add((name, day, hour));
        onMilestone?.Invoke("milestone: " + name + ", day " + day.ToString(CultureInfo.InvariantCulture) + " " + Clock(hour));
    }

    public static string Clock(float hour)
    {
        int minutes = (int)(hour * 60f);
        return (minutes / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (minutes % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ----- the run -----

    private IEnumerator Play()
    {
        // A frame for the scene to start.
        yield return null;
        if (Player() == null)
        {
            Stop("the scene has no player");
            yield break;
        }
        ChooseCamp();

        // Bare hands: what lies on the ground, then bushes for fibre and sticks.
        foreach (var _ in TakeLoose(["flint", "stick", "wood", "stone", "berry", "apple"], 14f))
            yield return null;
        foreach (var _ in HitBushesFor("fibre", 3 - Count("fibre"), 8))
            yield return null;
        if (Count("flint") < 1 || Count("stick") < 2)
        {
            foreach (var _ in TakeLoose(["flint", "stick"], 40f))
                yield return null;
        }
        if (Count("stick") >= 2 && Count("flint") >= 1 && Count("fibre") >= 3)
            Reach("gathered");
        foreach (var _ in Craft("rope"))
            yield return null;
        if (Count("rope") >= 1)
            Reach("rope");
        foreach (var _ in Craft("flint_axe"))
            yield return null;
        if (Equip("flint_axe"))
            Reach("stone_axe");

        // The axe: logs for the fire, then fibre and flint for the pickaxe.
        foreach (var _ in Fell(6))
            yield return null;
        if (Count("wood") >= 4)
            Reach("wood");
        foreach (var _ in MakePickaxe())
            yield return null;
        if (Count("stone") >= 3)
            Reach("stone");

        foreach (var _ in BuildFire())
            yield return null;
        foreach (var _ in Needs(force: true))
            yield return null;
        foreach (var _ in PlantPlot())
            yield return null;
        foreach (var _ in HuntAndCook())
            yield return null;

        // Days and nights until dawn of the fourth day.
        int saved_day = 1;
        while (Day() < LastDay || (Day() == LastDay && Hour() < 6.05f))
        {
            foreach (var _ in Needs(force: false))
                yield return null;
            if (IsNight())
            {
                foreach (var _ in KeepFire())
                    yield return null;
            }
            else
            {
                int day = Day();
                if (day > 1 && Hour() >= 6f)
                    Reach("night_" + (day - 1).ToString(CultureInfo.InvariantCulture));
                if (day > saved_day && day < LastDay && Hour() >= 7f)
                {
                    saved_day = day;
                    foreach (var _ in SaveAndLoad(day))
                        yield return null;
                }
                foreach (var _ in DayChores())
                    yield return null;
            }
            yield return null;
        }
        Reach("night_3");
    }

    // ----- what the world looks like to the bot -----

    private static PlayerCharacter? Player() => PlayerCharacter.GetFirst();

    private static int Day() => PlayerData.Get()?.day ?? 0;

    private static float Hour() => PlayerData.Get()?.day_time ?? 0f;

    private static bool IsNight() => TheGame.Get()?.IsNight() ?? false;

    private static Vector3 Pos() => Player()?.transform.position ?? Vector3.Zero;

    private static int Count(string id) => Player()?.InventoryData?.CountItem(id) ?? 0;

    private static float Attribute(AttributeType type) => Player()?.Attributes?.GetAttributeValue(type) ?? 0f;

    private static bool Idle(PlayerCharacter p) =>
        !p.auto_move && !p.IsDoingAction() && p.GetAutoAttackTarget() == null && !(p.Crafting?.IsCrafting() ?? false);

    /// <summary>Frames until the player has stopped doing what it was told, or the limit in seconds passes.</summary>
    private static IEnumerable WaitIdle(float seconds)
    {
        double end = Time.time + seconds;
        // The order takes a frame to start.
        yield return null;
        while (Time.time < end)
        {
            var p = Player();
            if (p == null || Idle(p))
                yield break;
            yield return null;
        }
        Player()?.StopAutoAction();
    }

    private static IEnumerable WaitSeconds(float seconds)
    {
        double end = Time.time + seconds;
        while (Time.time < end)
            yield return null;
    }

    private void ChooseCamp()
    {
        if (camp_chosen)
            return;
        camp_chosen = true;
        // A little away from where the game starts, so the start stays free to walk through.
        camp = Pos() + new Vector3(3f, 0f, 3f);
    }

    // ----- gathering -----

    private static Item? NearestItem(string[] ids, float range)
    {
        Item? best = null;
        float best_d = range;
        Vector3 from = Pos();
        foreach (Item item in Item.GetAll())
        {
            if (item.destroyed || item.data == null || Array.IndexOf(ids, item.data.id) < 0 || item.GetSelectable() == null)
                continue;
            float d = Vector3.Distance(item.transform.position, from);
            if (d < best_d)
            {
                best_d = d;
                best = item;
            }
        }
        return best;
    }

    /// <summary>
    /// Picks up the nearest of these things, one after another, until as many are held as wanted:
    /// each next one is looked for from where the last was, so an open-ended gathering would
    /// wander off across the map and leave the camp and its fire behind.
    /// </summary>
    private static IEnumerable TakeLoose(string[] ids, float range, int wanted = int.MaxValue)
    {
        var skipped = new HashSet<Item>();
        for (int tries = 0; tries < 30 && ids.Sum(Count) < wanted; tries++)
        {
            var p = Player();
            Item? item = NearestItem(ids, range);
            if (p == null || item == null || skipped.Contains(item) || !(p.InventoryData?.HasEmptySlot() ?? false) && !(p.Inventory?.CanTakeItem(item.data, item.quantity) ?? false))
                yield break;
            Note("take " + item.data!.id);
            p.InteractWith(item.GetSelectable(), item.transform.position);
            foreach (var _ in WaitIdle(20f))
                yield return null;
            // An item the player could not reach is left for later.
            if (!item.destroyed)
                skipped.Add(item);
        }
    }

    private static Selectable? Nearest(Func<Selectable, bool> accept, float range = 200f)
    {
        Selectable? best = null;
        float best_d = range;
        Vector3 from = Pos();
        foreach (Selectable s in Selectable.GetAll())
        {
            if (s.destroyed || !accept(s))
                continue;
            float d = MathUtil.Flat(s.GetPosition() - from).Length();
            if (d < best_d)
            {
                best_d = d;
                best = s;
            }
        }
        return best;
    }

    private static bool Drops(Destructible d, string id)
    {
        foreach (var loot in d.loots)
        {
            if (loot?.id == id)
                return true;
        }
        foreach (var loot in d.loots_random)
        {
            if (loot?.item?.id == id)
                return true;
        }
        return false;
    }

    /// <summary>Hits the nearest things that drop the item and need no tool, picking up what falls, until enough is held.</summary>
    private static IEnumerable HitFor(string id, int wanted, int max_targets, Func<Destructible, bool> kind)
    {
        var tried = new HashSet<Destructible>();
        for (int n = 0; n < max_targets && Count(id) < wanted; n++)
        {
            var p = Player();
            if (p == null)
                yield break;
            var target = Nearest(s => s.GetDestructible() is Destructible d && !tried.Contains(d) && kind(d) && Drops(d, id)
                && d.CanBeAttacked() && (p.Combat?.CanAttack(d) ?? false))?.GetDestructible();
            if (target == null)
                yield break;
            tried.Add(target);
            Note("hit " + target.name + " for " + id);
            Vector3 at = target.transform.position;
            p.Attack(target);
            foreach (var _ in WaitIdle(25f))
                yield return null;
            foreach (var _ in WaitSeconds(0.6f))
                yield return null;
            foreach (var _ in TakeLoose(["fibre", "stick", "berry", "wood", "stone", "flint", "apple"], 4f))
                yield return null;
            _ = at;
        }
    }

    private static IEnumerable HitBushesFor(string id, int more, int max_bushes)
    {
        int wanted = Count(id) + more;
        return HitFor(id, wanted, max_bushes, d => d.required_item == null && d.GetComponent<Character>() == null && d.GetComponent<Plant>() == null
            && d.GetComponent<Construction>() == null);
    }

    private static IEnumerable Fell(int wanted) =>
        HitFor("wood", wanted, 4, d => d.required_item?.group_id == "axe");

    private static IEnumerable Mine(int wanted) =>
        HitFor("stone", wanted, 3, d => d.required_item?.group_id == "pickaxe");

    private static bool Has(string id) => Count(id) > 0 || Player()?.EquipData?.GetEquippedItem(EquipSlot.Hand)?.item_id == id;

    /// <summary>Fibre, sticks and flint for a pickaxe, the pickaxe, and stones with it; again on a later day when the first try fell short.</summary>
    private IEnumerable MakePickaxe()
    {
        if (Has("flint_pickaxe"))
            yield break;
        foreach (var _ in HitBushesFor("fibre", 3 - Count("fibre"), 8))
            yield return null;
        foreach (var _ in HitBushesFor("stick", 2 - Count("stick"), 6))
            yield return null;
        if (Count("flint") < 2)
        {
            foreach (var _ in TakeLoose(["flint"], 40f))
                yield return null;
        }
        foreach (var _ in Craft("rope"))
            yield return null;
        foreach (var _ in Craft("flint_pickaxe"))
            yield return null;
        if (Equip("flint_pickaxe"))
        {
            Reach("stone_pickaxe");
            foreach (var _ in Mine(4))
                yield return null;
            Equip("flint_axe");
        }
    }

    // ----- crafting -----

    private static IEnumerable Craft(string id)
    {
        var p = Player();
        var data = CraftData.Get(id);
        if (p?.Crafting is not PlayerCharacterCraft craft || data == null || !craft.CanCraft(data))
            yield break;
        Note("craft " + id);
        p.StopMove();
        craft.StartCraftingOrBuilding(data);
        foreach (var _ in WaitIdle(10f))
            yield return null;
    }

    /// <summary>Puts the held item of that kind in hand from the inventory, as a click on its slot's equip does.</summary>
    private static bool Equip(string id)
    {
        var p = Player();
        if (p?.EquipData?.GetEquippedItem(EquipSlot.Hand)?.item_id == id)
            return true;
        if (p?.InventoryData is not InventoryData inv || p.Inventory is not PlayerCharacterInventory inventory)
            return false;
        foreach (var (slot, stack) in inv.items)
        {
            if (stack.item_id == id)
            {
                inventory.EquipItem(slot);
                return p.EquipData?.GetEquippedItem(EquipSlot.Hand)?.item_id == id;
            }
        }
        return false;
    }

    /// <summary>Places what is in build mode on the first free spot near a point, then waits for it to be built.</summary>
    private static IEnumerable PlaceNear(Vector3 centre)
    {
        var p = Player();
        if (p?.Crafting is not PlayerCharacterCraft craft)
            yield break;
        // The ghost needs a frame before it checks its ground.
        foreach (var _ in WaitSeconds(PlayerCharacterCraft.ConfirmDelay + 0.1f))
            yield return null;
        for (int ring = 0; ring < 6 && !craft.ClickedBuild(); ring++)
        {
            for (int k = 0; k < 8 && !craft.ClickedBuild(); k++)
            {
                float a = k * MathF.PI / 4f + ring * 0.4f;
                Vector3 at = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (ring * 1.2f);
                craft.TryBuildAt(at);
            }
        }
        if (!craft.ClickedBuild())
        {
            Note("no room to build near (" + centre.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + centre.Z.ToString("F1", CultureInfo.InvariantCulture) + ")");
            craft.CancelBuilding();
            yield break;
        }
        double end = Time.time + 30f;
        while (Time.time < end && craft.GetCurrentBuildable() != null)
            yield return null;
        foreach (var _ in WaitIdle(5f))
            yield return null;
    }

    private IEnumerable BuildFire()
    {
        if (Count("stone") < 3)
        {
            foreach (var _ in TakeLoose(["stone"], 40f, 3))
                yield return null;
        }
        var p = Player();
        var data = ConstructionData.Get("fire_pit");
        if (p?.Crafting is not PlayerCharacterCraft craft || data == null || !craft.CanCraft(data))
            yield break;
        var before = new HashSet<Firepit>(Firepit.GetAll());
        craft.StartCraftingOrBuilding(data);
        foreach (var _ in PlaceNear(camp))
            yield return null;
        foreach (Firepit fire in Firepit.GetAll())
        {
            if (!before.Contains(fire) && !fire.destroyed)
            {
                fire_uid = fire.GetUID();
                camp = fire.transform.position;
                Reach("camp_fire");
            }
        }
    }

    private Firepit? MyFire()
    {
        foreach (Firepit fire in Firepit.GetAll())
        {
            if (!fire.destroyed && fire.GetUID() == fire_uid && fire_uid.Length > 0)
                return fire;
        }
        return null;
    }

    // ----- needs -----

    private IEnumerable Needs(bool force)
    {
        if (force || Attribute(AttributeType.Thirst) < 55f)
        {
            foreach (var _ in Drink())
                yield return null;
        }
        if (force || Attribute(AttributeType.Hunger) < 60f)
        {
            foreach (var _ in Eat())
                yield return null;
        }
    }

    private static Selectable? NearestWater() =>
        Nearest(s => Array.Exists(s.actions, a => a is ActionDrinkPond));

    private IEnumerable Drink()
    {
        for (int sip = 0; sip < 5 && Attribute(AttributeType.Thirst) < 90f; sip++)
        {
            var p = Player();
            var water = NearestWater();
            if (p == null || water == null)
                yield break;
            var drink = Array.Find(water.actions, a => a is ActionDrinkPond);
            Note("drink at " + water.name);
            // A click on the water walks to its shore; the menu that opens there offers the drink.
            p.InteractWith(water, water.GetClosestInteractPoint(p.transform.position));
            foreach (var _ in WaitIdle(40f))
                yield return null;
            p = Player();
            if (p == null || drink == null || !drink.CanDoAction(p, water)
                || MathUtil.Flat(water.GetClosestInteractPoint(p.transform.position) - p.transform.position).Length() > water.use_range + 0.5f)
            {
                Note("could not reach the water");
                yield break;
            }
            drink.DoAction(p, water);
            foreach (var _ in WaitIdle(3f))
                yield return null;
            Reach("drank");
        }
    }

    /// <summary>The inventory slot of the best thing to eat: cooked first, then whatever spoils soonest, never what hurts.</summary>
    private static int BestFood(InventoryData inv)
    {
        int best = -1;
        float best_score = float.MinValue;
        foreach (var (slot, stack) in inv.items)
        {
            if (stack.GetItem() is not ItemData item || item.type != ItemType.Consumable || item.eat_hunger <= 0f || item.eat_hp < 0f)
                continue;
            float score = item.eat_hunger - stack.durability * 0.01f;
            // What a fire makes better is kept for the fire, and eaten raw only when nothing else is left.
            if (Cookable(item))
                score -= 1000f;
            if (score > best_score)
            {
                best_score = score;
                best = slot;
            }
        }
        return best;
    }

    private static bool Cookable(ItemData item) => Array.Exists(item.actions, a => a is ActionCook);

    private static bool HoldsCookable()
    {
        if (Player()?.InventoryData is not InventoryData inv)
            return false;
        foreach (var (_, stack) in inv.items)
        {
            if (stack.GetItem() is ItemData item && Cookable(item))
                return true;
        }
        return false;
    }

    private static bool EatOne()
    {
        var p = Player();
        if (p?.InventoryData is not InventoryData inv)
            return false;
        int slot = BestFood(inv);
        if (slot < 0 || inv.GetItemData(slot) is not ItemData item)
            return false;
        var cell = new AutoPlayerSlot(inv, slot);
        var eat = Array.Find(item.actions, a => a is ActionEat);
        if (eat == null || !eat.CanDoAction(p, cell))
            return false;
        eat.DoAction(p, cell);
        return true;
    }

    private IEnumerable Eat()
    {
        for (int bite = 0; bite < 6 && Attribute(AttributeType.Hunger) < 85f; bite++)
        {
            if (!EatOne())
            {
                foreach (var _ in Forage())
                    yield return null;
                if (!EatOne())
                    yield break;
            }
            Reach("ate");
            foreach (var _ in WaitSeconds(0.3f))
                yield return null;
        }
    }

    /// <summary>Food from the wild: berries on shrubs and bushes, apples and what lies about.</summary>
    private static IEnumerable Forage()
    {
        foreach (var _ in TakeLoose(["berry", "apple", "cooked_meat", "potato", "baked_potato"], 30f, 6))
            yield return null;
        var p = Player();
        var shrub = Nearest(s => s.GetComponent<ItemProvider>() is ItemProvider ip && ip.take_by_default && ip.GetNbItem() > 0, 60f);
        if (p != null && shrub != null)
        {
            Note("forage at " + shrub.name);
            p.InteractWith(shrub, shrub.GetPosition());
            foreach (var _ in WaitIdle(30f))
                yield return null;
        }
        if (Count("berry") + Count("apple") < 2)
        {
            foreach (var _ in HitBushesFor("berry", 2, 3))
                yield return null;
        }
    }

    // ----- farming and cooking -----

    private IEnumerable PlantPlot()
    {
        if (Count("berry") < 3)
        {
            foreach (var _ in Forage())
                yield return null;
        }
        foreach (var _ in Craft("berry_seed"))
            yield return null;
        var p = Player();
        var bush = PlantData.Get("berry_bush");
        if (p?.Crafting is not PlayerCharacterCraft craft || bush == null || !craft.CanCraft(bush))
            yield break;
        Note("sow berry_bush");
        var before = new HashSet<Plant>(Plant.GetAll());
        // The farming tab of the craft bar: a sprout to place, paid with the seed once placed.
        craft.StartCraftingOrBuilding(bush);
        foreach (var _ in PlaceNear(camp + new Vector3(2.5f, 0f, 0f)))
            yield return null;
        foreach (Plant plant in Plant.GetAll())
        {
            if (!before.Contains(plant) && !plant.destroyed && plant.IsBuilt())
            {
                plot_uid = plant.GetUID();
                Reach("planted");
            }
        }
    }

    private Plant? MyPlot()
    {
        foreach (Plant plant in Plant.GetAll())
        {
            if (!plant.destroyed && plot_uid.Length > 0 && plant.GetUID() == plot_uid)
                return plant;
        }
        return null;
    }

    /// <summary>How far the bot looks for prey, and how far past where the prey stood it follows it before letting it go.</summary>
    public const float HuntRange = 120f;
    public const float ChaseRange = 12f;

    private IEnumerable HuntAndCook()
    {
        // What lies about for the fire comes before a chase.
        if (!HoldsCookable())
        {
            foreach (var _ in TakeLoose(["potato"], 40f, 4))
                yield return null;
        }
        // Not towards the evening: the night is spent by the fire. Food already held for the
        // fire (wild potatoes) makes a hunt needless.
        for (int hunt = 0; hunt < 4 && !HoldsCookable() && Hour() < 15f; hunt++)
        {
            var p = Player();
            var prey = Nearest(s => s.GetComponent<Character>() != null && s.GetDestructible() is Destructible d && Drops(d, "raw_meat")
                && (p?.Combat?.CanAttack(d) ?? false), HuntRange)?.GetDestructible();
            if (p == null || prey == null)
                break;
            Note("hunt " + prey.name);
            p.Attack(prey);
            double end = Time.time + 45f;
            bool closed_in = false;
            while (Time.time < end && Player() is PlayerCharacter hunter && hunter.GetAutoAttackTarget() != null)
            {
                // Prey that outruns the hunter once it was near is let go.
                float gap = MathUtil.Flat(hunter.transform.position - prey.transform.position).Length();
                closed_in |= gap < 4f;
                if (closed_in && gap > ChaseRange)
                {
                    hunter.StopAutoAction();
                    break;
                }
                yield return null;
            }
            foreach (var _ in WaitSeconds(0.6f))
                yield return null;
            foreach (var _ in TakeLoose(["raw_meat"], 6f))
                yield return null;
        }
        foreach (var _ in Cook())
            yield return null;
    }

    /// <summary>Walks to the fire and cooks the raw food held on it, as an item in hand used on the fire does.</summary>
    private IEnumerable Cook()
    {
        var fire = MyFire() ?? Firepit.GetNearest(Pos(), 100f);
        for (int n = 0; n < 4 && fire != null && fire.IsOn(); n++)
        {
            var p = Player();
            if (p?.InventoryData is not InventoryData inv)
                yield break;
            int slot = -1;
            MAction? cook = null;
            foreach (var (s, stack) in inv.items)
            {
                if (stack.GetItem()?.FindMergeAction(fire.select) is ActionCook c)
                {
                    slot = s;
                    cook = c;
                }
            }
            if (cook == null || fire.select == null)
                yield break;
            foreach (var _ in WalkTo(fire.transform.position, fire.select.use_range))
                yield return null;
            p = Player();
            var cell = new AutoPlayerSlot(inv, slot);
            if (p == null || !cook.CanDoAction(p, cell, fire.select))
                yield break;
            cook.DoAction(p, cell, fire.select);
            Reach("cooked");
            yield return null;
        }
    }

    private static IEnumerable WalkTo(Vector3 target, float within)
    {
        var p = Player();
        if (p == null)
            yield break;
        if (MathUtil.Flat(target - p.transform.position).Length() <= within)
            yield break;
        Vector3 flat = MathUtil.Flat(p.transform.position - target);
        Vector3 dir = flat.Length() > 0.01f ? Vector3.Normalize(flat) : Vector3.UnitX;
        p.MoveTo(target + dir * within * 0.7f);
        foreach (var _ in WaitIdle(30f))
            yield return null;
    }

    // ----- the day and the night -----

    private IEnumerable DayChores()
    {
        Note("day chores");
        if (!Has("flint_pickaxe"))
        {
            foreach (var _ in MakePickaxe())
                yield return null;
        }
        // A worn-out axe is made again, as the first one was.
        if (!Has("flint_axe"))
        {
            Note("make a new axe");
            foreach (var _ in HitBushesFor("fibre", 3 - Count("fibre"), 8))
                yield return null;
            foreach (var _ in HitBushesFor("stick", 2 - Count("stick"), 6))
                yield return null;
            if (Count("flint") < 1)
            {
                foreach (var _ in TakeLoose(["flint"], 40f, 1))
                    yield return null;
            }
            foreach (var _ in Craft("rope"))
                yield return null;
            foreach (var _ in Craft("flint_axe"))
                yield return null;
        }
        // Wood for the night first: the fire burns a few hours on each log.
        if (Count("wood") < 6)
        {
            Equip("flint_axe");
            Note("fell trees for the night's wood");
            foreach (var _ in Fell(8))
                yield return null;
        }
        // A fire that went out cannot take logs any more: a new one is built beside it.
        if (MyFire() is not Firepit burning || !burning.IsOn())
        {
            if (Count("stone") < 3 && Equip("flint_pickaxe"))
            {
                foreach (var _ in Mine(3))
                    yield return null;
            }
            foreach (var _ in BuildFire())
                yield return null;
        }
        var plot = MyPlot();
        if (plot == null && plot_uid.Length == 0 || plot == null && Count("berry") >= 3)
        {
            foreach (var _ in PlantPlot())
                yield return null;
        }
        else if (plot != null && plot.HasFruit() && plot.GetSelectable() is Selectable s)
        {
            var p = Player();
            p?.InteractWith(s, s.GetPosition());
            foreach (var _ in WaitIdle(30f))
                yield return null;
            if (!plot.HasFruit())
                Reach("harvested");
        }
        if (HoldsCookable() || (!reached.Exists(r => r.name == "cooked") && later_hunts++ < 2 && Hour() < 15f))
        {
            foreach (var _ in HuntAndCook())
                yield return null;
        }
        if (Count("berry") + Count("apple") + Count("cooked_meat") < 4)
        {
            foreach (var _ in Forage())
                yield return null;
        }
        Equip("flint_axe");
        // Back to camp to wait for what grows and for the evening, keeping the fire in.
        foreach (var _ in WalkTo(camp, 2f))
            yield return null;
        if (MyFire() is Firepit fire)
            Feed(fire);
        foreach (var _ in WaitSeconds(2f))
            yield return null;
    }

    /// <summary>Stays by the fire and feeds it while it burns low.</summary>
    private IEnumerable KeepFire()
    {
        if (MyFire() is not Firepit lit || !lit.IsOn())
        {
            Note("the fire is out: a new one");
            foreach (var _ in BuildFire())
                yield return null;
        }
        var fire = MyFire();
        Note("keep the fire " + (fire != null ? fire.fuel.ToString("F1", CultureInfo.InvariantCulture) : "(none)"));
        if (fire?.select == null)
        {
            foreach (var _ in WaitSeconds(2f))
                yield return null;
            yield break;
        }
        foreach (var _ in WalkTo(fire.transform.position, 2f))
            yield return null;
        Feed(fire);
        foreach (var _ in WaitSeconds(2f))
            yield return null;
    }

    /// <summary>A log on the fire when it burns low, as a log in hand used on the fire does.</summary>
    private static void Feed(Firepit fire)
    {
        var p = Player();
        if (p?.InventoryData is not InventoryData inv || fire.select == null || fire.fuel >= 3f || !fire.IsOn())
            return;
        foreach (var (slot, stack) in inv.items)
        {
            if (stack.GetItem()?.FindMergeAction(fire.select) is ActionAddFuel feed)
            {
                var cell = new AutoPlayerSlot(inv, slot);
                if (feed.CanDoAction(p, cell, fire.select))
                    feed.DoAction(p, cell, fire.select);
                return;
            }
        }
    }

    private IEnumerable SaveAndLoad(int day)
    {
        var game = TheGame.Get();
        if (game == null || !game.Save(SaveName))
            yield break;
        Reach("saved_day_" + day.ToString(CultureInfo.InvariantCulture));
        if (!TheGame.Load(SaveName))
            yield break;
        // The scene comes back on the next frames; wait for its player.
        foreach (var _ in WaitSeconds(0.5f))
            yield return null;
        if (Player() != null && Day() == day)
        {
            camp = MyFire()?.transform.position ?? camp;
            Reach("loaded_day_" + day.ToString(CultureInfo.InvariantCulture));
        }
    }
}
