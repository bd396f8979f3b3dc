namespace Kestrune;

/// <summary>What a left click at the pointer would do now; the cursor is drawn from it.</summary>
public enum PointerIntent
{
    /// <summary>Nothing: no player to order, or no pointer on the screen.</summary>
    None = 0,

    /// <summary>Over an interface element: the click goes to the interface, never to the world.</summary>
    Interface = 10,

    Walk = 20,

    /// <summary>Walk to the object and use it.</summary>
    Use = 30,

    /// <summary>Walk to an item lying on the ground and pick it up.</summary>
    Take = 40,

    Attack = 50,

    /// <summary>Place the construction being built here.</summary>
    Build = 60,
}
