namespace Kestrune;

/// <summary>
/// Clips everything under its element to the element's rectangle, for drawing and for the
/// pointer alike (a scrolled list shows and answers only the rows inside its frame).
/// </summary>
public sealed class RectMask : Component
{
}
