namespace Kestrune;

/// <summary>Parts that draw alike (same mesh part, material and texture), in the order they were listed.</summary>
public sealed class DrawBatch
{
    public readonly List<DrawItem> items = new();
}
