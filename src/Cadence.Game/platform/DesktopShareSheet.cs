using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The desktop's stand-in for a share sheet: the text goes to the clipboard, ready to paste
/// anywhere, and the file's place is written to the log. Nothing is sent anywhere.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public void Share(string filePath, string subject, string text)
    {
        if (!string.IsNullOrEmpty(filePath) && !File.Exists(filePath))
            throw new FileNotFoundException("the file to share is missing", Path.GetFileName(filePath));
        if (!Clipboard.Copy(text ?? "")) throw new InvalidOperationException("the text could not be copied");
        Log.Info("[Share] '" + (subject ?? "") + "' text copied to the clipboard; file " + (filePath ?? "(none)"));
    }
}
