/*
 * Each frame copies one attribute from the enclosing PlayerUI's player to the ProgressBar beside
 * it.
 */
namespace Kestrune;

/// <summary>One player attribute as a bar: follows its value and maximum every frame, without easing.</summary>
public class AttributeBar : Component
{
    public AttributeType attribute;

    public PlayerUI? parent_ui { get; private set; }
    public ProgressBar? bar { get; private set; }

    protected override void Awake()
    {
        // Inactive parents count, so a panel that is still hidden is found too.
        parent_ui = GetComponentInParent<PlayerUI>(includeInactive: true);
        bar = GetComponent<ProgressBar>();
    }

    protected override void Update()
    {
        var player = parent_ui?.GetPlayer();
        if (player?.Attributes is not PlayerCharacterAttribute attrs || !Alive(bar))
            return;
        // Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        bar!.SetMax((int)MathF.Round(attrs.GetAttributeMax(attribute), MidpointRounding.ToEven));
        bar.SetValue((int)MathF.Round(attrs.GetAttributeValue(attribute), MidpointRounding.ToEven));
    }
}
