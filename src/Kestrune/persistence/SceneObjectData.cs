namespace Kestrune;

/// <summary>Where an object the scene's author placed has moved to during play.</summary>
[Serializable]
public class SceneObjectData
{
    public string uid = "";
    public string scene = "";
    public Vector3Data pos;
    public QuaternionData rot;
}
