using System.Text.Json;
using System.Text.Json.Nodes;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// The sign-in kept on this device between runs. Its refresh token signs the player in without
/// his provider, so it is a secret: it lives in a file of its own in the data folder, created
/// readable by its owner only (0600 on Unix), never in the preferences and never in the log, and
/// the file goes at sign-out. Beside the token it keeps what can be known of the sign-in without
/// the network: the token service that issued it (a token is never sent to another one), the
/// provider and the player's ids.
/// </summary>
public sealed class KeptSignIn
{
    public const string FileName = "signin.json";

    public sealed record Entry(string Service, string RefreshToken, string Provider, string ProviderUserId, string UserId);

    private readonly object gate = new();

    public string FilePath { get; }

    public KeptSignIn(string folder) => FilePath = System.IO.Path.Combine(folder, FileName);

    /// <summary>The kept sign-in, or null when there is none; an unreadable file is logged and removed.</summary>
    public Entry Load()
    {
        lock (gate)
        {
            if (!File.Exists(FilePath)) return null;
            try
            {
                TightenMode();
                var node = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject;
                var entry = node == null ? null : new Entry(Str(node, "service"), Str(node, "refreshToken"), Str(node, "provider"),
                    Str(node, "providerUserId"), Str(node, "userId"));
                if (entry != null && !string.IsNullOrEmpty(entry.RefreshToken) && !string.IsNullOrEmpty(entry.Service)) return entry;
                Log.Warning("[KeptSignIn] the kept sign-in holds no token; forgotten");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning("[KeptSignIn] the kept sign-in cannot be read (" + e.GetType().Name + "); forgotten");
            }
            DeleteLocked();
            return null;
        }
    }

    public void Save(Entry entry)
    {
        if (entry == null || string.IsNullOrEmpty(entry.RefreshToken)) { Delete(); return; }
        var node = new JsonObject
        {
            ["service"] = entry.Service ?? "",
            ["refreshToken"] = entry.RefreshToken,
            ["provider"] = entry.Provider ?? "",
            ["providerUserId"] = entry.ProviderUserId ?? "",
            ["userId"] = entry.UserId ?? "",
        };
        lock (gate)
        {
            try { AtomicFile.WriteAllText(FilePath, node.ToJsonString(), ownerOnly: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The sign-in still works for this run; only the next start begins signed out.
                Log.Warning("[KeptSignIn] the sign-in cannot be kept for the next start: " + e.Message);
            }
        }
    }

    public void Delete()
    {
        lock (gate) DeleteLocked();
    }

    private void DeleteLocked()
    {
        try { if (File.Exists(FilePath)) File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[KeptSignIn] the kept sign-in cannot be removed: " + e.Message);
        }
    }

    /// <summary>A file left readable by others (copied in, or from an older build) is closed to them before it is read.</summary>
    private void TightenMode()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(FilePath) & ~ownerOnly) != 0) File.SetUnixFileMode(FilePath, ownerOnly);
    }

    private static string Str(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
