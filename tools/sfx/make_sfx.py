#!/usr/bin/env python3
"""Synthesises the game's ten effect sounds as 16-bit mono WAV files.

    python3 tools/sfx/make_sfx.py OUT_DIR

make_sfx.sh turns them into assets/sounds/<name>.mp3 with lame. Stdlib only
(math, wave, array, random); seeded, so every run gives the same samples.
"""
import array
import math
import os
import random
import sys
import wave

RATE = 44100
PEAK = 0.89          # -1 dBFS, leaves room for the MP3 encoder's overshoot
TAU = 2 * math.pi


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(dest, src, at=0.0, gain=1.0):
    start = int(at * RATE)
    need = start + len(src)
    if need > len(dest):
        dest.extend([0.0] * (need - len(dest)))
    for i, v in enumerate(src):
        dest[start + i] += v * gain
    return dest


def tone(seconds, freq, partials=((1, 1.0),), decay=None, attack=0.002, vibrato=(0, 0),
         sweep_to=None, sweep_curve=1.0):
    """Additive tone. partials: (ratio, amplitude); decay: seconds for the
    envelope to fall to 1/e (None = flat); sweep_to: end frequency of an
    exponential glide over the whole tone; partials above 16 kHz are left
    out so nothing folds back below the audible band."""
    n = int(seconds * RATE)
    out = [0.0] * n
    phases = [0.0] * len(partials)
    vib_rate, vib_depth = vibrato
    for i in range(n):
        t = i / RATE
        f = freq
        if sweep_to:
            f = freq * (sweep_to / freq) ** ((t / seconds) ** sweep_curve)
        if vib_depth:
            f *= 1 + vib_depth * math.sin(TAU * vib_rate * t)
        s = 0.0
        for k, (ratio, amp) in enumerate(partials):
            fk = f * ratio
            phases[k] += TAU * fk / RATE
            if fk < 16000:
                s += amp * math.sin(phases[k])
        env = min(1.0, t / attack) if attack else 1.0
        if decay:
            env *= math.exp(-t / decay)
        out[i] = s * env
    return out


def bell(seconds, freq, decay):
    """Struck-metal tone: inharmonic partials, the high ones dying first."""
    parts = [(1.0, 1.0, 1.0), (2.0, 0.5, 0.7), (2.76, 0.45, 0.5), (5.4, 0.25, 0.3), (8.93, 0.12, 0.2)]
    out = [0.0] * int(seconds * RATE)
    for ratio, amp, dk in parts:
        mix(out, tone(seconds, freq * ratio, decay=decay * dk, attack=0.001), gain=amp)
    return out


def fm_bell(seconds, freq, ratio=3.5, index=4.0, decay=0.3):
    n = int(seconds * RATE)
    out = [0.0] * n
    for i in range(n):
        t = i / RATE
        env = math.exp(-t / decay)
        mod = index * env * math.sin(TAU * freq * ratio * t)
        out[i] = math.sin(TAU * freq * t + mod) * env * min(1.0, t / 0.001)
    return out


def square(freq, top=15):
    return tuple((k, 1.0 / k) for k in range(1, top + 1, 2))


def saw(top=10):
    return tuple((k, 1.0 / k) for k in range(1, top + 1))


def noise(seconds, rng, decay, lowpass=1.0, highpass=0.0):
    """White noise through a one-pole low-pass (coefficient lowpass, 1 = open)
    and an optional one-pole high-pass, with an exponential envelope."""
    n = int(seconds * RATE)
    out = [0.0] * n
    lp = 0.0
    hp_prev_in = hp_prev_out = 0.0
    for i in range(n):
        x = rng.uniform(-1, 1)
        lp += lowpass * (x - lp)
        y = lp
        if highpass:
            y_hp = highpass * (hp_prev_out + y - hp_prev_in)
            hp_prev_in, hp_prev_out = y, y_hp
            y = y_hp
        out[i] = y * math.exp(-(i / RATE) / decay)
    return out


def finish(samples, fade_in=0.001, fade_out=0.01):
    n = len(samples)
    fi, fo = int(fade_in * RATE), int(fade_out * RATE)
    for i in range(min(fi, n)):
        samples[i] *= i / fi
    for i in range(min(fo, n)):
        samples[n - 1 - i] *= i / fo
    peak = max(abs(v) for v in samples) or 1.0
    return [v * PEAK / peak for v in samples]


# ---------------------------------------------------------------- the effects

def click(rng):
    # a dry tick: a falling blip and a hair of noise for the edge
    out = tone(0.06, 1800, partials=((1, 1.0), (2, 0.3)), decay=0.008, attack=0.0005, sweep_to=900)
    mix(out, noise(0.01, rng, 0.002, lowpass=0.9, highpass=0.7), gain=0.5)
    return finish(out, fade_out=0.005)


def select(rng):
    out = silence(0.18)
    mix(out, tone(0.08, 660, partials=((1, 1.0), (3, 0.15)), decay=0.03, attack=0.002), 0.0)
    mix(out, tone(0.1, 990, partials=((1, 1.0), (3, 0.15)), decay=0.04, attack=0.002), 0.06)
    return finish(out)


def coins(rng):
    # the two-step "bling" of a pick-up: a short B, then a ringing E above it
    out = silence(0.45)
    mix(out, tone(0.07, 988, partials=square(988), decay=None, attack=0.001), 0.0, 0.6)
    mix(out, tone(0.38, 1319, partials=square(1319), decay=0.12, attack=0.001), 0.07, 0.6)
    return finish(out, fade_out=0.03)


def star(rng):
    # a rising sparkle: quick bell arpeggio and a glittering tail
    out = silence(0.85)
    for k, f in enumerate([1047, 1319, 1568, 2093, 2637]):
        mix(out, bell(0.5, f, 0.18), 0.055 * k, 0.5)
    for k in range(14):
        f = rng.uniform(3000, 6000)
        mix(out, tone(0.08, f, decay=0.02, attack=0.001), 0.25 + 0.035 * k, 0.12 * (1 - k / 14))
    return finish(out, fade_out=0.08)


def die(rng):
    # the fall: a wobbling square sliding down and a thud at the start
    out = silence(1.0)
    mix(out, tone(0.95, 520, partials=square(520, 9), decay=0.5, attack=0.003, vibrato=(9, 0.03),
                  sweep_to=70, sweep_curve=0.8), 0.0, 0.7)
    mix(out, noise(0.15, rng, 0.04, lowpass=0.2), 0.0, 0.6)
    return finish(out, fade_out=0.1)


def game_completed(rng):
    # fanfare: three rising brass-like notes, then the full chord rings out
    out = silence(1.5)
    brass = saw(8)
    for k, f in enumerate([523.25, 659.25, 783.99]):
        mix(out, tone(0.16, f, partials=brass, decay=0.25, attack=0.01), 0.13 * k, 0.35)
    for f in [523.25, 659.25, 783.99, 1046.5]:
        mix(out, tone(1.1, f, partials=brass, decay=0.45, attack=0.02, vibrato=(5.5, 0.004)), 0.39, 0.25)
    mix(out, bell(1.0, 2093, 0.3), 0.39, 0.15)
    return finish(out, fade_out=0.2)


def impact_extend(rng):
    # landing on a platform: a short low thump with a soft contact click
    out = tone(0.12, 150, partials=((1, 1.0), (2, 0.2)), decay=0.04, attack=0.001, sweep_to=55)
    mix(out, noise(0.03, rng, 0.006, lowpass=0.35), 0.0, 0.35)
    return finish(out, fade_out=0.01)


def buy(rng):
    # the till: a bright noise "cha" and a two-bell "ching"
    out = silence(0.65)
    mix(out, noise(0.08, rng, 0.02, lowpass=0.8, highpass=0.9), 0.0, 0.5)
    mix(out, bell(0.55, 1568, 0.15), 0.06, 0.5)
    mix(out, bell(0.5, 2093, 0.15), 0.13, 0.5)
    return finish(out, fade_out=0.05)


def check_point(rng):
    # a friendly two-note chime, a fifth up, marimba-like
    out = silence(0.75)
    mallet = ((1, 1.0), (4, 0.25), (10, 0.05))
    mix(out, tone(0.45, 784, partials=mallet, decay=0.12, attack=0.001), 0.0, 0.6)
    mix(out, tone(0.6, 1175, partials=mallet, decay=0.16, attack=0.001), 0.12, 0.6)
    return finish(out, fade_out=0.05)


def diamond(rng):
    # glassy and bigger than a coin: two FM bells with a slight detune shimmer
    out = silence(0.95)
    for f, at in ((1760, 0.0), (2637, 0.08)):
        mix(out, fm_bell(0.85, f, ratio=3.5, index=3.0, decay=0.22), at, 0.45)
        mix(out, fm_bell(0.85, f * 1.004, ratio=3.5, index=2.0, decay=0.25), at, 0.25)
    return finish(out, fade_out=0.08)


EFFECTS = {
    "click": click,
    "gameCompleted": game_completed,
    "star": star,
    "die": die,
    "select": select,
    "coins": coins,
    "impactExtend": impact_extend,
    "buy": buy,
    "checkPoint": check_point,
    "diamond": diamond,
}


def write_wav(path, samples):
    data = array.array("h", (max(-32767, min(32767, int(round(v * 32767)))) for v in samples))
    if sys.byteorder != "little":
        data.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data.tobytes())


def main():
    if len(sys.argv) != 2:
        print("usage: make_sfx.py OUT_DIR", file=sys.stderr)
        return 2
    out_dir = sys.argv[1]
    os.makedirs(out_dir, exist_ok=True)
    for seed, (name, make) in enumerate(EFFECTS.items()):
        samples = make(random.Random(5000 + seed))
        write_wav(os.path.join(out_dir, name + ".wav"), samples)
        print("%-14s %.3f s" % (name, len(samples) / RATE))
    return 0


if __name__ == "__main__":
    sys.exit(main())
