namespace Kestrune;

/// <summary>
/// How a surface looks: a shader, named properties ("_Color", "_MainTex", "_SrcBlend",
/// "_DstBlend", "_ZWrite", "_Cutoff", "_Cull"), keywords ("_ALPHATEST_ON", "_ALPHABLEND_ON",
/// "_ALPHAPREMULTIPLY_ON") and a render queue. Materials read from content are shared by every
/// renderer that names them; change a <see cref="Copy"/> instead. The drawing back end reads the
/// properties every frame, so changes show at once.
/// </summary>
[ContentFolder("Materials")]
public sealed class Material : DataAsset
{
    /// <summary>Queue of solid surfaces, drawn first.</summary>
    public const int geometryQueue = 2000;

    /// <summary>Queues above this are drawn after all solid ones, back to front.</summary>
    public const int lastOpaqueQueue = 2500;

    public const int transparentQueue = 3000;

    private static readonly string[] standardProperties = { "_Color", "_MainTex", "_SrcBlend", "_DstBlend", "_ZWrite", "_Cutoff", "_Cull" };
    private static readonly string[] colorProperties = { "_Color" };

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keyword_set = new(StringComparer.Ordinal);
    private int queue = -1;

    public Material()
    {
        colors["_Color"] = Color.white;
        textures["_MainTex"] = null;
        floats["_SrcBlend"] = 1f;
        floats["_DstBlend"] = 0f;
        floats["_ZWrite"] = 1f;
        floats["_Cutoff"] = 0.5f;
        floats["_Cull"] = 2f;
    }

    public Material(MaterialShader shader, Color color) : this()
    {
        this.shader = shader;
        this.color = color;
    }

    /// <summary>A copy with its own properties and keywords, not tied to the source's content file.</summary>
    public Material(Material source)
    {
        foreach (var kv in source.floats)
            floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors)
            colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures)
            textures[kv.Key] = kv.Value;
        keyword_set.UnionWith(source.keyword_set);
        queue = source.queue;
        shader = source.shader;
        name = source.name.EndsWith(" (Instance)", StringComparison.Ordinal) ? source.name : source.name + " (Instance)";
    }

    private string? name_value;

    /// <summary>A name for logs: the content file's name unless one was given.</summary>
    public string name
    {
        get => name_value ?? asset_name;
        set => name_value = value;
    }

    public MaterialShader shader
    {
        get => shader_kind;
        set
        {
            shader_kind = value;
            version++;
        }
    }

    private MaterialShader shader_kind = MaterialShader.Standard;

    /// <summary>Bumped by every change of a property, keyword or the shader: what keeps a drawing of this material knows it is out of date.</summary>
    public int version { get; private set; }

    /// <summary>The main colour ("_Color"); its alpha drives the blend modes.</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The main texture ("_MainTex"), multiplied with the colour; null for plain colour.</summary>
    public Texture? texture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Alpha below which a cutout surface is a hole ("_Cutoff").</summary>
    public float cutoff
    {
        get => GetFloat("_Cutoff");
        set => SetFloat("_Cutoff", Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// How far, in metres, the tip of a grass blade moves in the wind ("_Sway"); 0 for a still
    /// surface. A vertex moves by its share of the blade's height, which grass meshes put in
    /// their second texture coordinate.
    /// </summary>
    public float sway
    {
        get => GetFloat("_Sway");
        set => SetFloat("_Sway", Math.Clamp(value, 0f, 2f));
    }

    /// <summary>Both sides drawn (leaves, water seen from below); "_Cull" 0 instead of 2.</summary>
    public bool double_sided
    {
        get => GetFloat("_Cull") < 0.5f;
        set => SetFloat("_Cull", value ? 0f : 2f);
    }

    /// <summary>
    /// The blend mode the properties and keywords describe. Setting it writes the blend factors,
    /// depth writing, keywords and render queue of that mode, so set a custom
    /// <see cref="render_queue"/> after it.
    /// </summary>
    public BlendMode blend_mode
    {
        get
        {
            if (IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"))
                return BlendMode.Transparent;
            if (IsKeywordEnabled("_ALPHABLEND_ON"))
                return BlendMode.Fade;
            if (IsKeywordEnabled("_ALPHATEST_ON"))
                return BlendMode.Cutout;
            return BlendMode.Opaque;
        }
        set
        {
            var (src, dst, zwrite, test, blend, premultiply, q) = value switch
            {
                BlendMode.Cutout => (1, 0, 1, true, false, false, 2450),
                BlendMode.Fade => (5, 10, 0, false, true, false, transparentQueue),
                BlendMode.Transparent => (1, 10, 0, false, false, true, transparentQueue),
                _ => (1, 0, 1, false, false, false, -1),
            };
            SetFloat("_SrcBlend", src);
            SetFloat("_DstBlend", dst);
            SetFloat("_ZWrite", zwrite);
            SetKeyword("_ALPHATEST_ON", test);
            SetKeyword("_ALPHABLEND_ON", blend);
            SetKeyword("_ALPHAPREMULTIPLY_ON", premultiply);
            queue = q;
        }
    }

    /// <summary>The authored render queue: -1 means the shader's own (<see cref="renderQueue"/>).</summary>
    public int render_queue
    {
        get => queue;
        set => queue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    /// <summary>The queue the material is drawn in: lower first; above 2500 drawn back to front.</summary>
    public int renderQueue
    {
        get => queue >= 0 ? queue : geometryQueue;
        set => render_queue = value;
    }

    /// <summary>The enabled keywords, sorted (setting replaces them all).</summary>
    public List<string> keywords
    {
        get
        {
            var list = keyword_set.ToList();
            list.Sort(StringComparer.Ordinal);
            return list;
        }
        set
        {
            keyword_set.Clear();
            version++;
            if (value == null)
                return;
            foreach (var k in value)
            {
                if (!string.IsNullOrEmpty(k))
                    keyword_set.Add(k);
            }
        }
    }

    /// <summary>Whether the shader has a property of that name.</summary>
    public bool HasProperty(string property)
    {
        var list = shader == MaterialShader.Color ? colorProperties : standardProperties;
        return Array.IndexOf(list, property) >= 0;
    }

    /// <summary>A float property; 0 when it was never set.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out float v) ? v : 0f;

    public void SetFloat(string property, float value)
    {
        if (!string.IsNullOrEmpty(property) && float.IsFinite(value))
        {
            floats[property] = value;
            version++;
        }
    }

    public int GetInt(string property) => (int)MathF.Round(GetFloat(property));

    public void SetInt(string property, int value) => SetFloat(property, value);

    /// <summary>A colour property; white when it was never set.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;

    public void SetColor(string property, Color value)
    {
        if (!string.IsNullOrEmpty(property))
        {
            colors[property] = value;
            version++;
        }
    }

    public Texture? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;

    public void SetTexture(string property, Texture? value)
    {
        if (!string.IsNullOrEmpty(property))
        {
            textures[property] = value;
            version++;
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && keyword_set.Add(keyword))
            version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword_set.Remove(keyword))
            version++;
    }

    public bool IsKeywordEnabled(string keyword) => keyword_set.Contains(keyword);

    public string[] shaderKeywords
    {
        get => keywords.ToArray();
        set => keywords = value?.ToList() ?? new List<string>();
    }

    /// <summary>A runtime copy (see the copying constructor).</summary>
    public Material Copy() => new(this);

    private void SetKeyword(string keyword, bool on)
    {
        if (on)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    public override string ToString() => name;
}
