namespace Korvane.Synth.BinaryContent;

/// <summary>One event of a track with its absolute tick. Meta events carry their kind in
/// <see cref="midiMetaEvent"/>; everything else (channel events, and system-exclusive data as
/// <see cref="MidiChannelEvent.Unknown"/>) has meta kind None.</summary>
public class BinaryContentEvent
{
    internal static readonly object[] NoParameters = Array.Empty<object>();

    /// <summary>Not computed by the reader (it knows no sample rate); always 0.</summary>
    public uint sampleTime;
    /// <summary>Ticks since the previous event of the same track.</summary>
    public uint deltaTime;
    /// <summary>Ticks since the start of the track.</summary>
    public ulong deltaTimeFromStart;
    public MidiMetaEvent midiMetaEvent;
    public MidiChannelEvent midiChannelEvent;
    /// <summary>Values of a meta event: the microseconds per quarter note (uint) for a tempo, the
    /// text (string) for text events, the raw data (byte[]) otherwise. Empty for channel events,
    /// whose values are in <see cref="parameter1"/> and <see cref="parameter2"/>.</summary>
    public object[] Parameters = NoParameters;
    /// <summary>First data byte: the note number of a note event.</summary>
    public byte parameter1;
    /// <summary>Second data byte: the velocity of a note event.</summary>
    public byte parameter2;
    /// <summary>Low four bits of the status byte.</summary>
    public byte channel;

    public bool isChannelEvent => midiMetaEvent == MidiMetaEvent.None;

    public override string ToString() => isChannelEvent
        ? $"{deltaTimeFromStart}: {midiChannelEvent} ch{channel} {parameter1} {parameter2}"
        : $"{deltaTimeFromStart}: {midiMetaEvent}";
}
