using Cadence.Engine;

namespace Cadence.Game.Stubs;

// Stub: the user-song list; its popup component sits on the same object.
[StandIn]
public class SocialSong : Behaviour
{
    public static SocialSong instance { get => SingleInstance<SocialSong>.Value; set => SingleInstance<SocialSong>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
