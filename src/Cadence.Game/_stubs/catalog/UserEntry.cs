/*
 * Hands out two static lists created on first use; callers receive the lists themselves, so their
 * edits are shared.
 */
namespace Cadence.Game;

// Stub of the online player record.
public class UserEntry
{
    private static List<string> favorites;
    private static List<string> owners;
    public string auId;

    public static List<string> GetFavoriteList() => favorites ??= new List<string>();
    public static List<string> GetOwnerList() => owners ??= new List<string>();
}
