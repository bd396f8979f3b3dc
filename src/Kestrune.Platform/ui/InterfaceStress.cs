/*
 * Builds a fixed, dense tree of interface elements that can be measured under the same load each
 * time. Awake makes sure there is a canvas and hands its transform to the static Build, which can
 * also be called directly with another root. Build makes its elements through Box and Label, hangs
 * each on the root or on an element made before it, then adjusts the component it gets back. Only
 * the count labels are kept for later, in the list the caller passes.
 */
using System.Numerics;

namespace Kestrune;

/// <summary>
/// A screenful of widgets for measuring the interface: four attribute bars, a clock, a 10 × 4
/// inventory grid (frame, icon and count in every cell), a panel of wrapped text, a menu of eight
/// buttons and a clipped, scrolled list of twelve rows. Put on an object of a scene, it makes
/// itself a screen canvas and fills it when it wakes.
/// </summary>
public sealed class InterfaceStress : Component
{
    /// <summary>
    /// Holds no line breaks, so the lines of the book panel come from wrapping alone; each piece
    /// but the last ends in a space to keep the words apart.
    /// </summary>
    private const string paragraph =
        "Berries ripen in late summer along the river. Pick them before the frost, dry a handful by the fire, " +
        "and keep the rest in a chest away from the damp. A full basket feeds a traveller for three days; " +
        "a stew of berries, roots and fish keeps hunger away twice as long. Seeds planted near water grow faster, " +
        "but the birds find them first unless a scarecrow stands guard.";

    private static readonly Color panelColor = new(0.14f, 0.19f, 0.17f, 0.92f);
    private static readonly Color slotColor = new(0.24f, 0.3f, 0.27f);
    private static readonly Color ink = new(0.95f, 0.92f, 0.86f);

    /// <summary>The count labels of the inventory grid (a measurement can change them every frame).</summary>
    public readonly List<Text> counts = new();

    protected internal override void Awake()
    {
        // A canvas already on the object is reused, but its sort order is still overwritten.
        var canvas = GetComponent<Canvas>() ?? sceneObject.AddComponent<Canvas>();
        canvas.sort_order = 10;
        Build(transform, counts);
    }

    /// <summary>Fills a canvas (or any element) with the screenful; the grid's count labels go in <paramref name="counts"/>.</summary>
    public static void Build(Transform root, List<Text>? counts = null)
    {
        string[] names = { "Health", "Hunger", "Thirst", "Happiness" };
        Color[] colours = { new(0.82f, 0.27f, 0.18f), new(0.86f, 0.6f, 0.2f), new(0.25f, 0.55f, 0.85f), new(0.9f, 0.8f, 0.3f) };
        for (int i = 0; i < 4; i++)
        {
            var back = Box("Bar " + names[i], root, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 40 + i * 44), new Vector2(320, 32), new Color(0.08f, 0.1f, 0.09f));
            // The fill spans the bar and is 6 units smaller each way; the centred pivot splits
            // that into a border of 3 on every side, where a zero pivot would leave all 6 at the
            // right and bottom.
            var fill = Box("Fill", back.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6, -6), colours[i], center: true);
            fill.image_type = ImageType.Filled;
            // The label below repeats this sum in percent, so change both together: bar 2 gets
            // 0.35 + 0.30 = 0.65 and reads 65.
            fill.fill_amount = 0.35f + 0.15f * i;
            Label("Label", back.transform, names[i] + " " + (35 + 15 * i), 20, TextAlign.Center);
        }

        // The offset from the right edge has to cover the width plus the margin: 150 − 110 leaves
        // 40.
        var clock = Box("Clock", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-150, 40), new Vector2(110, 110), new Color(0.91f, 0.73f, 0.24f));
        clock.image_type = ImageType.Filled;
        clock.fill_method = FillMethod.Radial360;
        clock.fill_amount = 0.58f;
        var day = Label("Day", clock.transform, "Day 3  14:00", 22, TextAlign.Center);
        day.wrap = false;
        // Label leaves the position at zero, so this moves the whole 102 × 102 text box down by 70
        // without resizing it.
        day.GetComponent<RectTransform>()!.anchored_position = new Vector2(0, 70);

        var inventory = Box("Inventory", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-410, -400), new Vector2(820, 370), panelColor);
        Label("Title", inventory.transform, "Inventory", 28, TextAlign.Left).GetComponent<RectTransform>()!.anchored_position = new Vector2(20, 8);
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 10; col++)
            {
                // The last slot ends at 20 + 9 × 79 + 70 = 801 of the panel's 820 across and 56 +
                // 3 × 76 + 70 = 354 of its 370 down.
                var slot = Box("Slot", inventory.transform, Vector2.Zero, Vector2.Zero, new Vector2(20 + col * 79, 56 + row * 76), new Vector2(70, 70), slotColor);
                Box("Icon", slot.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16, -16), new Color(0.55f, 0.45f, 0.3f), center: true);
                // Counts run from 1 to 17 and start over, which mixes one and two digits: row 1,
                // column 7 gives 17 % 17 + 1 = 1.
                var count = Label("Count", slot.transform, ((row * 10 + col) % 17 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 18, TextAlign.Right);
                count.vertical_align = TextVerticalAlign.Bottom;
                // Entries already in the list stay; in a list passed empty, a cell's label is at
                // row × 10 + col.
                counts?.Add(count);
            }
        }

        var book = Box("Book", root, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-560, -260), new Vector2(520, 420), panelColor);
        Label("Title", book.transform, "Notes on foraging", 30, TextAlign.Left).GetComponent<RectTransform>()!.anchored_position = new Vector2(24, 12);
        var body = Label("Body", book.transform, paragraph, 22, TextAlign.Left);
        var bodyRect = body.GetComponent<RectTransform>()!;
        bodyRect.anchor_min = Vector2.Zero;
        bodyRect.anchor_max = Vector2.One;
        bodyRect.SetOffsets(new Vector2(24, 60), new Vector2(-24, -20));

        string[] entries = { "Resume", "Save", "Load", "Settings", "Controls", "Credits", "Main menu", "Quit" };
        for (int i = 0; i < entries.Length; i++)
        {
            var button = Box("Button " + entries[i], root, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, -200 + i * 56), new Vector2(260, 48), new Color(0.31f, 0.49f, 0.28f));
            button.sceneObject.AddComponent<Button>();
            var label = Label("Label", button.transform, entries[i], 24, TextAlign.Center);
            label.vertical_align = TextVerticalAlign.Middle;
        }

        var list = Box("List", root, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(340, -200), new Vector2(360, 300), panelColor);
        list.sceneObject.AddComponent<RectMask>();
        for (int i = 0; i < 12; i++)
        {
            // Rows stretch across the list with 8 units free on each side. The first starts at −20
            // and shows only its lower 16 units; rows 8 to 11 start at 300 or lower, past the
            // frame, so the mask has rows to cut at both ends.
            var row = Box("Row", list.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(8, -20 + i * 40), new Vector2(-16, 36), slotColor);
            Label("Text", row.transform, "Recipe number " + (i + 1), 20, TextAlign.Left).vertical_align = TextVerticalAlign.Middle;
        }
    }

    private static Image Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color, bool center = false)
    {
        var obj = SceneObject.Create(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchor_min = anchorMin;
        rt.anchor_max = anchorMax;
        rt.pivot = center ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
        rt.anchored_position = position;
        rt.size_delta = size;
        var image = obj.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(string name, Transform parent, string value, float size, TextAlign align)
    {
        var obj = SceneObject.Create(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        // With the default centred pivot this gives a size of −8 and a position of zero, so
        // callers can set the position to shift the box.
        rt.Stretch(4f);
        var text = obj.AddComponent<Text>();
        text.text = value;
        text.font_size = size;
        text.align = align;
        text.color = ink;
        return text;
    }
}
