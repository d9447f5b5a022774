namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// What one frame asked of the GPU: draw calls (a mesh drawn, or a run of batched quads and
/// glyphs flushed by a change of texture, clip or state) and triangles. Counted where the
/// backend hands work to Raylib, so batching shows in the numbers.
/// </summary>
public struct DrawStats
{
    public int DrawCalls;
    public int Triangles;
    // The texture of the batch being filled; 0 when a flush or state change ended it.
    internal uint batchTexture;

    /// <summary>Counts a batched primitive on <paramref name="texture"/>: a new draw call when the batch changes texture.</summary>
    internal void Batched(uint texture, int triangles)
    {
        if (texture != batchTexture) { DrawCalls++; batchTexture = texture; }
        Triangles += triangles;
    }

    /// <summary>A flush or state change: the next batched primitive starts a draw call of its own.</summary>
    internal void EndBatch() => batchTexture = 0;

    /// <summary>A draw call of its own (a mesh), which also ends the batch.</summary>
    internal void Call(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
        batchTexture = 0;
    }
}
