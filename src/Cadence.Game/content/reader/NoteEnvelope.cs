using System.IO.Hashing;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Korvane.ContentReader;

/// <summary>
/// Our own versioned note-file envelope. It hides nothing (there is no key to keep, so none can
/// leak); it exists to catch damaged or truncated downloads before the MIDI parser sees them and
/// to make note files smaller.
/// </summary>
/// <remarks>
/// Version 1 layout, all integers little-endian:
/// <code>
/// 0-3   "CDNT"
/// 4     version, 1
/// 5     flags; bit 0 set: payload is raw deflate (no zlib header)
/// 6-9   u32 length of the stored payload
/// 10-13 u32 CRC-32 (IEEE, as zlib.crc32) of the stored payload
/// 14-   payload
/// </code>
/// The opened payload must be a Standard MIDI File ("MThd"); inflating stops at 16 MiB so a small
/// hostile file cannot expand into gigabytes. A plain MIDI file (beginning "MThd") is accepted
/// as it is, so hand-made charts need no packing tool.
/// </remarks>
public sealed class NoteEnvelope : INoteEnvelope
{
    public const byte Version = 1;
    public const byte FlagDeflate = 0x01;
    public const int HeaderSize = 14;
    public const int MaxPayloadBytes = 16 * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "CDNT"u8;
    private static ReadOnlySpan<byte> MidiMagic => "MThd"u8;

    public bool TryOpen(byte[] data, out byte[] midi, out string error)
    {
        midi = null;
        error = null;
        if (data == null || data.Length == 0)
        {
            error = "note file is empty";
            return false;
        }
        if (data.AsSpan().StartsWith(MidiMagic))
        {
            midi = data;
            return true;
        }
        if (!data.AsSpan().StartsWith(Magic))
        {
            error = "note file is neither a sealed note file nor a MIDI file (unknown magic)";
            return false;
        }
        if (data.Length < HeaderSize)
        {
            error = $"note file envelope is cut off ({data.Length} bytes, header needs {HeaderSize})";
            return false;
        }
        byte version = data[4];
        if (version != Version)
        {
            error = $"note file envelope version {version} is not supported";
            return false;
        }
        byte flags = data[5];
        if ((flags & ~FlagDeflate) != 0)
        {
            error = $"note file envelope has unknown flags 0x{flags:X2}";
            return false;
        }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(6, 4));
        long stored = data.Length - HeaderSize;
        if (length != stored)
        {
            error = $"note file envelope length mismatch: header says {length} bytes, file holds {stored}";
            return false;
        }
        var payload = data.AsSpan(HeaderSize);
        uint expected = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(10, 4));
        uint actual = Crc32.HashToUInt32(payload);
        if (actual != expected)
        {
            error = $"note file envelope checksum mismatch (stored 0x{expected:X8}, computed 0x{actual:X8})";
            return false;
        }

        byte[] opened;
        if ((flags & FlagDeflate) != 0)
        {
            if (!TryInflate(data, out opened, out error)) return false;
        }
        else
        {
            opened = payload.ToArray();
        }
        if (!opened.AsSpan().StartsWith(MidiMagic))
        {
            error = "note file envelope does not hold a MIDI file";
            return false;
        }
        midi = opened;
        return true;
    }

    private static bool TryInflate(byte[] data, out byte[] result, out string error)
    {
        result = null;
        error = null;
        try
        {
            using var input = new MemoryStream(data, HeaderSize, data.Length - HeaderSize, writable: false);
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = inflater.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxPayloadBytes)
                {
                    error = $"note file inflates to more than {MaxPayloadBytes / (1024 * 1024)} MiB";
                    return false;
                }
                output.Write(buffer, 0, n);
            }
            result = output.ToArray();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = "note file payload could not be inflated: " + e.Message;
            return false;
        }
    }

    public byte[] Seal(byte[] midi)
    {
        if (midi == null) throw new ArgumentNullException(nameof(midi));
        if (!midi.AsSpan().StartsWith(MidiMagic)) throw new ArgumentException("only MIDI files (\"MThd\") can be sealed", nameof(midi));
        if (midi.Length > MaxPayloadBytes) throw new ArgumentException("MIDI file is larger than a note file may open to", nameof(midi));

        byte[] payload;
        using (var output = new MemoryStream())
        {
            using (var deflater = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
                deflater.Write(midi, 0, midi.Length);
            payload = output.ToArray();
        }
        var sealedFile = new byte[HeaderSize + payload.Length];
        Magic.CopyTo(sealedFile);
        sealedFile[4] = Version;
        sealedFile[5] = FlagDeflate;
        BinaryPrimitives.WriteUInt32LittleEndian(sealedFile.AsSpan(6, 4), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(sealedFile.AsSpan(10, 4), Crc32.HashToUInt32(payload));
        payload.CopyTo(sealedFile, HeaderSize);
        return sealedFile;
    }
}
