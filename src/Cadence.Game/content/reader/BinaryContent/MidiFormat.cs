namespace Korvane.Synth.BinaryContent;

/// <summary>Format word of the MIDI header (0, 1, 2).</summary>
public enum MidiFormat
{
    SingleTrack,
    MultiTrack,
    MultiSong,
}
