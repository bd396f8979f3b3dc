namespace Kestrune;

/// <summary>A creature made or tamed by a player during play.</summary>
[Serializable]
public class TrainedCharacterData
{
    public string uid = "";
    public string character_id = "";
    public string scene = "";
    public int owner;
    public Vector3Data pos;
    public QuaternionData rot;
}
