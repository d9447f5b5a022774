/*
 * Keeps the first list to wake as the shared instance; BuidList ignores its arguments and only
 * counts the requests.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stub of the home song list.
public class SongList : Behaviour
{
    public static SongList instance;
    public int Rebuilds;

    protected override void Awake() { if (instance == null) instance = this; }
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void BuidList(string tagName, bool fromFavorite, string keyword) => Rebuilds++;
}
