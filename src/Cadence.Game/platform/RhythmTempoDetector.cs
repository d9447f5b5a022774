using Cadence.Engine;
using Cadence.Engine.Audio.Analysis;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The tempo answer of the desktop's music helper, from our own beat analysis. The helper's
/// offset convention counts from 0.835 of a beat (the game's reader adds that back), so the
/// offset is written such that the reader recovers the detected first beat.
/// </summary>
public sealed class RhythmTempoDetector : ITempoDetector
{
    /// <summary>Share of a beat the helper's offset is counted from.</summary>
    public const double OffsetBase = 0.835;

    public bool TryDetect(string path, out float bpm, out float firstBeatMilliseconds)
    {
        bpm = 0; firstBeatMilliseconds = 0;
        AudioClipData clip;
        try { clip = AudioClipData.FromFile(path); }
        catch (AudioDecodeException e)
        {
            Log.Warning("[RhythmTempoDetector] " + Path.GetFileName(path) + ": " + e.Message);
            return false;
        }
        var data = new RhythmData();
        RhythmAnalyzer.Run(clip, data, onsets: false, beats: true);
        float[] answer = NoteLocalController.Summarise(data.Beats);
        if (answer == null) return false;
        bpm = answer[0];
        firstBeatMilliseconds = (float)((answer[1] - OffsetBase * 60.0 / bpm) * 1000.0);
        return true;
    }
}
