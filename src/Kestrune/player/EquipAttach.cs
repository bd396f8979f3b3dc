namespace Kestrune;

/// <summary>A point on the character's body where equipped models are held or worn.</summary>
public class EquipAttach : Component
{
    public EquipSlot slot;
    public EquipSide side;

    /// <summary>Scale applied to models attached here (a small hand, a big head).</summary>
    public float scale = 1f;

    private PlayerCharacter? character;

    protected override void Awake()
    {
        character = GetComponentInParent<PlayerCharacter>(true);
    }

    public PlayerCharacter? GetCharacter() => character;
}
