#!/usr/bin/env bash
# The small audio fixtures of the rhythm-analysis tests (tests/Cadence.Tests/fixtures/audio):
#   click_120_off250.mp3  12 s of clicks at 120 bpm, the first at 0.25 s
#   truncated.mp3         its first 2,000 bytes (a download cut short)
#   not_audio.mp3         text with an audio name
#   silence.mp3           4 s of silence (audio with no beat to find)
# Needs: sox, lame.
set -euo pipefail
HERE="$(cd "$(dirname "$0")" && pwd)"
OUT="$HERE/../../tests/Cadence.Tests/fixtures/audio"
mkdir -p "$OUT"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
sox -n -r 44100 -c 1 "$TMP/click.wav" synth 0.008 sine 2000 fade 0 0.008 0.007 vol 0.8
sox "$TMP/click.wav" "$TMP/one.wav" pad 0 "$(( 22050 - $(soxi -s "$TMP/click.wav") ))s"
sox "$TMP/one.wav" "$TMP/beats.wav" repeat 23
sox "$TMP/beats.wav" "$TMP/lead.wav" pad 0.25 0
lame --quiet -b 64 "$TMP/lead.wav" "$OUT/click_120_off250.mp3"
head -c 2000 "$OUT/click_120_off250.mp3" > "$OUT/truncated.mp3"
sox -n -r 44100 -c 1 "$TMP/silence.wav" trim 0 4
lame --quiet -b 64 "$TMP/silence.wav" "$OUT/silence.mp3"
printf 'This is a shopping list, not a song.\nmilk\nbread\n' > "$OUT/not_audio.mp3"
