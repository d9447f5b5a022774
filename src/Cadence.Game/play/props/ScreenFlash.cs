using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Props;

/// <summary>
/// Draws one background's screen image of the song dressing: the image's fade, at most
/// <see cref="peak"/> strong, shown only while its background is the one in use. A landing
/// drops the fade to nothing and it comes back within a tenth of a second, so the glow blinks
/// with the beat.
/// </summary>
public sealed class ScreenFlash : Behaviour
{
    public FadeImage fade;
    public Image image;
    public int background;
    public float peak = 0.5f;

    protected override void LateUpdate()
    {
        if (image == null || fade == null) return;
        bool inUse = Spawner.s.IsAlive() && Spawner.s.currentBg == background;
        image.alpha = inUse ? peak * Mathf.Clamp01(fade.alpha) : 0f;
    }
}
