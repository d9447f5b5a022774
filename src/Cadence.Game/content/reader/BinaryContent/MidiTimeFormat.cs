namespace Korvane.Synth.BinaryContent;

/// <summary>Time base of the MIDI header. Only TicksPerBeat files can be read; the name
/// "FamesPerSecond" is kept as the data model spells it.</summary>
public enum MidiTimeFormat
{
    TicksPerBeat,
    FamesPerSecond,
}
