namespace Korvane.Synth.BinaryContent;

/// <summary>One track chunk of a MIDI file, or the combined view of all of them.</summary>
public class BinaryContentTrack
{
    /// <summary>Note-on events with a velocity above 0.</summary>
    public uint notesPlayed;
    /// <summary>Absolute tick of the last event.</summary>
    public ulong totalTime;
    /// <summary>Program numbers selected on melodic channels, in order of first use.</summary>
    public byte[] programs = Array.Empty<byte>();
    /// <summary>Program numbers selected on the drum channel (channel 10, index 9).</summary>
    public byte[] drumPrograms = Array.Empty<byte>();
    public BinaryContentEvent[] midiEvents = Array.Empty<BinaryContentEvent>();
    public string trackName = "";
    /// <summary>All lyric texts of the track, one per line.</summary>
    public string lyricText = "";
    /// <summary>All marker texts of the track, one per line.</summary>
    public string markerText = "";
}
