namespace Kestrune;

/// <summary>
/// The player character's attributes (health, hunger, thirst, happiness and any further kinds
/// content gives it). The values live in the character's saved record, so they survive saving
/// and loading; this component gives a new character its start values, lets every value drift at
/// its rate per game hour plus bonuses, slows the character and changes its health while any
/// value is empty, applies the rates of what it sleeps on, kills it when health runs out, and
/// sums the bonuses other parts of the game ask about.
/// </summary>
public class PlayerCharacterAttribute : Component
{
    /// <summary>The attribute kinds this character has, in the order they are updated.</summary>
    public AttributeData?[] attributes = [];

    /// <summary>Speed factor of the character, recomputed every frame from bonuses and empty attributes.</summary>
    public float move_speed_mult { get; private set; } = 1f;

    /// <summary>Below this an attribute counts as empty.</summary>
    public const float EmptyBelow = 0.01f;

    /// <summary>The maximum of an attribute the character does not have.</summary>
    public const float DefaultMax = 100f;

    private PlayerCharacter? character;
    private PlayerData? scene_state;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        if (character == null)
            Log.Error("Player attributes on " + name + " have no player character beside them: they do nothing");
    }

    protected override void Start()
    {
        scene_state = PlayerData.Get();
        if (CharacterData is not PlayerCharacterData record)
            return;
        // A loaded game keeps what it saved; only kinds the record has never held get their start.
        foreach (AttributeData? attribute in attributes)
        {
            if (attribute == null)
                continue;
            if (!record.HasAttribute(attribute.type))
            {
                record.SetAttributeValue(attribute.type, attribute.start_value, attribute.max_value);
            }
            else if (float.IsNaN(record.GetAttributeValue(attribute.type)))
            {
                // Not a number would never empty, never fill and never kill: the save is broken there.
                Log.Error("Saved attribute " + attribute.type + " of player " + (character?.player_id ?? 0) + " is not a number; it starts again at " + attribute.start_value);
                record.SetAttributeValue(attribute.type, attribute.start_value, attribute.max_value);
            }
        }
    }

    protected override void Update()
    {
        // Without a game controller no clock runs, and the attributes stand still with it.
        var game = TheGame.Get();
        if (game == null || game.IsPaused() || character == null || character.IsDead())
            return;
        // After a load or a new game the old scene still runs to the end of its frame; it must not
        // drift the values of the state the next scene starts from.
        var state = PlayerData.Get();
        if (state == null || state != scene_state || CharacterData is not PlayerCharacterData record)
            return;

        float h = Time.deltaTime * game.GetGameTimeSpeedPerSec();

        foreach (AttributeData? attribute in attributes)
        {
            if (attribute == null)
                continue;
            float rate = attribute.value_per_hour + GetBonusEffectTotal(BonusEffectData.GetAttributeBonusType(attribute.type));
            record.AddAttributeValue(attribute.type, h * rate, attribute.max_value);
        }

        float speed = 1f + GetBonusEffectTotal(BonusType.SpeedBoost);
        foreach (AttributeData? attribute in attributes)
        {
            if (attribute == null || record.GetAttributeValue(attribute.type) >= EmptyBelow)
                continue;
            // Several empty attributes multiply their slowdowns and add their health changes.
            speed *= attribute.deplete_move_mult;
            AddAttribute(AttributeType.Health, h * attribute.deplete_hp_loss);
        }
        move_speed_mult = speed;

        if (record.GetAttributeValue(AttributeType.Health) < EmptyBelow)
            character.Kill();

        foreach (AttributeData? attribute in attributes)
        {
            if (attribute != null)
                CheckWarning(attribute, record.GetAttributeValue(attribute.type));
        }

        if (character.IsSleeping() && character.GetSleepTarget() is ActionSleep bed)
        {
            AddAttribute(AttributeType.Health, h * bed.sleep_hp_hour);
            AddAttribute(AttributeType.Hunger, h * bed.sleep_hunger_hour);
            AddAttribute(AttributeType.Thirst, h * bed.sleep_thirst_hour);
            AddAttribute(AttributeType.Happiness, h * bed.sleep_hapiness_hour);
        }
    }

    // ----- warnings

    public const string WarningChannel = "warning";

    /// <summary>How far above a level a value must come back before falling under it warns again.</summary>
    public const float WarningRearm = 0.05f;

    // Per attribute kind: 0 nothing said, 1 told it is low, 2 told it is empty.
    private readonly Dictionary<AttributeType, int> warned = new();

    /// <summary>The warning level last given for a kind (0 none, 1 low, 2 empty), for the interface and tests.</summary>
    public int GetWarningLevel(AttributeType type) => warned.TryGetValue(type, out int level) ? level : 0;

    /// <summary>
    /// Tells the player once as a value falls under its low mark and once more when it is empty,
    /// on screen and with a sound; a value that comes back up clear of the mark warns again the
    /// next time it falls.
    /// </summary>
    private void CheckWarning(AttributeData attribute, float value)
    {
        if (attribute.low_warning.Length == 0 && attribute.empty_warning.Length == 0)
            return;
        float max = attribute.max_value > 0f ? attribute.max_value : DefaultMax;
        float fraction = value / max;
        int level = GetWarningLevel(attribute.type);
        int now = value < EmptyBelow ? 2 : fraction < attribute.low_below ? 1 : 0;
        if (now > level)
        {
            string text = now == 2 && attribute.empty_warning.Length > 0 ? attribute.empty_warning : attribute.low_warning;
            if (text.Length > 0)
            {
                GameHints.Warn(text);
                TheAudio.Get()?.PlaySFX(WarningChannel, attribute.warning_sound, 1f, true);
            }
            warned[attribute.type] = now;
        }
        else if (now < level && (now == 1 || fraction > attribute.low_below + WarningRearm))
            warned[attribute.type] = now;
    }

    // ----- values

    public float GetAttributeValue(AttributeType type) => CharacterData?.GetAttributeValue(type) ?? 0f;

    /// <summary>The maximum of the character's attribute of that kind; an attribute it does not have tops out at 100.</summary>
    public float GetAttributeMax(AttributeType type) => GetAttribute(type)?.max_value ?? DefaultMax;

    /// <summary>The first of the character's attribute kinds of that type, or none.</summary>
    public AttributeData? GetAttribute(AttributeType type)
    {
        foreach (AttributeData? attribute in attributes)
        {
            if (attribute != null && attribute.type == type)
                return attribute;
        }
        return null;
    }

    /// <summary>Adds to a value, kept within 0 and the attribute's maximum.</summary>
    public void AddAttribute(AttributeType type, float value) =>
        CharacterData?.AddAttributeValue(type, value, GetAttributeMax(type));

    /// <summary>Sets a value, kept within 0 and the attribute's maximum.</summary>
    public void SetAttribute(AttributeType type, float value) =>
        CharacterData?.SetAttributeValue(type, value, GetAttributeMax(type));

    public void GainXP(int xp) => CharacterData?.GainXP(xp);

    // ----- bonuses

    /// <summary>
    /// The sum of the bonuses of a kind the character enjoys: every matching bonus of every
    /// equipped item (an item worn twice counts twice), every aura the character stands strictly
    /// within the range of, and the running timed bonus of that kind.
    /// </summary>
    public float GetBonusEffectTotal(BonusType type)
    {
        float total = 0f;
        if (character?.EquipData is InventoryData equip)
        {
            foreach (InventoryItemData item in equip.items.Values)
            {
                if (item == null || item.quantity <= 0 || item.GetItem() is not ItemData data)
                    continue;
                foreach (BonusEffectData? bonus in data.equip_bonus)
                {
                    if (bonus != null && bonus.type == type)
                        total += bonus.value;
                }
            }
        }
        if (character != null)
            total += BonusAura.GetTotal(type, character.transform.position);
        total += CharacterData?.GetTotalTimedBonus(type) ?? 0f;
        return total;
    }

    public float GetSpeedMult() => move_speed_mult;

    // ----- the character

    /// <summary>The character's saved record, or none while no game state is current.</summary>
    public PlayerCharacterData? CharacterData => character?.Data;

    public PlayerCharacter? GetCharacter() => character;
}
