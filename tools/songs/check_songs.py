#!/usr/bin/env python3
"""Opens every built-in note file the way the game does and reports on it.

For each song in assets/songs/songs_manifest.json: un-envelopes the .bin,
parses the MIDI header and tracks, pairs note-on/note-off per note number,
counts the notes of each difficulty tab (note numbers 36+12t .. 47+12t) and
checks the rules the charts must keep: no note in the first 1.5 s, at least
0.18 s between notes of one tab, every chart note on an onset of the audio
MIDI, and the note count the manifest claims. Exits non-zero on a failure.
"""
import json
import os
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from midi import parse_smf, unenvelope  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
ASSET_DIR = os.path.join(ROOT, "assets", "songs")
MIRROR_DIR = os.path.join(ROOT, "assets", "mirror", "Songs", "MIDI")
OUT_DIR = os.path.join(HERE, "out")
TABS = ["SupperEasy", "Easy", "Medium", "Hard", "Expert"]


def tempo_of(tracks):
    for track in tracks:
        for _tick, kind, data in track:
            if kind == "meta" and data[0] == 0x51:
                return int.from_bytes(data[1], "big")
    return None


def paired_notes(tracks):
    """(on tick, off tick, note number) like the game's reader: one stack of
    pending note-ons per note number, channels not told apart."""
    events = sorted(((t, i, k, d) for i, tr in enumerate(tracks) for t, k, d in tr if k in ("on", "off")),
                    key=lambda e: (e[0], 0 if e[2] == "off" else 1))
    stacks, notes = {}, []
    for tick, _i, kind, data in events:
        pitch = data[1]
        if kind == "on":
            stacks.setdefault(pitch, []).append(tick)
        else:
            if not stacks.get(pitch):
                raise ValueError("note-off without note-on for %d at %d" % (pitch, tick))
            notes.append((stacks[pitch].pop(), tick, pitch))
    return notes


def mp3_seconds(path):
    try:
        out = subprocess.run(["soxi", "-D", path], capture_output=True, text=True, check=True)
        return float(out.stdout.strip())
    except (OSError, subprocess.CalledProcessError, ValueError):
        return None


def main():
    failures = []
    for asset_dir in (ASSET_DIR, MIRROR_DIR):
        check_folder(asset_dir, failures)
    if failures:
        print("FAILED:")
        for line in failures:
            print("  " + line)
        return 1
    print("all note files OK")
    return 0


def check_folder(ASSET_DIR, failures):
    with open(os.path.join(ASSET_DIR, "songs_manifest.json")) as f:
        manifest = json.load(f)["songs"]
    for song in manifest:
        stem = os.path.splitext(song["path"])[0]
        with open(os.path.join(ASSET_DIR, stem + ".bin"), "rb") as f:
            raw = f.read()
        smf = unenvelope(raw)
        fmt, tpq, tracks = parse_smf(smf)
        micros = tempo_of(tracks)
        bpm = 60_000_000 / micros
        spt = micros / 1_000_000 / tpq
        notes = paired_notes(tracks)
        print("%s  (%d bytes, SMF format %d, %d tracks, %d tpq, %.2f bpm)"
              % (stem + ".bin", len(raw), fmt, len(tracks), tpq, bpm))
        if fmt != 1 or tpq != 480 or abs(bpm - song["bpm"]) > 0.01:
            failures.append("%s: header format %d tpq %d bpm %.2f" % (stem, fmt, tpq, bpm))

        audio_onsets = set()
        mid_path = os.path.join(OUT_DIR, stem + ".mid")
        if os.path.exists(mid_path):
            with open(mid_path, "rb") as f:
                _f, _d, audio_tracks = parse_smf(f.read())
            audio_onsets = {t for tr in audio_tracks for t, k, _ in tr if k == "on"}

        for tab, name in enumerate(TABS):
            lo, hi = 36 + 12 * tab, 47 + 12 * tab
            mine = sorted(n for n in notes if lo <= n[2] <= hi)
            times = [on * spt for on, _off, _p in mine]
            gaps = [b - a for a, b in zip(times, times[1:])]
            held = sum(1 for on, off, _ in mine if off - on > 86)
            switches = sum(1 for _on, _off, p in mine if p % 12 == 4)
            off_beat = [on for on, _o, _p in mine if on not in audio_onsets] if audio_onsets else []
            overlap = sum(1 for a, b in zip(mine, mine[1:]) if a[1] > b[0])
            print("  %-10s notes=%4d  first=%6.2fs  last=%6.2fs  min_gap=%.3fs  per_beat=%.2f  held=%2d  switch=%d"
                  % (name, len(mine), times[0], times[-1], min(gaps), len(mine) / ((times[-1] - times[0]) * bpm / 60),
                     held, switches))
            if len(mine) != song["note_count"][name]:
                failures.append("%s %s: %d notes, manifest says %d" % (stem, name, len(mine), song["note_count"][name]))
            if times[0] < 1.5:
                failures.append("%s %s: first note at %.2fs" % (stem, name, times[0]))
            if min(gaps) < 0.18 - 1e-9:
                failures.append("%s %s: gap %.3fs" % (stem, name, min(gaps)))
            if off_beat:
                failures.append("%s %s: %d notes on no audible onset" % (stem, name, len(off_beat)))
            if overlap:
                failures.append("%s %s: %d held notes run into the next note" % (stem, name, overlap))

        mp3 = os.path.join(ASSET_DIR, song["path"])
        secs = mp3_seconds(mp3) if os.path.exists(mp3) else None
        if secs is None:
            failures.append("%s: mp3 missing or unreadable" % song["path"])
        else:
            size = os.path.getsize(mp3)
            print("  %s: %.2f s (manifest %.2f s), %.2f MB" % (song["path"], secs, song["duration_seconds"], size / 1e6))
            if abs(secs - song["duration_seconds"]) > 0.1:
                failures.append("%s: mp3 lasts %.2fs" % (song["path"], secs))
            if size > 2_500_000:
                failures.append("%s: %d bytes" % (song["path"], size))
            last_note = max(on for on, _o, _p in notes) * spt
            if last_note > secs:
                failures.append("%s: chart runs past the audio" % song["path"])


if __name__ == "__main__":
    sys.exit(main())
