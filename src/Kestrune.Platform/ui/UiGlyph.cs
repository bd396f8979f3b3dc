using System.Numerics;

namespace Kestrune;

/// <summary>One character to draw: the pen on the baseline in screen pixels and its colour.</summary>
public readonly record struct UiGlyph(int codepoint, Vector2 pen, Color color);
