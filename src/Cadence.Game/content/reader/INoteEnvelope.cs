namespace Korvane.ContentReader;

/// <summary>
/// The wrapper around the MIDI bytes of a note file. Kept behind an interface so the reader does
/// not care how note files are packed, and a different packing can be added without touching it.
/// </summary>
public interface INoteEnvelope
{
    /// <summary>Unwraps a note file. Never throws; on failure returns false with a readable error.</summary>
    bool TryOpen(byte[] data, out byte[] midi, out string error);

    /// <summary>Wraps MIDI bytes into a note file that <see cref="TryOpen"/> accepts.</summary>
    byte[] Seal(byte[] midi);
}
