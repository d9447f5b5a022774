#!/usr/bin/env python3
"""Writes chord charts for mma's groove library, to fill the corpus where the packaged MIDI files
are thin: pieces in 3/4 and pieces at the slow and fast ends of the tempo range. The grooves
(drums, bass, comping) are the library authors'; only the chord progression is ours.

Usage: mma_pieces.py OUT_DIR   (writes OUT_DIR/<name>.mma; mma then makes the MIDI files)
"""
import os
import sys

# groove, tempo: the waltz grooves at tempi their authors wrote them for, and 4/4 grooves at the
# ends of the range
PIECES = [
    ("Waltz", 96), ("Waltz", 144), ("JazzWaltz", 120), ("JazzWaltz", 168), ("FastJazzWaltz", 200),
    ("CountryWaltz", 108), ("CountryWaltz", 150), ("VieneseWaltz", 180), ("FastWaltz", 190),
    ("FrenchWaltz", 132), ("LatinWaltz", 126), ("RockWaltz", 84), ("RockWaltz", 112),
    ("BroadwayWaltz", 138), ("ModernJazzWaltz", 156), ("ArpeggioWaltz", 72), ("Waltz", 64),
    ("SlowBlues", 62), ("SlowCountry", 68), ("SlowJazz", 74), ("Ballad", 66),
    ("FastSwing", 196), ("FastBlues", 176), ("Polka", 184), ("March", 116), ("Swing", 164),
    ("Samba", 172), ("Bossanova", 136), ("Tango", 124), ("BasicRock", 188),
]

CHART = ["C", "Am", "Dm7", "G7", "C", "E7", "F", "G7", "Em", "A7", "Dm", "G7", "F", "G7", "C", "C"]
SECONDS = 80


def main():
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    for groove, tempo in PIECES:
        beats_per_bar = 3 if "Waltz" in groove else 4
        bars = int(SECONDS * tempo / 60 / beats_per_bar) + 1
        lines = ["Tempo %d" % tempo, "Groove %s" % groove]
        lines += ["%d %s" % (i + 1, CHART[i % len(CHART)]) for i in range(bars)]
        with open(os.path.join(out, "%s_%d.mma" % (groove.lower(), tempo)), "w") as f:
            f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main()
