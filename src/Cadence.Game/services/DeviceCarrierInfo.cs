using System.Globalization;
using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Services;

/// <summary>
/// The device's country: the SIM's, else the network's, else the system region's, in upper case.
/// The start-up scene creates it before the analytics hub, which reads the country for the China
/// rule, and the ad manager reads it to pick its network.
/// </summary>
public class DeviceCarrierInfo : Behaviour
{
    public ITelephonyService androidTelephonyManager;

    /// <summary>The system region's two-letter code; tests pin it.</summary>
    public static Func<string> SystemRegion { get; set; } = () =>
    {
        string code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
        // The invariant region stands for "no region", not a country.
        return code == "IV" ? "" : code;
    };

    protected override void Awake()
    {
        try { androidTelephonyManager = TelephonyServices.Service; }
        catch (Exception) { androidTelephonyManager = null; }
        AnalyticHelper.DeviceCountry = GetIsoCountryCode();
    }

    public string GetIsoCountryCode()
    {
        string code = AndroidGetTelephonyManagerAttribute("getSimCountryIso");
        if (string.IsNullOrEmpty(code)) code = AndroidGetTelephonyManagerAttribute("getNetworkCountryIso");
        if (string.IsNullOrEmpty(code))
        {
            try { code = SystemRegion?.Invoke() ?? ""; }
            catch (Exception e) { Log.Warning("[DeviceCarrierInfo] no system region: " + e.Message); code = ""; }
        }
        return (code ?? "").ToUpperInvariant();
    }

    public string GetName() => AndroidGetTelephonyManagerAttribute("getSimOperatorName");

    public string GetCarrierCode() => AndroidGetTelephonyManagerAttribute("getSimOperator");

    private string AndroidGetTelephonyManagerAttribute(string method)
    {
        if (androidTelephonyManager == null) return null;
        try { return androidTelephonyManager.Query(method); }
        catch (Exception) { return null; }
    }
}
