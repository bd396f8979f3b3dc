namespace Kestrune;

/// <summary>A construction a player built during play; <see cref="owner"/> is the builder's player id.</summary>
[Serializable]
public class BuiltConstructionData
{
    public string uid = "";
    public string construction_id = "";
    public string scene = "";
    public int owner;
    public Vector3Data pos;
    public QuaternionData rot;
    public float durability;
}
