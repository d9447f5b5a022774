namespace Cadence.Engine.Rendering;

/// <summary>
/// What a drawing backend that puts new pictures on the GPU a few per frame tells the game: a
/// scene change holds its dark cover a little longer while the new scene's pictures are still
/// going up, so they go up under the cover rather than in the frames that show the scene.
/// </summary>
public static class GpuUploads
{
    /// <summary>Set by such a backend: true while pictures the last frame drew (or would have) still wait. Null: none waits (headless).</summary>
    public static Func<bool> Pending;

    public static bool AnyPending => Pending?.Invoke() == true;
}
