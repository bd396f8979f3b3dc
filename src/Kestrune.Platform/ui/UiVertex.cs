using System.Numerics;

namespace Kestrune;

/// <summary>A corner of an interface triangle: screen pixels, texture coordinates from the top-left, colour.</summary>
public readonly record struct UiVertex(Vector2 position, Vector2 uv, Color color);
