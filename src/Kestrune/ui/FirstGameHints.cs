using System.Numerics;

namespace Kestrune;

/// <summary>
/// The first game's hints, each once: how to walk, to take, the inventory, crafting, and to build
/// a fire before the first night. Each waits for the one before it to have been shown, and for
/// the player to have done what makes the next one useful.
/// </summary>
public class FirstGameHints : Component
{
    public const string Move = "move";
    public const string Take = "take";
    public const string Inventory = "inventory";
    public const string Craft = "craft";
    public const string Fire = "fire";

    public static readonly string[] Keys = [Move, Take, Inventory, Craft, Fire];

    /// <summary>Metres walked before the hint about taking things.</summary>
    public const float WalkedBeforeTake = 3f;

    /// <summary>Items held before the hint about crafting.</summary>
    public const int HeldBeforeCraft = 4;

    /// <summary>The hour from which a player without a burning fire near is told to build one.</summary>
    public const float FireHintHour = 15f;

    /// <summary>How near a burning fire must be to count as the player's camp fire.</summary>
    public const float FireNear = 12f;

    /// <summary>Seconds between two hints, so one is read before the next replaces it.</summary>
    public const float Gap = 7f;

    public static readonly Dictionary<string, string> Texts = new()
    {
        [Move] = "Walk with WASD or the arrow keys, or click the ground",
        [Take] = "Space takes the nearest thing (or click it): sticks, flint, stones, berries",
        [Inventory] = "What you carry is in the bar below: 1-9 pick a slot, F uses it, Tab opens your equipment",
        [Craft] = "C opens crafting: a rope from fibre (hit bushes), then a stone axe",
        [Fire] = "Night falls at 18:00: build a fire (C, Buildings) and keep it fed with wood",
    };

    private Vector3 start;
    private bool started;
    private float walked;
    private double next_allowed;

    protected override void Update()
    {
        if (TheGame.Get() is not TheGame game || game.IsPaused() || PlayerCharacter.GetFirst() is not PlayerCharacter player || player.IsDead())
            return;
        Vector3 pos = player.transform.position;
        if (!started)
        {
            started = true;
            start = pos;
        }
        walked = Math.Max(walked, MathUtil.Flat(pos - start).Length());
        if (Time.time < next_allowed)
            return;
        string? next = Next(player);
        if (next != null && GameHints.ShowOnce(next, Texts[next]))
            next_allowed = Time.time + Gap;
    }

    /// <summary>The hint due now, or none.</summary>
    private string? Next(PlayerCharacter player)
    {
        if (!GameHints.WasShown(Move))
            return Move;
        if (!GameHints.WasShown(Take))
            return walked >= WalkedBeforeTake ? Take : null;
        int held = Held(player);
        if (!GameHints.WasShown(Inventory))
            return held > 0 ? Inventory : null;
        if (!GameHints.WasShown(Craft))
            return held >= HeldBeforeCraft ? Craft : null;
        if (!GameHints.WasShown(Fire) && (PlayerData.Get()?.day_time ?? 0f) >= FireHintHour
            && Animal.GetNearestFire(player.transform.position, FireNear) == null)
            return Fire;
        return null;
    }

    private static int Held(PlayerCharacter player)
    {
        int n = 0;
        if (player.InventoryData is InventoryData inv)
        {
            foreach (var stack in inv.items.Values)
                n += stack.quantity;
        }
        return n;
    }
}
