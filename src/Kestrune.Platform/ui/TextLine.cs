namespace Kestrune;

/// <summary>One line of laid-out text: its glyphs, where it starts and how wide its ink run is.</summary>
public readonly record struct TextLine(int firstGlyph, int glyphCount, float x, float baseline, float width);
