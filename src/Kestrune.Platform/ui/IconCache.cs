namespace Kestrune;

/// <summary>
/// Pictures of models for interface images (item and group icons), drawn once per model and size
/// by <see cref="IconRenderer"/> and kept for the rest of the run. The model is built under an
/// inactive holder, so none of its components wake, and destroyed straight after. Headless
/// (no device that draws into textures) there is no picture, and nothing is remembered, so a
/// later call with a device draws it.
/// </summary>
public static class IconCache
{
    private static readonly Dictionary<(ObjectTemplate model, int size), Sprite?> icons = new();

    /// <summary>Icons drawn so far (failed ones included).</summary>
    public static int count => icons.Count;

    /// <summary>The icon of a model at a size in pixels, or null when it cannot be drawn.</summary>
    public static Sprite? Get(ObjectTemplate model, int size = 128)
    {
        size = Math.Clamp(size, 8, 1024);
        if (icons.TryGetValue((model, size), out var known))
            return known;
        if (Engine.renderer is not IOffscreenRenderer)
            return null;
        var holder = SceneObject.Create("Icon " + model);
        holder.SetActive(false);
        Sprite? sprite = null;
        try
        {
            var built = Templates.Instantiate(model, holder.transform);
            sprite = IconRenderer.RenderSprite(built, size);
            if (sprite != null)
                sprite.name = model + " icon";
        }
        catch (Exception e)
        {
            Log.Error("Drawing the icon of " + model + " failed: " + e.Message);
        }
        finally
        {
            SceneObject.DestroyImmediate(holder);
        }
        // A model that could not be drawn is not tried again every frame.
        icons[(model, size)] = sprite;
        return sprite;
    }

    /// <summary>Forgets every icon (a fresh host starts from here).</summary>
    internal static void Reset() => icons.Clear();
}
