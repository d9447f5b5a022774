#!/usr/bin/env python3
"""Picks MIDI files of other authors whose tempo is known, for the beat-analysis corpus.

A piece qualifies when one tempo is in force from its first note for at least MIN_SECONDS (repeats
of the same value are fine; the piece is cut where the tempo first changes), and one metre in
quarter notes (2/4, 3/4 or 4/4) (cut where it first changes), and most of its notes on the
grid of that tempo (MIN_ON_GRID). The tempo is then exact in quarter notes per
minute and every beat stands on the quarter grid from tick 0.

Usage: midi_pieces.py OUT.tsv MIDI_FILE...
Writes one row per qualifying piece: name, path, tempo, first beat (s), end of the one tempo (s),
metre, feel, source.
  first beat: the first quarter of the grid at or after the first note (a pickup does not count)
  feel: "swing" when off-beat notes sit mostly at two thirds of the beat, else "straight"
"""
import os
import struct
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "songs"))
import midi  # noqa: E402

MIN_SECONDS = 30.0
MIN_TEMPO, MAX_TEMPO = 55.0, 205.0
MIN_ON_GRID = 0.6


def parse(path):
    """(division, tempos, metres, note-on ticks) of a standard MIDI file, or None."""
    with open(path, "rb") as f:
        data = f.read()
    try:
        _, division, tracks = midi.parse_smf(data)
    except (ValueError, IndexError, struct.error):
        return None
    if division & 0x8000:
        return None  # SMPTE time: no quarter grid
    tempos, metres, notes = [], [], []
    for events in tracks:
        for tick, kind, body in events:
            if kind == "on":
                notes.append(tick)
            elif kind == "meta" and body[0] == 0x51 and len(body[1]) == 3:
                b = body[1]
                tempos.append((tick, (b[0] << 16) | (b[1] << 8) | b[2]))
            elif kind == "meta" and body[0] == 0x58 and len(body[1]) >= 2:
                metres.append((tick, body[1][0], 1 << body[1][1]))
    return division, tempos, metres, sorted(notes)


def describe(path):
    parsed = parse(path)
    if parsed is None:
        return None, "not a quarter-grid MIDI file"
    division, tempos, metres, notes = parsed
    if not notes:
        return None, "no notes"
    tempos.sort()
    start = notes[0]
    # the tempo in force at the first note, until the first change to another value
    in_force = [t for tick, t in tempos if tick <= start]
    if not in_force:
        return None, "no tempo event"
    value = in_force[-1]
    change = next((tick for tick, t in tempos if tick > start and t != value), None)
    end = notes[-1] if change is None else change
    metres.sort()
    shape = next(((n, d) for tick, n, d in reversed(metres) if tick <= start), (4, 4))
    shift = next((tick for tick, n, d in metres if tick > start and (n, d) != shape), None)
    if shift is not None:
        end = min(end, shift)
    num, den = shape
    if den != 4 or num not in (2, 3, 4):
        return None, "metre %d/%d" % (num, den)
    tempo = 60e6 / value
    seconds_per_tick = 60.0 / tempo / division
    length = (end - start) * seconds_per_tick
    if length < MIN_SECONDS:
        return None, "one tempo for only %.0f s" % length
    if not MIN_TEMPO <= tempo <= MAX_TEMPO:
        return None, "tempo %.0f" % tempo
    # notes played in freely against the sequencer's clock do not follow its tempo: the tempo is
    # known only when most notes sit on the grid of sixteenths or triplet eighths
    inside = [t for t in notes if t < end]
    on_grid = sum(1 for t in inside if min(t % (division / 4), -t % (division / 4),
                                           t % (division / 3), -t % (division / 3)) <= division / 24)
    if on_grid < MIN_ON_GRID * len(inside):
        return None, "notes off the grid (%.0f%% on it)" % (100.0 * on_grid / len(inside))
    first_tick = -(-(notes[0] - division // 16) // division) * division
    # off-beat notes: straight eighths at 1/2 of the beat, swung at about 2/3
    half = third = 0
    for t in notes:
        if t >= end:
            break
        phase = (t % division) / division
        if abs(phase - 0.5) < 0.04:
            half += 1
        elif abs(phase - 2 / 3) < 0.05:
            third += 1
    feel = "swing" if third > max(20, 1.5 * half) else "straight"
    return (tempo, first_tick * seconds_per_tick, "%d/4" % num, feel, start * seconds_per_tick + length), None


def main():
    out = sys.argv[1]
    rows, seen = [], set()
    for path in sys.argv[2:]:
        info, why = describe(path)
        if info is None:
            print("skip %s: %s" % (path, why), file=sys.stderr)
            continue
        tempo, first, metre, feel, until = info
        parts = path.split(os.sep)
        source = next((p for p in parts if p in SOURCES), "other")
        name = "real_%s_%s" % (SOURCES.get(source, source), os.path.splitext(parts[-1])[0].lower().replace(" ", "_"))
        if name in seen:
            continue
        seen.add(name)
        rows.append("%s\t%s\t%.4f\t%.4f\t%.1f\t%s\t%s\t%s" % (name, path, tempo, first, until, metre, feel, source))
    with open(out, "w") as f:
        f.write("\n".join(rows) + "\n")
    print("%d pieces" % len(rows), file=sys.stderr)


# folders of the packages' files -> short tag for the file names
SOURCES = {"simutrans": "simutrans", "openmsx": "openmsx", "planetblupi": "blupi", "mma": "mma", "dink": "dink",
           "grooves": "groove"}

if __name__ == "__main__":
    main()
