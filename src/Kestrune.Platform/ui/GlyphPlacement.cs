namespace Kestrune;

/// <summary>One character set by the text layout: its pen position on its baseline, in layout units.</summary>
public readonly record struct GlyphPlacement(int codepoint, float x, float baseline);
