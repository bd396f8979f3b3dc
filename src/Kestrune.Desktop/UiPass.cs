using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The interface pass, drawn over the 3D frame: each command of the draw list (a run of triangles
/// of one texture, or of glyphs of one atlas, under one clip) goes to raylib's batch with its
/// texture set once, so a run is one draw call; a clip change flushes and sets the scissor box.
/// </summary>
internal sealed unsafe class UiPass : IInterfaceDevice, IDisposable
{
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;
    private const int chunk = 1500;

    private readonly GpuTextures textures = new();
    private readonly FontAtlas atlases = new();
    private long frame;

    /// <summary>Texture or atlas runs drawn in the last frame.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Glyph atlases held (one per font and pixel size in use).</summary>
    public int atlasCount => atlases.count;

    public void DrawInterface(UiDrawList list)
    {
        frame++;
        drawCalls = 0;
        if (list.commands.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Fans of radial fills wind both ways.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        bool scissor = false;
        var scissorBox = default(UiRect);
        int screenHeight = Rlgl.GetFramebufferHeight();
        foreach (var c in list.commands)
        {
            if (c.clipped != scissor || (c.clipped && c.clip != scissorBox))
            {
                Rlgl.DrawRenderBatchActive();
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
                DrawTriangles(list, c);
            else if (c.font != null)
                DrawGlyphs(list, c);
            drawCalls++;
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

    private void DrawTriangles(UiDrawList list, in UiDrawCommand c)
    {
        var tex = textures.Get(c.texture, frame);
        Rlgl.SetTexture(tex.Id);
        var v = list.vertices;
        for (int start = c.first; start < c.first + c.count; start += chunk)
        {
            int end = Math.Min(c.first + c.count, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(RlTriangles);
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
        Rlgl.SetTexture(rl.Texture.Id);
        var glyphs = list.glyphs;
        for (int start = c.first; start < c.first + c.count; start += chunk / 4)
        {
            int end = Math.Min(c.first + c.count, start + chunk / 4);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.Begin(RlQuads);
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
