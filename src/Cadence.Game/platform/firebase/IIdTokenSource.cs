namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>Gives the signed-in player's ID token for requests: fresh enough to be accepted, or null when nobody is signed in.</summary>
public interface IIdTokenSource
{
    /// <summary>The current token, refreshed first when it is near its expiry or when <paramref name="forceRefresh"/> asks for it.</summary>
    Task<string> GetIdTokenAsync(bool forceRefresh);
}
