using System.Numerics;

namespace Kestrune;

/// <summary>
/// A sheet of every item's icon in framed cells, in load order, on the canvas of its object: for
/// looking over the icons at a glance (each must read on its own at slot size) and for the window
/// check that each was drawn. It says in the log how many items have an icon, which do not, and
/// which icon covers the least of its picture.
/// </summary>
public class IconSheet : Component
{
    /// <summary>One cell's side, in interface units; the icon sits inside its frame with a margin.</summary>
    public float cell_size = 112f;

    public float spacing = 8f;
    public int columns = 14;
    public Color frame_color = new(0.16f, 0.19f, 0.17f);
    public Color cell_color = new(0.27f, 0.31f, 0.28f);

    /// <summary>Cells made, one per item, in the order of the items.</summary>
    public List<RectTransform> cells { get; } = new();

    protected override void Start()
    {
        int shown = 0;
        float emptiest = float.PositiveInfinity;
        string emptiestId = "";
        var items = ItemData.GetAll();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var sprite = item.GetIcon();
            AddCell(i, sprite);
            if (sprite?.texture == null)
            {
                Log.Warning("No icon for item " + item.id);
                continue;
            }
            shown++;
            float covered = Covered(sprite.texture);
            if (covered < emptiest)
            {
                emptiest = covered;
                emptiestId = item.id;
            }
        }
        Log.Info("Icon sheet: " + shown + " of " + items.Count + " items have an icon"
            + (shown > 0 ? "; the emptiest covers " + MathF.Round(emptiest * 100f) + "% of its picture (" + emptiestId + ")" : ""));
    }

    private void AddCell(int index, Sprite? sprite)
    {
        float step = cell_size + spacing;
        var frame = Element("Cell " + index, transform);
        frame.anchor_min = frame.anchor_max = frame.pivot = Vector2.Zero;
        frame.size_delta = new Vector2(cell_size);
        frame.anchored_position = new Vector2(spacing + index % columns * step, spacing + index / columns * step);
        frame.sceneObject.AddComponent<Image>().color = frame_color;
        var inside = Element("Inside", frame.transform);
        inside.Stretch(3f);
        inside.sceneObject.AddComponent<Image>().color = cell_color;
        if (sprite != null)
        {
            var icon = Element("Icon", frame.transform);
            icon.Stretch(8f);
            icon.sceneObject.AddComponent<Image>().sprite = sprite;
        }
        cells.Add(frame);
    }

    private static RectTransform Element(string name, Transform parent)
    {
        var obj = SceneObject.Create(name, parent);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>The share of a picture's pixels that are not clear.</summary>
    public static float Covered(Texture texture)
    {
        var px = texture.pixels;
        int solid = 0;
        for (int i = 3; i < px.Length; i += 4)
            solid += px[i] > 16 ? 1 : 0;
        return px.Length == 0 ? 0f : solid / (px.Length / 4f);
    }
}
