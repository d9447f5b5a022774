using Cadence.Engine;

namespace Cadence.Game;

// Stub: the message popup of the menus.
public class MessagePopup : Behaviour
{
    public static MessagePopup instance;
}
