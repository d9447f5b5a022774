namespace Cadence.Game.PlatformServices;

/// <summary>
/// The device's share sheet: hands a file, a subject and a text to whatever the player picks.
/// Throws when the share cannot be started; the caller shows the reason.
/// </summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text);
}
