#!/usr/bin/env bash
# Rebuilds assets/sounds/<name>.mp3 for the ten effect sounds.
# Needs: python3, lame (sox only for the stats printed at the end).
set -euo pipefail

HERE="$(cd "$(dirname "$0")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
ASSETS="$ROOT/assets/sounds"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT

mkdir -p "$ASSETS"
python3 "$HERE/make_sfx.py" "$TMP"
for wav in "$TMP"/*.wav; do
    name="$(basename "$wav" .wav)"
    lame --quiet -b 128 -q 2 -m m "$wav" "$ASSETS/$name.mp3"
done

if command -v sox >/dev/null; then
    for mp3 in "$ASSETS"/*.mp3; do
        sox "$mp3" -n stat 2>&1 | awk -v f="$(basename "$mp3")" '
            /^Length/ {len=$3} /^Maximum amplitude/ {max=$3} /^Minimum amplitude/ {min=$3} /^RMS +amplitude/ {rms=$3}
            END {printf "%-20s length %.3f s  peak %.3f/%.3f  rms %.3f\n", f, len, max, min, rms}'
    done
fi
