namespace Kestrune;

/// <summary>How the player interacts with a selectable. The values are stored, so they stay spaced.</summary>
public enum SelectableType
{
    /// <summary>A thing: the player walks up to it, and follows it if it moves.</summary>
    Interact = 0,

    /// <summary>A place (water, a field): the player walks to the clicked point on it.</summary>
    InteractSurface = 10,

    /// <summary>Never interactable, though it can still be found by the plain nearest query.</summary>
    CantInteract = 20,
}
