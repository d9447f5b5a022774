using Cadence.Engine;

namespace Cadence.Game;

// Stub for the coreconf branch.
public partial class NotesManager : Behaviour
{
    public static NotesManager instance;
    public static int InitCalls;
    public void Init() { instance = this; InitCalls++; }
}
