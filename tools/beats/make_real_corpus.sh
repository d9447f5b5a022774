#!/usr/bin/env bash
# Builds the corpus of music that is not ours into DIR (default tools/beats/real-corpus): MIDI files
# of other authors from Debian packages, plus chord charts played by mma's groove library where the
# packaged files are thin (3/4, the ends of the tempo range). Only pieces with one known tempo are
# kept (see midi_pieces.py); each is rendered in stereo up to MAX_SECONDS or where its tempo
# changes, and encoded as a player's MP3 would be.
#   real_<source>_<piece>.mp3   answers.tsv: file, tempo, first beat (s), real-<metre>-<feel>-<source>
# Also copies the click tracks and song renders of make_corpus.sh when CLICKS=DIR names them, and
# always writes impulse.mp3 (the decoders' delay).
# Needs: python3, fluidsynth, fluid-soundfont-gm, sox, lame, mma, apt-get (download only).
set -euo pipefail
HERE="$(cd "$(dirname "$0")" && pwd)"
OUT="${1:-$HERE/real-corpus}"
SF2="${SF2:-/usr/share/sounds/sf2/FluidR3_GM.sf2}"
RATE=44100
MAX_SECONDS="${MAX_SECONDS:-120}"
PACKAGES="simutrans-data openttd-openmsx planetblupi-music-midi mma freedink-data"
mkdir -p "$OUT"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT

# the packages' files only, without installing them
(cd "$TMP" && apt-get download $PACKAGES >/dev/null)
for deb in "$TMP"/*.deb; do dpkg-deb -x "$deb" "$TMP/pkg"; done

mkdir -p "$TMP/grooves"
python3 "$HERE/mma_pieces.py" "$TMP/grooves"
for chart in "$TMP"/grooves/*.mma; do mma -f "${chart%.mma}.mid" "$chart" >/dev/null; done

find "$TMP/pkg" "$TMP/grooves" -iname '*.mid' -print0 | sort -z | xargs -0 python3 "$HERE/midi_pieces.py" "$TMP/pieces.tsv" 2>"$TMP/skipped.txt"
answers="$OUT/answers.tsv"
: > "$answers"
while IFS=$'\t' read -r name path bpm first until metre feel source; do
    length=$(python3 -c "print(min($MAX_SECONDS, $until))")
    fluidsynth -ni -g 0.5 -F "$TMP/raw.wav" -r $RATE "$SF2" "$path" >/dev/null 2>&1
    sox "$TMP/raw.wav" "$TMP/cut.wav" trim 0 "$length" gain -n -1
    lame --quiet -b 192 "$TMP/cut.wav" "$OUT/$name.mp3"
    printf '%s.mp3\t%s\t%s\treal-%s-%s-%s\n' "$name" "$bpm" "$first" "$metre" "$feel" "$source" >> "$answers"
done < "$TMP/pieces.tsv"

if [ -n "${CLICKS:-}" ]; then
    grep -v '^real_' "$CLICKS/answers.tsv" >> "$answers"
    cp "$CLICKS"/click_*.mp3 "$CLICKS"/song_*.mp3 "$OUT/"
fi
sox -n -r $RATE -c 1 "$TMP/click.wav" synth 0.008 sine 2000 fade 0 0.008 0.007 vol 0.8
sox "$TMP/click.wav" "$TMP/imp.wav" pad 1 2
lame --quiet -b 128 "$TMP/imp.wav" "$OUT/impulse.mp3"
echo "corpus in $OUT: $(wc -l < "$answers") files ($(grep -c '^real_' "$answers") pieces of other authors)"
