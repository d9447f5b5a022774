namespace Korvane.Synth.BinaryContent;

/// <summary>The MIDI header chunk as read.</summary>
public class BinaryContentHeader
{
    public int deltaTicksPerQuarterNote;
    public MidiFormat MidiFormat;
    public MidiTimeFormat TimeFormat;
}
