namespace Kestrune;

/// <summary>
/// Switches a material between the blend modes of the standard surface. Only materials with the
/// whole standard property set are switched: a plain-colour material has no blend factors to
/// write, so turning it "see-through" would only leave its keywords lying about what it draws.
/// </summary>
public static class MaterialTool
{
    private static readonly string[] standard = { "_Color", "_MainTex", "_SrcBlend", "_DstBlend", "_ZWrite" };

    public static bool IsStandard(Material? material)
    {
        if (material == null)
            return false;
        foreach (string property in standard)
        {
            if (!material.HasProperty(property))
                return false;
        }
        return true;
    }

    public static bool HasColor(Material? material) => material != null && material.HasProperty("_Color");

    /// <summary>Writes the blend factors, depth writing, keywords and queue of the mode; a material that is not standard is left as it is.</summary>
    public static void ChangeRenderMode(Material? material, BlendMode mode)
    {
        if (!IsStandard(material))
            return;
        material!.blend_mode = mode;
    }
}
