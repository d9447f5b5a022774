using System.Text.Json;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>Why an online request did not give its value, in the words a screen decides by.</summary>
public enum OnlineFailure
{
    None = 0,
    /// <summary>No answer: no network, the service down, a time-out, a lost connection.</summary>
    Offline,
    /// <summary>The rules or the service refused it (a token it no longer takes included).</summary>
    Denied,
    /// <summary>It needs a signed-in player and nobody is.</summary>
    NotSignedIn,
    /// <summary>This deployment has no such service.</summary>
    NotConfigured,
    /// <summary>The service answered with an error or with something the game cannot read.</summary>
    Server,
    /// <summary>The request or its answer is over a size limit.</summary>
    TooLarge,
}

/// <summary>
/// The one place where the online client's errors become failure kinds, and kinds become the
/// words the player reads (keys of the localization table); no exception text reaches a screen.
/// </summary>
public static class OnlineFailures
{
    public static OnlineFailure Of(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        return e switch
        {
            FirebaseException f => Of(f),
            HttpRequestException or IOException or TimeoutException => OnlineFailure.Offline,
            _ => OnlineFailure.Server,
        };
    }

    private static OnlineFailure Of(FirebaseException f) => f.Code switch
    {
        FirebaseException.NetworkError => OnlineFailure.Offline,
        FirebaseException.NotConfigured => OnlineFailure.NotConfigured,
        FirebaseException.NotSignedIn => OnlineFailure.NotSignedIn,
        FirebaseException.TooLarge => OnlineFailure.TooLarge,
        _ when f.Status == 413 => OnlineFailure.TooLarge,
        _ when f.IsDenied => OnlineFailure.Denied,
        _ => OnlineFailure.Server,
    };

    /// <summary>The localization key of the reason a player is shown for a failure kind.</summary>
    public static string ReasonKey(OnlineFailure failure) => failure switch
    {
        OnlineFailure.Offline => "ONLINE_OFFLINE",
        OnlineFailure.Denied => "ONLINE_DENIED",
        OnlineFailure.NotSignedIn => "LOGIN_REQUIRE",
        OnlineFailure.NotConfigured => "ONLINE_NOT_CONFIGURED",
        OnlineFailure.TooLarge => "ONLINE_TOO_LARGE",
        _ => "ONLINE_SERVER",
    };

    /// <summary>Exceptions a request may end with that are its failure, not a fault of the game's code.</summary>
    internal static bool IsRequestFailure(Exception e) =>
        e is FirebaseException or HttpRequestException or IOException or TimeoutException or JsonException
            or ArgumentException or InvalidOperationException;
}
