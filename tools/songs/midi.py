"""A very small Standard MIDI File writer and reader, plus the note-file envelope.

Only what the song generator and its checker need: format 1 files, one tempo,
program changes, controllers, notes and a few meta events. Stdlib only.
"""
import struct
import zlib

TPQ = 480  # ticks per quarter note in every file we write

ENVELOPE_MAGIC = b"CDNT"
ENVELOPE_VERSION = 1
FLAG_DEFLATE = 0x01


def vlq(value):
    """Variable-length quantity as used for delta times and meta lengths."""
    if value < 0:
        raise ValueError("negative delta time")
    out = [value & 0x7F]
    value >>= 7
    while value:
        out.append(0x80 | (value & 0x7F))
        value >>= 7
    return bytes(reversed(out))


class Track:
    """Events kept as (tick, order, bytes); order breaks ties at one tick so
    that note-offs come before note-ons and setup events come first."""

    def __init__(self, name=None):
        self.events = []
        self.end_tick = 0
        if name:
            self.meta(0, 0x03, name.encode("ascii"))

    def _add(self, tick, order, data):
        self.events.append((int(tick), order, bytes(data)))

    def meta(self, tick, kind, payload):
        self._add(tick, 0, bytes([0xFF, kind]) + vlq(len(payload)) + payload)

    def tempo(self, tick, bpm):
        micros = int(round(60_000_000 / bpm))
        self.meta(tick, 0x51, micros.to_bytes(3, "big"))

    def time_signature(self, tick, num=4, denom_pow=2):
        self.meta(tick, 0x58, bytes([num, denom_pow, 24, 8]))

    def program(self, tick, channel, program):
        self._add(tick, 1, [0xC0 | channel, program & 0x7F])

    def control(self, tick, channel, controller, value):
        self._add(tick, 1, [0xB0 | channel, controller & 0x7F, max(0, min(127, int(value)))])

    def note(self, tick, duration, channel, pitch, velocity):
        if duration <= 0:
            raise ValueError("note without length")
        pitch = int(pitch)
        if not 0 <= pitch <= 127:
            raise ValueError("pitch out of range: %d" % pitch)
        velocity = max(1, min(127, int(velocity)))
        self._add(tick, 3, [0x90 | channel, pitch, velocity])
        # A real note-off (0x80), not a zero-velocity note-on, so readers that
        # only pair explicit note-offs see every note end.
        self._add(tick + duration, 2, [0x80 | channel, pitch, 0x40])
        self.end_tick = max(self.end_tick, tick + duration)

    def chunk(self, end_tick=None):
        events = sorted(self.events, key=lambda e: (e[0], e[1]))
        body = bytearray()
        last = 0
        for tick, _order, data in events:
            body += vlq(tick - last) + data
            last = tick
        end = max(last, end_tick if end_tick is not None else last)
        body += vlq(end - last) + b"\xFF\x2F\x00"
        return b"MTrk" + struct.pack(">I", len(body)) + bytes(body)


def smf_bytes(tracks, end_tick=None):
    """Format 1 file: every track as given, in order."""
    header = b"MThd" + struct.pack(">IHHH", 6, 1, len(tracks), TPQ)
    return header + b"".join(t.chunk(end_tick) for t in tracks)


def envelope(smf, compress=True):
    """CDNT v1: magic, version, flags, u32 stored length, u32 crc32 of the
    stored bytes, then the stored bytes (raw deflate when flag bit 0 is set)."""
    if compress:
        packer = zlib.compressobj(9, zlib.DEFLATED, -15)
        stored = packer.compress(smf) + packer.flush()
        flags = FLAG_DEFLATE
    else:
        stored = smf
        flags = 0
    head = ENVELOPE_MAGIC + bytes([ENVELOPE_VERSION, flags])
    head += struct.pack("<II", len(stored), zlib.crc32(stored) & 0xFFFFFFFF)
    return head + stored


def unenvelope(data):
    """Inverse of envelope(); raises ValueError on anything malformed."""
    if len(data) < 14 or data[:4] != ENVELOPE_MAGIC:
        raise ValueError("not a CDNT note file")
    if data[4] != ENVELOPE_VERSION:
        raise ValueError("unknown envelope version %d" % data[4])
    flags = data[5]
    length, crc = struct.unpack("<II", data[6:14])
    stored = data[14:]
    if len(stored) != length:
        raise ValueError("payload length %d, header says %d" % (len(stored), length))
    if zlib.crc32(stored) & 0xFFFFFFFF != crc:
        raise ValueError("payload checksum mismatch")
    if flags & FLAG_DEFLATE:
        return zlib.decompress(stored, -15)
    return stored


def read_vlq(buf, pos):
    value = 0
    while True:
        byte = buf[pos]
        pos += 1
        value = (value << 7) | (byte & 0x7F)
        if not byte & 0x80:
            return value, pos


def parse_smf(smf):
    """Returns (format, ticks per quarter, tracks); each track is a list of
    (absolute tick, kind, data) with kind 'meta', 'on', 'off' or 'other'."""
    if smf[:4] != b"MThd":
        raise ValueError("no MThd header")
    hlen, fmt, ntracks, division = struct.unpack(">IHHH", smf[4:14])
    pos = 8 + hlen
    tracks = []
    for _ in range(ntracks):
        if smf[pos:pos + 4] != b"MTrk":
            raise ValueError("missing MTrk at %d" % pos)
        (tlen,) = struct.unpack(">I", smf[pos + 4:pos + 8])
        body = smf[pos + 8:pos + 8 + tlen]
        pos += 8 + tlen
        events, tick, p, status = [], 0, 0, None
        while p < len(body):
            delta, p = read_vlq(body, p)
            tick += delta
            b = body[p]
            if b == 0xFF:
                kind = body[p + 1]
                length, p = read_vlq(body, p + 2)
                events.append((tick, "meta", (kind, bytes(body[p:p + length]))))
                p += length
                continue
            if b in (0xF0, 0xF7):
                length, p = read_vlq(body, p + 1)
                p += length
                continue
            if b & 0x80:
                status = b
                p += 1
            hi = status & 0xF0
            nbytes = 1 if hi in (0xC0, 0xD0) else 2
            args = body[p:p + nbytes]
            p += nbytes
            if hi == 0x90 and args[1] > 0:
                events.append((tick, "on", (status & 0x0F, args[0], args[1])))
            elif hi == 0x80 or hi == 0x90:
                events.append((tick, "off", (status & 0x0F, args[0])))
            else:
                events.append((tick, "other", (status, bytes(args))))
        tracks.append(events)
    return fmt, division, tracks
