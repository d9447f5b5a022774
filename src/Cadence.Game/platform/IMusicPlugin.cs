namespace Cadence.Game.PlatformServices;

/// <summary>
/// The device-side helper the music player leans on for what the audio engine itself cannot
/// tell: a file's tempo, where the player's music lives, the device country and the system
/// level. Every call is synchronous and answers in text, so a native helper and our own code
/// can fill the same role.
/// </summary>
public interface IMusicPlugin
{
    /// <summary>Hands the helper the object it works for; the answer is ignored.</summary>
    string SetContext(object context);

    /// <summary>Tempo and first-beat offset of an audio file as "bpm|milliseconds"; empty when unknown.</summary>
    string OnSuperpoweredGetBPM(string path);

    /// <summary>The storage roots where the player's own music lives, joined by "|".</summary>
    string OnSuperpoweredSDCardDir();

    /// <summary>Two-letter country code of the device, upper case; empty when unknown.</summary>
    string GetDeviceCountry();

    /// <summary>The platform's system level; 0 when there is none.</summary>
    int GetSdkInt();
}

/// <summary>Finds a file's tempo and the offset of its first beat; the seam for our own beat analysis.</summary>
public interface ITempoDetector
{
    /// <summary>False when the file cannot be analysed.</summary>
    bool TryDetect(string path, out float bpm, out float firstBeatMilliseconds);
}
