/*
 * Feeds PublishSong.IsMp3 hand-built starts of files, to pin that it steps over leading ID3 tags
 * by their declared size and accepts the bytes only if a valid MPEG frame header follows.
 */
using Cadence.Game.Online;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The game's own check of a song's audio before it is published: the server's rule, so a page behind "ID3" is refused at home.</summary>
public sealed class PublishSongMp3Tests
{
    /// <summary>An ID3v2 header declaring a tag of <paramref name="size"/> bytes.</summary>
    static byte[] Id3(int size, byte flags = 0) => [(byte)'I', (byte)'D', (byte)'3', 4, 0, flags, (byte)(size >> 21 & 0x7F), (byte)(size >> 14 & 0x7F), (byte)(size >> 7 & 0x7F), (byte)(size & 0x7F)];

    /// <summary>
    /// A valid four-byte header and some filler. The refused syncs below each spoil one field of
    /// it: 0xF9 the layer, 0xEB the version, 0xF0 the bit rate, 0x9C the sample rate.
    /// </summary>
    static readonly byte[] Frame = [0xFF, 0xFB, 0x90, 0x64, 1, 2, 3, 4];

    /// <summary>
    /// A tag's size leaves out its ten-byte header and, with flag 0x10, a ten-byte footer: Id3(2,
    /// 0x10) puts the frame at 10 + 2 + 10 = 22. Size bytes carry seven bits, so 0x80 is refused.
    /// With Id3(4) the size skips the four frame bytes and lands on the page, so a sync found by
    /// searching must not count.
    /// </summary>
    public static TheoryData<string, byte[], bool> Starts => new()
    {
        { "a frame with no tag", Frame, true },
        { "an ID3 tag, then a frame", [.. Id3(6), 0, 0, 0, 0, 0, 0, .. Frame], true },
        { "an ID3 tag with a footer, then a frame", [.. Id3(2, 0x10), 0, 0, .. new byte[10], 0xFF, 0xF3, 0x64, 0xC4, 1], true },
        { "two ID3 tags, then a frame", [.. Id3(1), 0, .. Id3(0), .. Frame], true },
        { "an ID3 tag, then a page", [.. Id3(0), .. "<html><body>hi</body></html>"u8.ToArray()], false },
        { "an ID3 tag whose size points past a frame into a page", [.. Id3(4), .. Frame[..4], .. "<html>"u8.ToArray()], false },
        { "an ID3 tag whose size points past the end", [.. Id3(100), .. Frame], false },
        { "an ID3 tag with a size byte of eight bits", [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0x80, 0, .. Frame], false },
        { "\"ID3\" alone", "ID3"u8.ToArray(), false },
        { "a frame sync with a reserved layer", [0xFF, 0xF9, 0x90, 0x64, 1, 2, 3, 4], false },
        { "a frame sync with a reserved version", [0xFF, 0xEB, 0x90, 0x64, 1, 2, 3, 4], false },
        { "a frame sync with a bad bit rate", [0xFF, 0xFB, 0xF0, 0x64, 1, 2, 3, 4], false },
        { "a frame sync with a reserved sample rate", [0xFF, 0xFB, 0x9C, 0x64, 1, 2, 3, 4], false },
        { "a page", "<html><body>hi</body></html>"u8.ToArray(), false },
        { "three bytes", [0xFF, 0xFB, 0x90], false },
        { "nothing", [], false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Only_mpeg_audio_counts_as_a_songs_mp3(string what, byte[] bytes, bool mp3)
        => Assert.True(mp3 == PublishSong.IsMp3(bytes), what);

    [Fact]
    public void No_bytes_are_no_mp3() => Assert.False(PublishSong.IsMp3(null));
}
