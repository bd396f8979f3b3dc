namespace Kestrune;

/// <summary>
/// The curves of one object of the animated figure: its local position, rotation (Euler angles in
/// degrees, so a swing can pass 180° and a key reads as authored) and scale. A curve without keys
/// leaves that part of the object to lower layers or its rest pose.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>The object, by names from the animator's object: "#" is that object, "#Arm L" its child "Arm L".</summary>
    public string path = "#";

    public List<AnimationKey> position = new();
    public List<AnimationKey> rotation = new();
    public List<AnimationKey> scale = new();

    /// <summary>The path without its leading "#" and slashes, as <see cref="Transform.Find"/> takes it.</summary>
    public string RelativePath => NormalisePath(path);

    internal static string NormalisePath(string? path)
    {
        string p = (path ?? "").Trim();
        if (p.StartsWith('#'))
            p = p[1..];
        return p.Trim('/');
    }
}
