namespace Cadence.Game.Play.Audio;

/// <summary>
/// Progress of one music fade, 0 to 1, on unscaled time. It moves by a fixed amount each frame,
/// fixed from the frame the fade began on, so a steady frame rate gives an even ramp. A first
/// frame that is no real frame (a zero delta after a load, or a long hitch) would make that
/// amount absurd and the fade crawl or snap, so such a frame is replaced by the target frame
/// time; and the fade never lags behind the time that has really passed, so it always ends
/// within its stated seconds, whatever the frames do.
/// </summary>
internal sealed class MusicFade
{
    /// <summary>First-frame deltas outside this band are not taken as the frame rate.</summary>
    internal const float ShortestFrame = 1f / 480f;
    internal const float LongestFrame = 1f / 20f;
    private const float DoneEpsilon = 1e-5f;

    private readonly float seconds;
    private readonly float startTime;

    public float Step { get; }
    public float T { get; private set; }
    public bool Done => T >= 1f;

    public MusicFade(float seconds, float firstFrameDelta, float startUnscaledTime, int targetFrameRate)
    {
        this.seconds = seconds;
        startTime = startUnscaledTime;
        float frame = firstFrameDelta;
        if (float.IsNaN(frame) || frame < ShortestFrame || frame > LongestFrame)
            frame = targetFrameRate > 0 ? 1f / targetFrameRate : 1f / 60f;
        Step = frame / seconds;
    }

    /// <summary>Moves on by one frame; <paramref name="nowUnscaled"/> is the frame's unscaled time.</summary>
    public float Advance(float nowUnscaled)
    {
        float byTime = (nowUnscaled - startTime) / seconds;
        float t = MathF.Max(T + Step, byTime);
        if (t >= 1f - DoneEpsilon || float.IsNaN(t)) t = 1f;
        T = t;
        return t;
    }
}
