namespace Cadence.Engine.RaylibBackend;

/// <summary>
/// What one frame asked of the GPU: draw calls (a mesh drawn, or a batch of quads, glyphs or
/// small meshes, of one texture or, with the batches' shaders, of up to five, ended by a change
/// of clip or state) and triangles. Counted where the backend hands work to Raylib, so batching
/// shows in the numbers.
/// </summary>
public struct DrawStats
{
    public int DrawCalls;
    public int Triangles;
    // Where the calls come from: the 3D world, the UI (of which glyph batches, and batches begun
    // by a change of clip rectangle), and the supersampled world's copy to the window.
    public int WorldCalls, UiCalls, TextCalls, ClipCalls, TargetCalls;
    // The next batched call begins after a change of clip.
    internal bool clipChanged;
    // The texture of the batch being filled; 0 when a flush or state change ended it.
    internal uint batchTexture;

    /// <summary>Counts a batched primitive on <paramref name="texture"/>: a new draw call when the batch changes texture.</summary>
    internal void Batched(uint texture, int triangles, bool text = false)
    {
        if (texture != batchTexture)
        {
            DrawCalls++;
            batchTexture = texture;
            if (text) TextCalls++;
            if (clipChanged) ClipCalls++;
            clipChanged = false;
        }
        Triangles += triangles;
    }

    /// <summary>A change of clip rectangle: the next batched primitive starts a draw call of its own.</summary>
    internal void ClipChange()
    {
        batchTexture = 0;
        clipChanged = true;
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
