/*
 * Checks NoteEnvelope, which wraps a MIDI file in a small header with a checksum and unwraps it
 * again. Seal writes the compressed form, and TryOpen returns the MIDI bytes or a readable reason
 * for refusing. Make builds headers with chosen field values, so that one rule at a time can be
 * broken, and Deflate supplies compressed payloads for it.
 */
using System.IO.Hashing;
using System.Buffers.Binary;
using System.IO.Compression;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Content.Reader;

public class NoteEnvelopeTests
{
    /// <summary>
    /// One instance serves all the tests, so sealing and opening must not depend on state left by
    /// an earlier call.
    /// </summary>
    private static readonly NoteEnvelope Envelope = new();

    private static byte[] SampleMidi() =>
        new TestMidiWriter(480).Track(t => t.Tempo(0, 500000).Note(0, 60, 480).Note(480, 62, 480)).Build();

    private static byte[] Deflate(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The inner block disposes the compressor before the bytes are taken, because the last
        // deflate data is written only on disposal. leaveOpen keeps the memory stream usable after
        // that.
        using (var d = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) d.Write(bytes);
        return output.ToArray();
    }

    /// <summary>An envelope with every field under the test's control.</summary>
    private static byte[] Make(byte[] payload, byte version = 1, byte flags = 1, uint? length = null, uint? crc = null)
    {
        // The header takes 14 bytes: the magic at 0, version at 4, flags at 5, payload length at 6
        // and CRC-32 at 10, both little-endian. Length and checksum describe the payload as
        // stored, before any inflating, and are correct unless the caller overrides them.
        var o = new byte[14 + payload.Length];
        "CDNT"u8.CopyTo(o);
        o[4] = version;
        o[5] = flags;
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(6), length ?? (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(10), crc ?? Crc32.HashToUInt32(payload));
        payload.CopyTo(o, 14);
        return o;
    }

    [Fact]
    public void Crc_is_the_zlib_checksum()
    {
        // 0xCBF43926 is the well-known CRC-32 check value for these nine digits, which pins down
        // the variant the envelope uses.
        Assert.Equal(0xCBF43926u, Crc32.HashToUInt32("123456789"u8));
    }

    [Fact]
    public void Seal_then_open_gives_the_same_midi_and_writes_version_1_compressed()
    {
        var midi = SampleMidi();

        var sealedFile = Envelope.Seal(midi);

        Assert.Equal("CDNT"u8.ToArray(), sealedFile[..4]);
        Assert.Equal(1, sealedFile[4]);
        Assert.Equal(1, sealedFile[5]);
        // The length field counts the stored, compressed bytes after the header, not the size of
        // the MIDI file.
        Assert.Equal((uint)(sealedFile.Length - 14), BinaryPrimitives.ReadUInt32LittleEndian(sealedFile.AsSpan(6)));
        Assert.True(Envelope.TryOpen(sealedFile, out var opened, out var error), error);
        Assert.Equal(midi, opened);
    }

    [Fact]
    public void A_file_sealed_by_an_outside_tool_opens()
    {
        // Built with Python: raw deflate (zlib wbits -15) and zlib.crc32 over the stored payload.
        var sealedFile = Convert.FromHexString(
            "43444e54010122000000fc7d6e20f30dc94861606060036246c607be2145d940162fc3048794e68406070786fffa0c00");
        var midi = Convert.FromHexString("4d546864000000060000000101e04d54726b0000000d00904064836080404000ff2f00");

        Assert.True(Envelope.TryOpen(sealedFile, out var opened, out var error), error);
        Assert.Equal(midi, opened);
    }

    [Fact]
    public void Plain_midi_is_accepted_as_it_is()
    {
        var midi = SampleMidi();

        Assert.True(Envelope.TryOpen(midi, out var opened, out _));
        // Input without an envelope is handed back as the same array, not a copy, so changing one
        // changes the other.
        Assert.Same(midi, opened);
    }

    [Fact]
    public void A_stored_uncompressed_payload_opens()
    {
        var midi = SampleMidi();

        // With flags at 0 the payload is taken as it stands, without inflating.
        Assert.True(Envelope.TryOpen(Make(midi, flags: 0), out var opened, out var error), error);
        Assert.Equal(midi, opened);
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var good = Deflate(SampleMidi());
        var flipped = (byte[])good.Clone();
        // One flipped bit under the header of the good payload leaves the length right and only
        // the checksum wrong.
        flipped[3] ^= 0x40;
        // The 17 MiB buffer begins with MThd and compresses to very little, so the size limit is
        // what rejects it, not the MIDI check.
        var bomb = new byte[17 * 1024 * 1024];
        "MThd"u8.CopyTo(bomb);
        // Rows that test a later step keep the earlier fields valid. The six 0xFF bytes, for
        // example, carry a correct length and checksum, so opening gets as far as inflating them.
        return new TheoryData<string, byte[], string>
        {
            { "bad magic", "RIFF and more bytes"u8.ToArray(), "unknown magic" },
            { "cut-off header", "CDNT\u0001\u0001\0\0"u8.ToArray(), "cut off" },
            { "unknown version", Make(good, version: 2), "version 2 is not supported" },
            { "unknown flags", Make(good, flags: 3), "unknown flags" },
            { "length too long", Make(good, length: (uint)good.Length + 1), "length mismatch" },
            { "truncated", Make(good)[..^3], "length mismatch" },
            { "checksum mismatch", Make(good, crc: Crc32.HashToUInt32(good) ^ 1), "checksum mismatch" },
            { "corrupted payload", Make(good, crc: Crc32.HashToUInt32(good))[..14].Concat(flipped).ToArray(), "checksum mismatch" },
            { "not deflate data", Make(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }), "could not be inflated" },
            { "payload is not MIDI", Make(Deflate("RIFF....WAVE"u8.ToArray())), "does not hold a MIDI file" },
            { "stored payload is not MIDI", Make("RIFF....WAVE"u8.ToArray(), flags: 0), "does not hold a MIDI file" },
            { "inflates past 16 MiB", Make(Deflate(bomb)), "more than 16 MiB" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_envelopes_fail_with_a_reason(string name, byte[] data, string fragment)
    {
        Assert.False(Envelope.TryOpen(data, out var midi, out var error));
        // A refusal must leave the output null, so no partly opened data reaches the caller.
        Assert.Null(midi);
        Assert.True(error != null && error.Contains(fragment), $"{name}: '{error}' lacks '{fragment}'");
    }

    [Fact]
    public void Only_midi_can_be_sealed()
    {
        // Seal throws on data that is not MIDI, whereas TryOpen reports its failures through the
        // return value and error text.
        Assert.Throws<ArgumentException>(() => Envelope.Seal("RIFF"u8.ToArray()));
    }
}
