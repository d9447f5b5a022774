using Cadence.Engine;

namespace Cadence.Game.Stubs;

// Stub: the like and share buttons of the user-song browser's rows.
[StandIn]
public class SocialButtons : Behaviour
{
    public Song song;

    public void SetSong(Song song) => this.song = song;
}
