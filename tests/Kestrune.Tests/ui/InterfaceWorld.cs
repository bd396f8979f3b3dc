using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A headless host with scripted input and one screen canvas, laid out for 1920 × 1080, on a
/// screen of a chosen size; elements are added in a line each.
/// </summary>
public sealed class InterfaceWorld : IDisposable
{
    public readonly ScriptedInput input = new();
    public readonly HeadlessHost host;
    public readonly Canvas canvas;

    public InterfaceWorld(int screenWidth = 1920, int screenHeight = 1080, float match = 0.5f)
    {
        host = new HeadlessHost(input: input);
        Screen.SetSize(screenWidth, screenHeight);
        canvas = SceneObject.Create("Canvas").AddComponent<Canvas>();
        canvas.match_width_or_height = match;
    }

    public Transform root => canvas.transform;

    /// <summary>An element with a rectangle (and nothing to draw) under a parent, the canvas by default.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position = default)
    {
        var rt = SceneObject.Create(name, parent).AddComponent<RectTransform>();
        rt.anchor_min = anchorMin;
        rt.anchor_max = anchorMax;
        rt.pivot = pivot;
        rt.size_delta = size;
        rt.anchored_position = position;
        return rt;
    }

    /// <summary>A plain panel with its top-left corner at (x, y) of the parent, in canvas units.</summary>
    public Image Panel(string name, float x, float y, float width, float height, Transform? parent = null, Color? color = null)
    {
        var rt = Element(name, parent ?? root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
        var image = rt.sceneObject.AddComponent<Image>();
        image.color = color ?? Color.white;
        return image;
    }

    public void Dispose()
    {
        host.Dispose();
        Screen.SetSize(Screen.defaultWidth, Screen.defaultHeight);
    }
}
