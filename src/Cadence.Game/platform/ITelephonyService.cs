namespace Cadence.Game.PlatformServices;

/// <summary>
/// The phone's telephony service as far as the game asks it: a named query with no arguments
/// answering a text ("getSimCountryIso", "getNetworkCountryIso", "getSimOperatorName",
/// "getSimOperator"). None for a query it cannot answer.
/// </summary>
public interface ITelephonyService
{
    string Query(string method);
}

/// <summary>
/// The desktop's stand-in: no SIM and no network operator, except that the environment variable
/// CADENCE_COUNTRY plays the SIM's country, so a run can be made to look as if it were in another
/// country. With it unset, the country falls back to the system region like a phone without a SIM.
/// </summary>
public sealed class DesktopTelephony : ITelephonyService
{
    public const string CountryVariable = "CADENCE_COUNTRY";

    public Func<string> SimCountry { get; set; } = () => Environment.GetEnvironmentVariable(CountryVariable);

    public string Query(string method) => method switch
    {
        "getSimCountryIso" => SimCountry?.Invoke()?.Trim() ?? "",
        "getNetworkCountryIso" => "",
        _ => null,
    };
}

public static class TelephonyServices
{
    /// <summary>The service of this run; none stands for a device without one.</summary>
    public static ITelephonyService Service { get; set; } = new DesktopTelephony();
}
