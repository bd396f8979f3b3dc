/*
 * Checks how a material ties its blend mode to shader values, keywords and render queue, how a
 * copy stands apart from its source, and what becomes of bad input. The blend mode is the centre
 * of it: setting it writes the other values, and reading it reflects a keyword switched on by
 * hand. The tests work on plain material objects, without an engine host.
 */
namespace Kestrune.Tests;

public sealed class MaterialTests
{
    [Theory]
    [InlineData(BlendMode.Opaque, 1, 0, 1, "", 2000, -1)]
    [InlineData(BlendMode.Cutout, 1, 0, 1, "_ALPHATEST_ON", 2450, 2450)]
    [InlineData(BlendMode.Fade, 5, 10, 0, "_ALPHABLEND_ON", 3000, 3000)]
    [InlineData(BlendMode.Transparent, 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000, 3000)]
    public void BlendModesWriteTheirFactorsKeywordsAndQueue(BlendMode mode, int src, int dst, int zwrite, string keyword, int queue, int authoredQueue)
    {
        var m = new Material();
        // Start from a different mode so every value has to change.
        m.blend_mode = mode == BlendMode.Fade ? BlendMode.Cutout : BlendMode.Fade;
        m.blend_mode = mode;
        Assert.Equal(src, m.GetInt("_SrcBlend"));
        Assert.Equal(dst, m.GetInt("_DstBlend"));
        Assert.Equal(zwrite, m.GetInt("_ZWrite"));
        // The whole list is compared, so the keyword of the mode set first must be gone: Fade then
        // Cutout leaves _ALPHATEST_ON alone.
        Assert.Equal(keyword == "" ? Array.Empty<string>() : new[] { keyword }, m.shaderKeywords);
        Assert.Equal(queue, m.renderQueue);
        // Opaque authors no queue: render_queue goes back to -1 while renderQueue still reports
        // 2000.
        Assert.Equal(authoredQueue, m.render_queue);
        Assert.Equal(mode, m.blend_mode);
    }

    [Fact]
    public void ACopyChangesWithoutTouchingItsSource()
    {
        var source = new Material(MaterialShader.Standard, new Color(0.2f, 0.4f, 0.6f)) { name = "bark" };
        source.EnableKeyword("_ALPHATEST_ON");
        source.SetFloat("_Glossiness", 0.3f);
        var copy = source.Copy();
        Assert.Equal(source.color, copy.color);
        Assert.True(copy.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(0.3f, copy.GetFloat("_Glossiness"));
        Assert.Equal("bark (Instance)", copy.name);
        // A copy of a copy gets no second suffix.
        Assert.Equal("bark (Instance)", copy.Copy().name);

        copy.color = Color.black;
        copy.blend_mode = BlendMode.Fade;
        copy.DisableKeyword("_ALPHATEST_ON");
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), source.color);
        // The keyword enabled by hand makes the source read as Cutout, yet its queue stays at
        // 2000, because setting blend_mode is what writes 2450.
        Assert.Equal(BlendMode.Cutout, source.blend_mode);
        Assert.Equal(2000, source.renderQueue);
    }

    [Theory]
    [InlineData(MaterialShader.Standard, "_Color", true)]
    [InlineData(MaterialShader.Standard, "_ZWrite", true)]
    [InlineData(MaterialShader.Standard, "_Glossiness", false)]
    [InlineData(MaterialShader.Unlit, "_SrcBlend", true)]
    [InlineData(MaterialShader.Color, "_Color", true)]
    [InlineData(MaterialShader.Color, "_MainTex", false)]
    [InlineData(MaterialShader.Color, "_SrcBlend", false)]
    public void PropertiesAreThoseOfTheShader(MaterialShader shader, string property, bool has)
    {
        // HasProperty goes by the shader, not by what is stored: the copy test sets and reads
        // _Glossiness on a Standard material, though it is denied here.
        Assert.Equal(has, new Material { shader = shader }.HasProperty(property));
    }

    [Fact]
    public void BadValuesAreIgnoredOrClamped()
    {
        var m = new Material();
        m.SetFloat("_Cutoff", float.NaN);
        // NaN is dropped and the default 0.5 stays, whereas a real number out of range is clamped:
        // 3 becomes 1.
        Assert.Equal(0.5f, m.cutoff);
        m.cutoff = 3f;
        Assert.Equal(1f, m.cutoff);
        m.render_queue = -40;
        Assert.Equal(-1, m.render_queue);
        m.keywords = new List<string> { "", "_X", "_X" };
        Assert.Equal(new[] { "_X" }, m.shaderKeywords);
        Assert.Equal(Color.white, m.GetColor("_Nothing"));
        Assert.Null(m.GetTexture("_Nothing"));
    }
}
