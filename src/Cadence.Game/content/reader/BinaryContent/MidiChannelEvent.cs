namespace Korvane.Synth.BinaryContent;

/// <summary>Kind of a channel event; None on meta events.</summary>
public enum MidiChannelEvent
{
    None,
    Note_On,
    Note_Off,
    Note_Aftertouch,
    Controller,
    Program_Change,
    Channel_Aftertouch,
    Pitch_Bend,
    Unknown,
}
