#!/usr/bin/env python3
"""Writes the MIDI half of the beat-analysis corpus: every song of tools/songs at three tempi.

Each variant is the same composition with its tempo scaled, so its true tempo is known and its
first beat is the first tick (0 s). make_corpus.sh renders them and adds the click tracks.
Usage: make_corpus.py OUT_DIR   (writes OUT_DIR/<name>.mid and OUT_DIR/songs.tsv)
"""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "songs"))
import make_songs  # noqa: E402

SCALES = (0.8, 1.0, 1.25)


def main():
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    rows = []
    for song in make_songs.SONGS + make_songs.MIRROR_SONGS:
        for scale in SCALES:
            variant = dict(song)
            variant["bpm"] = round(song["bpm"] * scale)
            name = "%s_%d" % (song["stem"].replace("cadence_", "song_"), variant["bpm"])
            score = make_songs.compose(variant)
            with open(os.path.join(out, name + ".mid"), "wb") as f:
                f.write(make_songs.audio_midi(score))
            rows.append("%s\t%d\t0\t%s" % (name, variant["bpm"], song["style"]))
    with open(os.path.join(out, "songs.tsv"), "w") as f:
        f.write("\n".join(rows) + "\n")


if __name__ == "__main__":
    main()
