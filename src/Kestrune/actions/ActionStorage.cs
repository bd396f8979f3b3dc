namespace Kestrune;

/// <summary>Opens a chest: the storage panel shows the player the container that has the chest's uid.</summary>
public class ActionStorage : AAction
{
    /// <summary>Slots of the container.</summary>
    public int max_storage = 10;

    /// <summary>
    /// Set by the storage panel: shows a player the storage container of a uid with a number of
    /// slots. Until a panel sets it, opening a chest shows nothing.
    /// </summary>
    public static Action<PlayerCharacter, string, int>? interface_storage_panel;

    public override void DoAction(PlayerCharacter? character, Selectable? select)
    {
        if (!Component.Alive(character) || select == null || select.GetUID().Length == 0)
            return;
        // The container has the chest's size whether or not a panel is there to show it.
        if (InventoryData.Get(InventoryType.Storage, select.GetUID()) is InventoryData store)
            store.size = max_storage;
        interface_storage_panel?.Invoke(character!, select.GetUID(), max_storage);
    }
}
