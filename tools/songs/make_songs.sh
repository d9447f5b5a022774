#!/usr/bin/env bash
# Rebuilds the built-in songs: compose (python) -> render (fluidsynth) ->
# trim, fade and normalise (sox) -> encode (lame) -> check.
# Needs: python3, fluidsynth, fluid-soundfont-gm, sox, lame.
set -euo pipefail

HERE="$(cd "$(dirname "$0")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
SF2="${SF2:-/usr/share/sounds/sf2/FluidR3_GM.sf2}"
OUT="$HERE/out"
ASSETS="$ROOT/assets/songs"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT

python3 "$HERE/make_songs.py"

while IFS=$'\t' read -r stem seconds title artist dest preview; do
    [ -n "$stem" ] || continue
    echo "== $stem ($seconds s) -> $dest"
    fluidsynth -ni -g 0.4 -F "$TMP/$stem.raw.wav" -r 44100 "$SF2" "$OUT/$stem.mid" >/dev/null
    # Only the end is trimmed: the chart times count from the first sample.
    sox -R "$TMP/$stem.raw.wav" "$TMP/$stem.wav" trim 0 "$seconds" fade t 0 "$seconds" 2.5 gain -n -1
    lame --quiet -b 128 -q 2 --tt "$title" --ta "$artist" --tl "Cadence" \
        "$TMP/$stem.wav" "$ROOT/$dest/$stem.mp3"
    # Mirror songs also get a short preview beside "Songs/MIDI/" in "Songs/Preview/".
    if [ "$preview" != "-1.00" ]; then
        pdir="$ROOT/$dest/../Preview"
        mkdir -p "$pdir"
        sox -R "$TMP/$stem.wav" "$TMP/$stem.preview.wav" trim "$preview" 20 fade t 1 20 2
        lame --quiet -b 96 -q 2 --tt "$title (preview)" --ta "$artist" --tl "Cadence" \
            "$TMP/$stem.preview.wav" "$pdir/$stem.mp3"
    fi
done < "$OUT/render.tsv"

python3 "$HERE/check_songs.py"
