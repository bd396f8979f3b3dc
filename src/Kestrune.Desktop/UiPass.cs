using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The interface pass, drawn over the 3D frame: each command of the draw list (a run of triangles
/// of one texture, or of glyphs of one atlas, under one clip) goes to raylib's batch with its
/// texture set once, so a run is one draw call; a clip change flushes and sets the scissor box.
/// Plain-coloured shapes (the white texture) are drawn from the white corner of the glyph atlas
/// in use, or of the next one needed, so panels and the text on them share one call.
/// </summary>
internal sealed unsafe class UiPass : IInterfaceDevice, IDisposable
{
    private const int RlTriangles = 0x0004;
    private const int chunk = 1500;

    private readonly GpuTextures textures = new();
    private readonly FontAtlas atlases = new();
    private long frame;

    private uint bound;

    /// <summary>The bound atlas and its white texel, while an atlas with one is bound.</summary>
    private (uint texture, Vector2 uv)? boundWhite;

    /// <summary>Texture runs drawn in the last frame: changes of texture or of clip, each starting a new draw call.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Frames left out of <see cref="meanMilliseconds"/>: the first ones rasterise the atlases.</summary>
    private const int warmFrames = 20;

    /// <summary>
    /// Mean time spent issuing the pass per frame after the first few, in milliseconds, on the
    /// CPU (a software GL may finish drawing later, in the buffer swap).
    /// </summary>
    public double meanMilliseconds => frame <= warmFrames ? 0 : issueTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / (frame - warmFrames);

    private long issueTicks;

    /// <summary>Glyph atlases held (one per font and pixel size in use).</summary>
    public int atlasCount => atlases.count;

    public void DrawInterface(UiDrawList list)
    {
        frame++;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Draw(list);
        }
        finally
        {
            if (frame > warmFrames)
                issueTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    private void Draw(UiDrawList list)
    {
        drawCalls = 0;
        bound = uint.MaxValue;
        if (list.commands.Count == 0)
            return;
        // Atlases are made before anything is queued: making one reads a texture back.
        foreach (var c in list.commands)
        {
            if (c.font != null)
                atlases.Get(c.font, c.pixelSize, frame);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Fans of radial fills wind both ways.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        bool scissor = false;
        var scissorBox = default(UiRect);
        int screenHeight = Rlgl.GetFramebufferHeight();
        var commands = list.commands;
        for (int n = 0; n < commands.Count; n++)
        {
            var c = commands[n];
            if (c.clipped != scissor || (c.clipped && c.clip != scissorBox))
            {
                Rlgl.DrawRenderBatchActive();
                bound = uint.MaxValue;
                if (c.clipped)
                {
                    int x = (int)MathF.Floor(c.clip.x), y = (int)MathF.Floor(c.clip.y);
                    int w = Math.Max(0, (int)MathF.Ceiling(c.clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(c.clip.yMax) - y);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, screenHeight - (y + h), w, h);
                }
                else
                    Rlgl.DisableScissorTest();
                scissor = c.clipped;
                scissorBox = c.clip;
            }
            if (c.texture != null)
                DrawTriangles(list, c, ShapeAtlas(commands, n));
            else if (c.font != null)
                DrawGlyphs(list, c);
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (scissor)
            Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        if ((frame & 63) == 0)
        {
            textures.Trim(frame);
            atlases.Trim(frame);
        }
    }

    /// <summary>
    /// The atlas a plain-coloured run can borrow: the one bound now, else the next glyph run's
    /// (under the same clip) so the text that follows needs no change of texture.
    /// </summary>
    private (uint texture, Vector2 uv)? ShapeAtlas(IReadOnlyList<UiDrawCommand> commands, int at)
    {
        if (commands[at].texture != Kestrune.Texture.white)
            return null;
        if (boundWhite is { } current && bound == current.texture)
            return current;
        for (int i = at + 1; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.clipped != commands[at].clipped || c.clip != commands[at].clip)
                break;
            if (c.font == null)
                continue;
            var sheet = atlases.Get(c.font, c.pixelSize, frame);
            if (sheet?.white is { } uv)
                return (sheet.font.Texture.Id, uv);
            break;
        }
        return null;
    }

    /// <summary>
    /// Opens triangles of a texture in raylib's batch. Everything in this pass is triangles, so
    /// the batch's mode never changes and runs of one texture stay one draw. The texture is set
    /// again after opening because opening in a new mode starts a draw on the default texture.
    /// </summary>
    private void Begin(uint texture)
    {
        if (texture != bound)
        {
            bound = texture;
            drawCalls++;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(texture);
    }

    private void DrawTriangles(UiDrawList list, in UiDrawCommand c, (uint texture, Vector2 uv)? shapes)
    {
        if (shapes is { } atlas)
        {
            boundWhite = atlas;
            DrawPlain(list, c, atlas);
            return;
        }
        var tex = textures.Get(c.texture, frame);
        var v = list.vertices;
        for (int start = c.first; start < c.first + c.count; start += chunk)
        {
            int end = Math.Min(c.first + c.count, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Begin(tex.Id);
            for (int i = start; i < end; i++)
            {
                var p = v[i];
                Color(p.color);
                Rlgl.TexCoord2f(p.uv.X, p.uv.Y);
                Rlgl.Vertex2f(p.position.X, p.position.Y);
            }
            Rlgl.End();
        }
    }

    /// <summary>Triangles of plain colour, every corner sampling one white texel.</summary>
    private void DrawPlain(UiDrawList list, in UiDrawCommand c, (uint texture, Vector2 uv) atlas)
    {
        var v = list.vertices;
        var uv = atlas.uv;
        for (int start = c.first; start < c.first + c.count; start += chunk)
        {
            int end = Math.Min(c.first + c.count, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Begin(atlas.texture);
            for (int i = start; i < end; i++)
            {
                var p = v[i];
                Color(p.color);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.position.X, p.position.Y);
            }
            Rlgl.End();
        }
    }

    private void DrawGlyphs(UiDrawList list, in UiDrawCommand c)
    {
        var font = c.font!;
        var sheet = atlases.Get(font, c.pixelSize, frame);
        if (sheet == null)
            return;
        var rl = sheet.font;
        float texW = rl.Texture.Width, texH = rl.Texture.Height;
        // From the rasteriser's pixels to the pixels the layout asked for (1 but for rounding of the size).
        float k = c.pixelSize / font.unitsPerEm / sheet.rasterScale;
        float pad = rl.GlyphPadding;
        bool snap = MathF.Abs(k - 1f) < 0.02f;
        boundWhite = sheet.white is { } w ? (rl.Texture.Id, w) : null;
        var glyphs = list.glyphs;
        for (int start = c.first; start < c.first + c.count; start += chunk / 6)
        {
            int end = Math.Min(c.first + c.count, start + chunk / 6);
            Rlgl.CheckRenderBatchLimit((end - start) * 6);
            Begin(rl.Texture.Id);
            for (int i = start; i < end; i++)
            {
                var g = glyphs[i];
                if (!sheet.index.TryGetValue(g.codepoint, out int gi) && !sheet.index.TryGetValue('?', out gi))
                    continue;
                var info = rl.Glyphs[gi];
                var rec = rl.Recs[gi];
                if (rec.Width <= 0 || rec.Height <= 0)
                    continue;
                var pen = snap ? new Vector2(MathF.Round(g.pen.X), MathF.Round(g.pen.Y)) : g.pen;
                float x0 = pen.X + (info.OffsetX - pad) * k;
                float y0 = pen.Y + (info.OffsetY - sheet.ascentPixels - pad) * k;
                float x1 = x0 + (rec.Width + 2 * pad) * k;
                float y1 = y0 + (rec.Height + 2 * pad) * k;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                Color(g.color);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(x1, y0);
            }
            Rlgl.End();
        }
    }

    private static void Color(Kestrune.Color c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        textures.Clear();
        atlases.Clear();
    }
}
