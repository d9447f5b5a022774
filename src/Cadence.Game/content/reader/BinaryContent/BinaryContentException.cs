namespace Korvane.Synth.BinaryContent;

/// <summary>
/// A note file's MIDI bytes are malformed. The message is meant for the error callback and the
/// log, so it says what was wrong and where.
/// </summary>
public class BinaryContentException : FormatException
{
    public BinaryContentException(string message) : base(message) { }
}
