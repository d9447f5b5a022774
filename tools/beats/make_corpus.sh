#!/usr/bin/env bash
# Builds the beat-analysis corpus with known answers into DIR (default tools/beats/corpus):
#   click_<bpm>[_off<ms>][_noise].mp3  clicks from 60 to 200 bpm, some with a late start, some in noise
#   song_<stem>_<bpm>.mp3              every song of tools/songs at 0.8x, 1x and 1.25x its tempo (first 60 s)
#   impulse.mp3                        one click at 1.000 s, to measure each decoder's delay
#   answers.tsv                        file, tempo, first beat in seconds of the source audio, kind
# Needs: python3, fluidsynth, fluid-soundfont-gm, sox, lame.
set -euo pipefail
HERE="$(cd "$(dirname "$0")" && pwd)"
OUT="${1:-$HERE/corpus}"
SF2="${SF2:-/usr/share/sounds/sf2/FluidR3_GM.sf2}"
RATE=44100
mkdir -p "$OUT"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT
answers="$OUT/answers.tsv"
: > "$answers"

# one click: 8 ms of a 2 kHz tone with a fast decay
sox -n -r $RATE -c 1 "$TMP/click.wav" synth 0.008 sine 2000 fade 0 0.008 0.007 vol 0.8

clicks() { # bpm offset_ms noise(0|1)
    local bpm=$1 off=$2 noise=$3
    local period_samples=$(( (RATE * 60 + bpm / 2) / bpm ))
    local name="click_${bpm}"
    [ "$off" != 0 ] && name="${name}_off${off}"
    [ "$noise" = 1 ] && name="${name}_noise"
    local click_samples=$(soxi -s "$TMP/click.wav")
    sox "$TMP/click.wav" "$TMP/one.wav" pad 0 $(( period_samples - click_samples ))s
    local count=$(( 60 * bpm / 60 ))
    sox "$TMP/one.wav" "$TMP/beats.wav" repeat $(( count - 1 ))
    sox "$TMP/beats.wav" "$TMP/lead.wav" pad "$(( off * RATE / 1000 ))s" 0
    if [ "$noise" = 1 ]; then
        local len=$(soxi -D "$TMP/lead.wav")
        sox -n -r $RATE -c 1 "$TMP/noise.wav" synth "$len" pinknoise vol 0.25
        sox -m "$TMP/lead.wav" "$TMP/noise.wav" "$TMP/final.wav"
    else
        cp "$TMP/lead.wav" "$TMP/final.wav"
    fi
    lame --quiet -b 128 "$TMP/final.wav" "$OUT/$name.mp3"
    # the true tempo of a whole-sample period, and the first click's time
    python3 -c "print('%s.mp3\t%.4f\t%.4f\tclick' % ('$name', 60.0 * $RATE / $period_samples, $off / 1000.0))" >> "$answers"
}

for bpm in 60 72 84 96 108 120 132 144 156 168 180 200; do clicks $bpm 0 0; done
for bpm in 66 99 137 173; do clicks $bpm 370 0; done
for bpm in 80 128 190; do clicks $bpm 0 1; done
for bpm in 110 155; do clicks $bpm 250 1; done

# calibration: one click at exactly 1 s
sox "$TMP/click.wav" "$TMP/imp.wav" pad 1 2
lame --quiet -b 128 "$TMP/imp.wav" "$OUT/impulse.mp3"

python3 "$HERE/make_corpus.py" "$TMP/mid"
while IFS=$'\t' read -r name bpm first style; do
    fluidsynth -ni -g 0.4 -F "$TMP/$name.raw.wav" -r $RATE "$SF2" "$TMP/mid/$name.mid" >/dev/null
    sox "$TMP/$name.raw.wav" -c 1 "$TMP/$name.wav" trim 0 60 gain -n -1
    lame --quiet -b 128 "$TMP/$name.wav" "$OUT/$name.mp3"
    printf '%s.mp3\t%s\t%s\tsong-%s\n' "$name" "$bpm" "$first" "$style" >> "$answers"
done < "$TMP/mid/songs.tsv"
echo "corpus in $OUT: $(wc -l < "$answers") files"
