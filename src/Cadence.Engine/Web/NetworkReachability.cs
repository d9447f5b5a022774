using System.Net.NetworkInformation;

namespace Cadence.Engine.Web;

/// <summary>
/// Whether the internet looks reachable right now. It is a cheap local guess (a network interface
/// is up), never a request, so screens and analytics may ask every frame; tests and the developer
/// panel replace <see cref="Probe"/> to play offline and online.
/// </summary>
public static class NetworkReachability
{
    /// <summary>The check in use; the default asks the operating system for a working interface.</summary>
    public static Func<bool> Probe { get; set; } = DefaultProbe;

    public static bool IsInternetReachable
    {
        get
        {
            try { return Probe?.Invoke() ?? false; }
            catch (Exception e)
            {
                Log.Warning("[NetworkReachability] probe failed: " + e.Message);
                return false;
            }
        }
    }

    public static void ResetProbe() => Probe = DefaultProbe;

    private static bool DefaultProbe()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch { return false; }
    }
}
