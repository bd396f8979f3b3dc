namespace Kestrune.Desktop;

/// <summary>What a surface program is made for: each choice is compiled in or out of the program.</summary>
[Flags]
internal enum SurfaceKind
{
    None = 0,
    /// <summary>Many copies of one mesh in one draw.</summary>
    Instanced = 1,
    Textured = 2,
    /// <summary>Lit by the point lights chosen for the draw.</summary>
    PointLights = 4,
    /// <summary>Only the point lights' share, added onto a part already drawn.</summary>
    PointAdd = 8,
    /// <summary>Moving in the wind (grass).</summary>
    Sway = 16,
    Fog = 32,
    /// <summary>One normal a triangle, taken from its last corner (a welded flat-shaded mesh).</summary>
    FlatNormals = 64,
}
