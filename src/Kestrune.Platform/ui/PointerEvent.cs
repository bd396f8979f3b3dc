using System.Numerics;

namespace Kestrune;

/// <summary>
/// What a pointer did over an interface element: where (screen pixels) and with which button
/// (0 left, 1 right, 2 middle; −1 for entering and leaving).
/// </summary>
public readonly record struct PointerEvent(Vector2 position, int button, SceneObject element);
