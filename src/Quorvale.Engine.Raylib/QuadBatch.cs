using System.Runtime.InteropServices;
using Quorvale.Engine;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvale.Engine.Raylib;

/// <summary>
/// The quads of a frame written straight into a vertex array of our own, and sent as one draw call
/// per run that shares a texture, a program and its uniform values. raylib's immediate mode takes
/// about a dozen native calls per quad, which on a software GL was most of the interface's frame.
/// While the program and its values stay the same, the quads are drawn in the order
/// <see cref="QuadRuns"/> gives (a draw call costs a software GL about as much as a hundred quads).
/// Runs of one frame go into successive parts of the buffer, so the driver never has to wait for a
/// draw in flight before taking the next corners; the next frame starts again at the front.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Vertex
    {
        public float x, y, u, v;
        public uint rgba;
    }

    /// <summary>Corners a quad; a fixed index buffer makes the two triangles of each.</summary>
    const int PerQuad = 4;
    const int Stride = 20;
    /// <summary>Quads the buffer holds before a frame wraps around to its front.</summary>
    public const int Capacity = 16384;
    // raylib binds these attribute names to these locations in every program it links.
    const uint PositionAt = 0, TexCoordAt = 1, ColorAt = 3;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>The corners as sent, run after run.</summary>
    readonly Vertex[] vertices = GC.AllocateArray<Vertex>(Capacity * PerQuad, pinned: true);
    /// <summary>The corners of the pending quads in the order they came.</summary>
    readonly Vertex[] incoming = new Vertex[Capacity * PerQuad];
    readonly QuadRuns runs = new(Capacity);
    readonly uint vao, vbo, ebo;
    /// <summary>Where the pending quads go in the buffer.</summary>
    int start;
    uint boundTexture;
    bool vaoBound, programBound;
    uint program;
    int mvpLocation = -1;
    Matrix4x4 mvp = Matrix4x4.Identity;

    /// <summary>Draw calls since the frame began.</summary>
    public int DrawCalls { get; private set; }

    public QuadBatch()
    {
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, Capacity * PerQuad * Stride, true);
        Rlgl.SetVertexAttribute(PositionAt, 2, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(PositionAt);
        Rlgl.SetVertexAttribute(TexCoordAt, 2, GlFloat, false, Stride, 8);
        Rlgl.EnableVertexAttribute(TexCoordAt);
        Rlgl.SetVertexAttribute(ColorAt, 4, GlUnsignedByte, true, Stride, 16);
        Rlgl.EnableVertexAttribute(ColorAt);
        var indices = new ushort[Capacity * 6];
        for (int i = 0; i < Capacity; i++)
        {
            int v = i * 4, k = i * 6;
            indices[k] = (ushort)v; indices[k + 1] = (ushort)(v + 1); indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v; indices[k + 4] = (ushort)(v + 2); indices[k + 5] = (ushort)(v + 3);
        }
        fixed (ushort* ix = indices) ebo = Rlgl.LoadVertexBufferElement(ix, indices.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The front of the buffer again: last frame's draws are done once its picture was shown.</summary>
    public void BeginFrame()
    {
        start = 0;
        runs.Clear();
        DrawCalls = 0;
    }

    /// <summary>The program the next runs are drawn with, bound by the caller: where its "mvp" matrix goes.</summary>
    public void UseProgram(uint id, int mvpAt)
    {
        program = id;
        mvpLocation = mvpAt;
        programBound = true;
    }

    public void Add(uint textureId, in Quad q, uint rgba, bool flip)
    {
        if (start + runs.Count >= Capacity) { Flush(); start = 0; }
        int index = runs.Add(textureId,
            MathF.Min(MathF.Min(q.p0.X, q.p1.X), MathF.Min(q.p2.X, q.p3.X)), MathF.Min(MathF.Min(q.p0.Y, q.p1.Y), MathF.Min(q.p2.Y, q.p3.Y)),
            MathF.Max(MathF.Max(q.p0.X, q.p1.X), MathF.Max(q.p2.X, q.p3.X)), MathF.Max(MathF.Max(q.p0.Y, q.p1.Y), MathF.Max(q.p2.Y, q.p3.Y)));
        // The corners in the order raylib's quads take, (0, 1, 2) and (0, 2, 3), so culling sees the same faces.
        var span = incoming.AsSpan(index * PerQuad, PerQuad);
        if (q.cornerUV)
        {
            // A piece of a quad cut to a mask: every corner carries its own coordinates.
            Put(ref span[0], q.p0, q.t0.X, q.t0.Y, rgba, flip);
            Put(ref span[1], q.p3, q.t3.X, q.t3.Y, rgba, flip);
            Put(ref span[2], q.p2, q.t2.X, q.t2.Y, rgba, flip);
            Put(ref span[3], q.p1, q.t1.X, q.t1.Y, rgba, flip);
        }
        else
        {
            Put(ref span[0], q.p0, q.u0, q.v0, rgba, flip);
            Put(ref span[1], q.p3, q.u0, q.v1, rgba, flip);
            Put(ref span[2], q.p2, q.u1, q.v1, rgba, flip);
            Put(ref span[3], q.p1, q.u1, q.v0, rgba, flip);
        }
    }

    static void Put(ref Vertex v, Vector2 p, float u, float tv, uint rgba, bool flip)
    {
        v.x = p.X; v.y = p.Y; v.u = u;
        // Render targets come out upside down from GL.
        v.v = flip ? 1f - tv : tv;
        v.rgba = rgba;
    }

    /// <summary>
    /// A new target (the window or a render texture) or a scissor: raylib may have drawn and bound
    /// its own state in between, and a target has its own projection.
    /// </summary>
    public void BeginTarget()
    {
        Flush();
        mvp = Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Unbind();
    }

    /// <summary>Leaves nothing of ours bound for raylib's own drawing.</summary>
    public void Unbind()
    {
        if (boundTexture != 0) Rlgl.DisableTexture();
        if (vaoBound) Rlgl.DisableVertexArray();
        boundTexture = 0;
        vaoBound = false;
        // raylib's own flush binds its program.
        programBound = false;
    }

    /// <summary>Something else bound a texture: the next run binds its own again.</summary>
    public void TextureBindingLost() => boundTexture = 0;

    /// <summary>Draws the pending runs, in order, with the program bound now.</summary>
    public void Flush()
    {
        int count = runs.Count;
        if (count == 0) return;
        if (!programBound) { Rlgl.EnableShader(program); programBound = true; }
        if (mvpLocation >= 0) Rlgl.SetUniformMatrix(mvpLocation, mvp);
        if (!vaoBound) { Rlgl.EnableVertexArray(vao); vaoBound = true; }
        // Each run's quads side by side, then the lot sent at once.
        int at = start;
        for (int r = 0; r < runs.RunCount; r++)
            for (int i = runs.First(r); i >= 0; i = runs.After(i))
                incoming.AsSpan(i * PerQuad, PerQuad).CopyTo(vertices.AsSpan(at++ * PerQuad, PerQuad));
        fixed (Vertex* p = &vertices[start * PerQuad])
            Rlgl.UpdateVertexBuffer(vbo, p, count * PerQuad * Stride, start * PerQuad * Stride);
        at = start;
        for (int r = 0; r < runs.RunCount; r++)
        {
            uint texture = runs.Texture(r);
            if (boundTexture != texture)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                boundTexture = texture;
            }
            Rlgl.DrawVertexArrayElements(at * 6, runs.QuadsOf(r) * 6, null);
            DrawCalls++;
            at += runs.QuadsOf(r);
        }
        start += count;
        runs.Clear();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Rlgl.UnloadVertexArray(vao);
    }
}
