using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrune.Desktop;

/// <summary>
/// Draws many copies of one mesh in one call, their matrices in one vertex buffer kept for the
/// whole run. raylib's own instanced draw copies the matrices to the heap and makes and deletes
/// a vertex buffer for them on every call, a few hundred times a frame in a busy scene. Calls
/// write one after another into the buffer, so none overwrites what an earlier draw of the frame
/// may still be reading on a real graphics card; it grows when one call needs more room and never
/// shrinks. When it cannot be made or grown, <see cref="Draw"/> says so (once, in the log) and
/// the caller draws through raylib.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int matrixBytes = 64;
    private const int glFloat = 0x1406;
    // Some thousands of copies a frame in a busy scene: the buffer is renewed about once a frame.
    private const int firstCapacity = 4096;

    private uint buffer;
    private int capacity;
    private int cursor;
    private bool failed;
    private Matrix4x4[] staging = new Matrix4x4[256];

    private readonly bool off;

    /// <param name="off">Every call says the buffer cannot be used, so copies go through raylib.</param>
    public InstanceBuffer(bool off = false)
    {
        this.off = off;
    }

    /// <summary>
    /// The buffer as the environment asks: KESTRUNE_INSTANCE_BUFFER=off draws every copy through
    /// raylib instead (for a driver that draws from the kept buffer wrongly).
    /// </summary>
    public static InstanceBuffer FromEnvironment() => new(off: Environment.GetEnvironmentVariable("KESTRUNE_INSTANCE_BUFFER") == "off");

    /// <summary>
    /// Draws the mesh once per item with the material's program, each copy placed by its item's
    /// world matrix (the game's row-vector matrix is the column-major one the program reads, so it
    /// goes in as it is). False, having drawn nothing, when the buffer cannot be used.
    /// </summary>
    public bool Draw(Raylib_cs.Material material, RlMesh mesh, List<DrawItem> items)
    {
        int count = items.Count;
        var shader = material.Shader;
        int attribute = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (failed || count == 0 || mesh.VaoId == 0 || attribute < 0)
            return false;
        if (staging.Length < count)
            staging = new Matrix4x4[Math.Max(count, staging.Length * 2)];
        for (int i = 0; i < count; i++)
            staging[i] = items[i].world;
        int first = Place(count);
        if (first < 0)
            return false;

        Rlgl.EnableShader(shader.Id);
        int colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour >= 0)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var values = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colour, &values, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int viewLoc = shader.Locs[(int)ShaderLocationIndex.MatrixView];
        if (viewLoc >= 0)
            Rlgl.SetUniformMatrix(viewLoc, view);
        int projectionLoc = shader.Locs[(int)ShaderLocationIndex.MatrixProjection];
        if (projectionLoc >= 0)
            Rlgl.SetUniformMatrix(projectionLoc, projection);

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)attribute + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, glFloat, false, matrixBytes, first * matrixBytes + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexBuffer();

        const int mapCount = 12;
        for (int i = 0; i < mapCount; i++)
        {
            uint texture = material.Maps[i].Texture.Id;
            if (texture == 0)
                continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(texture);
            int sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i];
            if (sampler >= 0)
            {
                int unit = i;
                Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
            }
        }

        // As raylib's own draw does: any pushed transform, then the view, then the projection.
        // raylib's matrices are for column vectors, so the first to apply stands on the right.
        var mvp = projection * (view * Rlgl.GetMatrixTransform());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        if (mesh.Indices != null)
        {
            Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }

        for (int i = 0; i < mapCount; i++)
        {
            if (material.Maps[i].Texture.Id == 0)
                continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        return true;
    }

    /// <summary>
    /// Writes the staged matrices after the last call's; the index of the first one there, or -1
    /// when the buffer failed. Nothing a draw may still read is written over: when the rest of
    /// the buffer is too small it gets new storage (the driver keeps the old for the draws that
    /// read it) and writing starts again at its beginning.
    /// </summary>
    private int Place(int count)
    {
        if (buffer == 0 || count > capacity)
        {
            if (!Grow(count))
                return -1;
        }
        else if (cursor + count > capacity && !Renew(capacity))
        {
            return -1;
        }
        int first = cursor;
        fixed (Matrix4x4* data = staging)
            GlCalls.ArrayBufferSubData(buffer, (long)first * matrixBytes, (long)count * matrixBytes, data);
        cursor = first + count;
        return first;
    }

    private bool Grow(int count)
    {
        if (off)
            return Fail("turned off by KESTRUNE_INSTANCE_BUFFER");
        if (!GlCalls.HasBufferCalls)
            return Fail("the GL library has no vertex buffer calls");
        int size = Math.Max(firstCapacity, capacity);
        while (size < count)
            size *= 2;
        if (buffer == 0)
        {
            buffer = Rlgl.LoadVertexBuffer(null, size * matrixBytes, true);
            if (buffer == 0)
                return Fail("no vertex buffer could be made");
        }
        return Renew(size);
    }

    private bool Renew(int size)
    {
        cursor = 0;
        if (!GlCalls.ArrayBufferData(buffer, (long)size * matrixBytes, null))
            return Fail($"no room for {size} matrices");
        capacity = size;
        return true;
    }

    private bool Fail(string why)
    {
        failed = true;
        Log.Warning($"The instance buffer cannot be used ({why}); many copies of a part are drawn through raylib");
        return false;
    }

    public void Dispose()
    {
        if (buffer != 0)
            Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
    }
}
