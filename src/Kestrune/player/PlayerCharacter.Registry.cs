namespace Kestrune;

// Every live player character, in creation order, and the first player among them.
public partial class PlayerCharacter
{
    private static PlayerCharacter? player_first;
    private static readonly Registry<PlayerCharacter> players_list = new();

    // The lowest id is the first player; of equal ids the earlier one keeps the place.
    private void Register()
    {
        if (!Alive(player_first) || player_id < player_first!.player_id)
            player_first = this;
        players_list.Add(this);
    }

    private void Unregister() => players_list.Remove(this);

    /// <summary>The character with the lowest id (the first registered of equal ids), or none once it was destroyed.</summary>
    public static PlayerCharacter? GetFirst() => Alive(player_first) ? player_first : null;

    public static PlayerCharacter? Get(int player_id)
    {
        foreach (var p in players_list)
        {
            if (!p.destroyed && p.player_id == player_id)
                return p;
        }
        return null;
    }

    public static Registry<PlayerCharacter> GetAll() => players_list;
}
