using System.Security.Cryptography;
using System.Text;

namespace Cadence.Game;

// Stand-in until the shared helpers land: only the members the file helpers call.
public static partial class Util
{
    public static string MD5Hash(string str) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str ?? ""))).ToLowerInvariant();

    /// <summary>Tests read what would have been shown.</summary>
    internal static string lastMessage;

    public static object ShowMessage(string msg, int setFunc, bool showCloseButton)
    {
        lastMessage = msg;
        Cadence.Engine.Log.Info("[ShowMessage] " + msg);
        return null;
    }
}
