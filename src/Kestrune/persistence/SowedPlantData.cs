namespace Kestrune;

/// <summary>A plant a player sowed during play, with how far it has grown.</summary>
[Serializable]
public class SowedPlantData
{
    public string uid = "";
    public string plant_id = "";
    public string scene = "";
    public int owner;
    public Vector3Data pos;
    public QuaternionData rot;
    public int growth_stage;
}
