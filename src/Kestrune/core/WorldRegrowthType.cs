namespace Kestrune;

/// <summary>When an object that grows back schedules its return.</summary>
public enum WorldRegrowthType
{
    /// <summary>When the object dies or is taken.</summary>
    OnDeath = 0,

    /// <summary>As soon as the object starts.</summary>
    OnCreate = 10,
}
