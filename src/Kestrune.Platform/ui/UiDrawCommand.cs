namespace Kestrune;

/// <summary>
/// A run of the draw list the device can draw with one texture and one clip: triangles
/// (<see cref="texture"/> set; <see cref="first"/> and <see cref="count"/> count vertices) or
/// glyphs of one font at one pixel size (<see cref="font"/> set; they count glyphs).
/// </summary>
public readonly record struct UiDrawCommand(Texture? texture, Font? font, float pixelSize, int first, int count, UiRect clip, bool clipped);
