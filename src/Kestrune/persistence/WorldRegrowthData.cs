namespace Kestrune;

/// <summary>
/// Something cut or picked that may grow back: <see cref="time"/> is the game hours left and
/// <see cref="probability"/> the chance in [0, 1] that it returns when the time is up.
/// </summary>
[Serializable]
public class WorldRegrowthData
{
    public string data_id = "";
    public string uid = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
    public float scale;
    public float time;
    public float probability;
}
