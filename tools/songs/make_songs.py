#!/usr/bin/env python3
"""Composes the game's built-in songs.

For every song this writes
  tools/songs/out/<stem>.mid   the arrangement that fluidsynth renders to audio
  assets/songs/<stem>.bin      the note file: five difficulty charts taken from
                               the same onsets, in the CDNT envelope
and, for all songs together,
  tools/songs/out/render.tsv   stem, seconds to keep, title, artist (for make_songs.sh)
  assets/songs/songs_manifest.json

The music is procedural but seeded, so every run gives the same files.
Stdlib only; see README.md for the full pipeline.
"""
import bisect
import json
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from midi import TPQ, Track, envelope, smf_bytes  # noqa: E402

BAR = 4 * TPQ
EIGHTH = TPQ // 2
SIXTEENTH = TPQ // 4

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
OUT_DIR = os.path.join(HERE, "out")
ASSET_DIR = os.path.join(ROOT, "assets", "songs")
# Catalogue songs that only the content mirror holds: audio and note file side
# by side in "Songs/MIDI/", as the game's mirror download expects.
MIRROR_DIR = os.path.join(ROOT, "assets", "mirror", "Songs", "MIDI")

MAJOR = [0, 2, 4, 5, 7, 9, 11]
MINOR = [0, 2, 3, 5, 7, 8, 10]

# Seconds of music kept after the last bar so the final chord can ring out.
TAIL_SECONDS = 3.0

TAB_NAMES = ["SupperEasy", "Easy", "Medium", "Hard", "Expert"]
MIN_GAP_SECONDS = 0.18      # the ball needs this long for the shortest hop
LEAD_IN_SECONDS = 1.5       # no platform before the player has settled
SHORT_NOTE = 60             # ticks of an ordinary chart note
SWITCH_CLASS = 4            # pitch class the game reads as "switch background"

# GM drum keys
KICK, SNARE, CLAP, HAT, OPEN_HAT, CRASH, RIDE = 36, 38, 39, 42, 46, 49, 51
TOMS = [50, 48, 45, 43]

SONGS = [
    dict(
        stem="cadence_morning_glass", title="Morning Glass", artist="Orla Venn",
        bpm=90, key=60, scale=MAJOR, style="piano", seed=1101, melody_octave=1,
        mood="Calm solo piano over soft strings, like sunlight on a window.",
        form=[("intro", 2), ("verse", 8), ("chorus", 8), ("verse", 4), ("outro", 4)],
        prog={"intro": [0, 3], "verse": [0, 5, 3, 4], "chorus": [3, 4, 2, 5],
              "outro": [3, 4, 0, 0]},
    ),
    dict(
        stem="cadence_paper_skyline", title="Paper Skyline", artist="The Marigold Static",
        bpm=110, key=55, scale=MAJOR, style="pop", seed=2202, melody_octave=1,
        mood="Bright, bouncy pop groove with electric piano and a whistling lead.",
        form=[("intro", 4), ("verse", 8), ("chorus", 8), ("verse", 8), ("chorus", 8),
              ("outro", 4)],
        prog={"intro": [0, 4, 5, 3], "verse": [0, 4, 5, 3], "chorus": [3, 0, 4, 5],
              "outro": [3, 4, 0, 0]},
    ),
    dict(
        stem="cadence_tidewalk_lights", title="Tidewalk Lights", artist="Neon Harbour",
        bpm=128, key=57, scale=MINOR, style="electro", seed=3303, melody_octave=1,
        mood="Night-drive electronic track with a four-on-the-floor pulse and two drops.",
        form=[("intro", 4), ("verse", 8), ("build", 4), ("drop", 8), ("break", 8),
              ("build", 4), ("drop", 8), ("outro", 8)],
        prog={"intro": [0, 5, 2, 6], "verse": [0, 5, 2, 6], "build": [5, 6, 5, 6],
              "drop": [5, 6, 0, 0, 5, 6, 2, 0], "break": [5, 2, 6, 0],
              "outro": [0, 5, 2, 6, 0, 5, 6, 0]},
    ),
    dict(
        stem="cadence_pocket_rocket", title="Pocket Rocket", artist="Circuit Hares",
        bpm=145, key=52, scale=MINOR, style="chip", seed=4404, melody_octave=2,
        mood="Fast chiptune rock: square-wave hooks over crunchy guitars.",
        form=[("intro", 4), ("verse", 8), ("chorus", 8), ("verse", 8), ("chorus", 8),
              ("bridge", 8), ("solo", 8), ("chorus", 8), ("chorus", 8), ("outro", 4)],
        prog={"intro": [0, 6, 5, 6], "verse": [0, 6, 5, 6], "chorus": [5, 6, 0, 0, 5, 6, 2, 4],
              "bridge": [3, 4, 5, 6], "solo": [0, 5, 3, 4], "outro": [5, 6, 0, 0]},
    ),
]


# Songs served only by the content mirror (the catalogue lists them after the
# built-in four). Shorter than the built-in songs to keep the mirror small.
MIRROR_SONGS = [
    dict(
        stem="cadence_night_drive", title="Night Drive", artist="Luma Coast",
        bpm=118, key=50, scale=MINOR, style="electro", seed=5505, melody_octave=1,
        mood="Warm synth pulse for an empty motorway after midnight.",
        form=[("intro", 4), ("verse", 8), ("build", 4), ("drop", 8), ("outro", 4)],
        prog={"intro": [0, 5, 3, 6], "verse": [0, 5, 3, 6], "build": [3, 4, 3, 4],
              "drop": [0, 5, 3, 6], "outro": [3, 4, 0, 0]},
    ),
    dict(
        stem="cadence_harbor_bells", title="Harbor Bells", artist="Mira Solberg",
        bpm=96, key=62, scale=MAJOR, style="piano", seed=6606, melody_octave=1,
        mood="Gentle piano with bell-like chords, boats rocking at the quay.",
        form=[("intro", 2), ("verse", 8), ("chorus", 8), ("verse", 4), ("outro", 4)],
        prog={"intro": [0, 4], "verse": [0, 4, 5, 3], "chorus": [3, 0, 4, 4],
              "outro": [3, 4, 0, 0]},
    ),
    dict(
        stem="cadence_copper_sun", title="Copper Sun", artist="The Lantern Nine",
        bpm=124, key=57, scale=MAJOR, style="pop", seed=7707, melody_octave=1,
        mood="Sunny pop with hand claps and a singalong hook.",
        form=[("intro", 4), ("verse", 8), ("chorus", 8), ("verse", 4), ("chorus", 8),
              ("outro", 4)],
        prog={"intro": [0, 3, 4, 3], "verse": [0, 5, 3, 4], "chorus": [3, 4, 0, 5],
              "outro": [3, 4, 0, 0]},
    ),
    dict(
        stem="cadence_glass_engine", title="Glass Engine", artist="Static Orchard",
        bpm=138, key=54, scale=MINOR, style="chip", seed=8808, melody_octave=2,
        mood="Driving chip rock with a glassy square lead.",
        form=[("intro", 4), ("verse", 8), ("chorus", 8), ("bridge", 4), ("chorus", 8),
              ("outro", 4)],
        prog={"intro": [0, 5, 6, 4], "verse": [0, 5, 6, 4], "chorus": [5, 6, 0, 4],
              "bridge": [3, 4, 5, 6], "outro": [5, 6, 0, 0]},
    ),
    dict(
        stem="cadence_skyward_steps", title="Skyward Steps", artist="Kite Parade",
        bpm=132, key=52, scale=MINOR, style="electro", seed=9909, melody_octave=1,
        mood="Climbing arpeggios and a bright drop, built for a challenge.",
        form=[("intro", 4), ("verse", 8), ("build", 4), ("drop", 8), ("break", 4),
              ("drop", 8), ("outro", 4)],
        prog={"intro": [0, 6, 5, 6], "verse": [0, 6, 5, 6], "build": [5, 6, 5, 6],
              "drop": [0, 6, 5, 4], "break": [5, 3, 6, 0], "outro": [5, 6, 0, 0]},
    ),
    dict(
        stem="cadence_paper_lanterns", title="Paper Lanterns", artist="Wren and Willow",
        bpm=102, key=53, scale=MAJOR, style="pop", seed=1212, melody_octave=1,
        mood="Soft pop with electric piano, lanterns drifting over a river.",
        form=[("intro", 4), ("verse", 8), ("chorus", 8), ("verse", 4), ("outro", 4)],
        prog={"intro": [0, 4, 5, 3], "verse": [0, 2, 3, 4], "chorus": [3, 4, 5, 0],
              "outro": [3, 4, 0, 0]},
    ),
    dict(
        stem="cadence_iron_hearts", title="Iron Hearts", artist="Brassline",
        bpm=150, key=50, scale=MINOR, style="chip", seed=1313, melody_octave=2,
        mood="The fastest of them all: relentless chip rock with a double-time solo.",
        form=[("intro", 4), ("verse", 8), ("chorus", 8), ("solo", 8), ("chorus", 8),
              ("outro", 4)],
        prog={"intro": [0, 6, 5, 6], "verse": [0, 6, 5, 4], "chorus": [5, 6, 0, 0],
              "solo": [0, 5, 3, 4], "outro": [5, 6, 0, 0]},
    ),
]
for _song in MIRROR_SONGS:
    _song["mirror"] = True


# ---------------------------------------------------------------- harmony

class Key:
    def __init__(self, base, scale):
        self.base = base
        self.scale = scale

    def pitch(self, idx):
        octave, step = divmod(idx, 7)
        return self.base + 12 * octave + self.scale[step]

    def chord_steps(self, degree):
        return {degree % 7, (degree + 2) % 7, (degree + 4) % 7}

    def triad(self, degree):
        """Pitch classes of the triad on a scale degree, root first."""
        return [self.pitch(degree + k) % 12 for k in (0, 2, 4)]

    def bass_root(self, degree, low=40):
        pc = self.pitch(degree) % 12
        p = 24 + pc
        while p < low:
            p += 12
        return p

    def voicing(self, degree, center, extra=False):
        """Close-position triad (plus the root on top when extra) whose middle
        lies nearest to center; picking the inversion this way keeps the voices
        moving by small steps from chord to chord."""
        pcs = self.triad(degree)
        best = None
        for inv in range(3):
            order = pcs[inv:] + pcs[:inv]
            for low in range(center - 12, center + 1):
                if low % 12 != order[0]:
                    continue
                notes = [low]
                for pc in order[1:]:
                    p = notes[-1] + 1
                    while p % 12 != pc:
                        p += 1
                    notes.append(p)
                if extra:
                    notes.append(notes[0] + 12)
                mid = sum(notes) / len(notes)
                score = abs(mid - center)
                if best is None or score < best[0]:
                    best = (score, notes)
        return best[1]


def metric(tick):
    """Metric weight of a position within its bar."""
    p = tick % BAR
    if p == 0:
        return 1.0
    if p == 2 * TPQ:
        return 0.85
    if p % TPQ == 0:
        return 0.7
    if p % EIGHTH == 0:
        return 0.45
    return 0.2


# ---------------------------------------------------------------- score

class Part:
    def __init__(self, name, channel, program, volume=100, pan=64, reverb=40, chorus=0):
        self.name, self.channel, self.program = name, channel, program
        self.volume, self.pan, self.reverb, self.chorus = volume, pan, reverb, chorus
        self.notes = []  # (tick, dur, pitch, vel, role)

    def add(self, tick, dur, pitch, vel, role):
        self.notes.append((int(tick), int(dur), int(pitch), int(vel), role))


class Score:
    def __init__(self, song):
        self.song = song
        self.bpm = song["bpm"]
        self.key = Key(song["key"], song["scale"])
        self.parts = {}
        self.sections = []  # (kind, start tick, bars)
        self.chords = []    # degree per bar
        self.total_ticks = 0

    def part(self, name, *args, **kw):
        if name not in self.parts:
            self.parts[name] = Part(name, *args, **kw)
        return self.parts[name]

    def seconds_per_tick(self):
        return 60.0 / (self.bpm * TPQ)

    def chord_at(self, tick):
        return self.chords[min(len(self.chords) - 1, tick // BAR)]


# ---------------------------------------------------------------- melody

def make_rhythm(rng, density, grid, bars=2, cadence=False, syncopation=0.0):
    total = bars * BAR
    onsets = []
    for t in range(0, total, grid):
        w = metric(t)
        p = density * (0.3 + w)
        if w <= 0.45:
            p += syncopation
        if t == 0:
            p = 0.95
        if cadence:
            if t > BAR:
                p = 0.0
            elif t == BAR:
                p = 1.0
        if rng.random() < p:
            onsets.append(t)
    if not onsets:
        onsets = [0]
    out = []
    for i, t in enumerate(onsets):
        nxt = onsets[i + 1] if i + 1 < len(onsets) else total
        out.append((t, nxt - t))
    return out


def make_contour(rng, n):
    steps = []
    last = 0
    for _ in range(n):
        s = rng.choice([-2, -1, -1, -1, 0, 1, 1, 1, 2, 3, -3])
        if s == 0 and last == 0:
            s = rng.choice([-1, 1])
        steps.append(s)
        last = s
    return steps


def realize(score, notes_plan, base_tick, center, span, prev, final_root=False):
    """Turns (tick, dur, step) into pitches: strong or long notes land on a
    chord tone, passing notes walk the scale, and the line is pulled back
    whenever it drifts out of its range."""
    key = score.key
    out = []
    for i, (t, d, step) in enumerate(notes_plan):
        tick = base_tick + t
        idx = prev + step
        if idx > center + span:
            idx -= abs(step) + 1
        elif idx < center - span:
            idx += abs(step) + 1
        strong = metric(tick) >= 0.7 or d >= TPQ
        degree = score.chord_at(tick)
        if strong:
            tones = key.chord_steps(degree)
            if final_root and i == len(notes_plan) - 1:
                tones = {degree % 7}
            way = 1 if step >= 0 else -1
            for delta in (0, way, -way, 2 * way, -2 * way, 3 * way, -3 * way):
                if (idx + delta) % 7 in tones:
                    idx += delta
                    break
            if idx == prev and step != 0:
                # the snap undid the step: take the next chord tone that way
                for k in range(1, 5):
                    if (prev + way * k) % 7 in tones:
                        idx = prev + way * k
                        break
        # an octave shift keeps the chord tone but brings the line home
        while idx > center + span + 1:
            idx -= 7
        while idx < center - span - 1:
            idx += 7
        out.append((tick, d, idx))
        prev = idx
    return out, prev


class MelodyBook:
    """One melody per section kind, composed the first time the kind is met and
    replayed when it comes back, so choruses sound like choruses."""

    def __init__(self, rng):
        self.rng = rng
        self.plans = {}

    def plan(self, kind, bars, density, grid, syncopation):
        cache = (kind, bars)
        if cache in self.plans:
            return self.plans[cache]
        rng = self.rng
        r_a = make_rhythm(rng, density, grid, syncopation=syncopation)
        c_a = make_contour(rng, len(r_a))
        r_b = make_rhythm(rng, density, grid, cadence=True, syncopation=syncopation)
        c_b = make_contour(rng, len(r_b))
        c_a2 = c_a[:-2] + [-s for s in c_a[-2:]] if len(c_a) > 2 else c_a
        units = max(1, bars // 2)
        if units == 1:
            shape = [(r_b, c_b)]
        elif units == 2:
            shape = [(r_a, c_a), (r_b, c_b)]
        elif units == 3:
            shape = [(r_a, c_a), (r_a, c_a2), (r_b, c_b)]
        else:
            shape = []
            for u in range(units):
                if u == units - 1:
                    shape.append((r_b, c_b))
                elif u % 4 == 1:
                    shape.append((r_a, c_a2))
                else:
                    shape.append((r_a, c_a))
        plan = []
        for u, (r, c) in enumerate(shape):
            for (t, d), s in zip(r, c):
                plan.append((u * 2 * BAR + t, d, s))
        self.plans[cache] = plan
        return plan


def add_melody(score, part, book, kind, start, bars, density, grid, center, vel,
               legato=0.9, syncopation=0.0, final=False, span=5):
    plan = book.plan(kind, bars, density, grid, syncopation)
    notes, _ = realize(score, plan, start, center, span, center, final_root=final)
    for tick, dur, idx in notes:
        accent = 12 if metric(tick) >= 0.85 else (5 if metric(tick) >= 0.7 else 0)
        sound = max(60, int(dur * legato))
        if final and tick == notes[-1][0]:
            sound = dur + BAR
        part.add(tick, sound, score.key.pitch(idx), vel + accent, "melody")


# ---------------------------------------------------------------- drums

def add_pattern(part, start, pattern, pitch, vel, role, accent=10, dur=100):
    for i, ch in enumerate(pattern.replace(" ", "")):
        if ch == ".":
            continue
        t = start + i * SIXTEENTH
        v = vel + (accent if i % 4 == 0 else 0) - (8 if ch == "o" else 0)
        part.add(t, dur, pitch, v, role)


def add_fill(part, start, vel, busy=True):
    """Last half bar before a new section: snare and toms walking down."""
    slots = [8, 10, 12, 13, 14, 15] if busy else [8, 12, 14]
    for n, i in enumerate(slots):
        pitch = SNARE if n % 2 == 0 else TOMS[min(3, n // 2)]
        part.add(start + i * SIXTEENTH, 100, pitch, vel - 10 + 3 * n, "tom" if pitch != SNARE else "snare")


# ---------------------------------------------------------------- styles

def arrange_piano(score, book):
    key = score.key
    mel = score.part("melody", 0, 0, volume=112, pan=70, reverb=60)
    lh = score.part("left_hand", 1, 0, volume=92, pan=56, reverb=60)
    strings = score.part("strings", 2, 48, volume=70, pan=64, reverb=80)
    center = 7 * score.song["melody_octave"]
    for kind, start, bars in score.sections:
        last_section = (kind, start, bars) == score.sections[-1]
        for b in range(bars):
            bar = start + b * BAR
            deg = score.chord_at(bar)
            root = key.bass_root(deg, low=43)
            third = key.pitch(deg + 2) - key.pitch(deg)
            fifth = key.pitch(deg + 4) - key.pitch(deg)
            final_bar = last_section and b == bars - 1
            if final_bar:
                for p in (root - 12, root, root + fifth, root + 12 + third):
                    lh.add(bar, BAR * 2, p, 62, "chord")
                continue
            figure = [0, fifth, 12, 12 + third, 12 + fifth, 12 + third, 12, fifth]
            slow = kind in ("intro", "outro")
            for i, iv in enumerate(figure):
                if slow and i % 2:
                    continue
                t = bar + i * EIGHTH
                pitch = root + iv
                nxt = [j for j in range(i + 1, 8) if figure[j] == iv]
                dur = (nxt[0] - i) * EIGHTH if nxt else (8 - i) * EIGHTH
                v = 58 + (10 if i == 0 else 0) + (4 if i == 4 else 0)
                lh.add(t, dur, pitch, v, "chord" if i else "bass")
            if kind == "chorus":
                lh.add(bar, BAR, root - 12, 60, "bass")
                for p in key.voicing(deg, 64):
                    strings.add(bar, BAR, p, 48, "pad")
        if kind == "verse":
            add_melody(score, mel, book, kind, start, bars, 0.42, EIGHTH, center, 72)
        elif kind == "chorus":
            add_melody(score, mel, book, kind, start, bars, 0.55, EIGHTH, center + 2, 78)
        elif kind == "outro":
            add_melody(score, mel, book, kind, start, bars, 0.3, EIGHTH, center, 66, final=True)


def arrange_pop(score, book):
    key = score.key
    mel = score.part("melody", 0, 73, volume=100, pan=64, reverb=50)
    vib = score.part("vibes", 1, 11, volume=70, pan=80, reverb=50)
    ep = score.part("keys", 2, 4, volume=88, pan=48, reverb=45, chorus=40)
    gtr = score.part("guitar", 3, 27, volume=72, pan=90, reverb=35)
    bass = score.part("bass", 4, 33, volume=104, pan=64, reverb=10)
    drums = score.part("drums", 9, 0, volume=100, pan=64, reverb=30)
    center = 7 * score.song["melody_octave"]
    comp = [(0, 420), (720, 200), (960, 420), (1680, 200)]
    bass_pat = [(0, 420, 0), (720, 200, 0), (960, 420, 7), (1440, 200, 0), (1680, 200, 12)]
    for si, (kind, start, bars) in enumerate(score.sections):
        last_section = si == len(score.sections) - 1
        next_kind = score.sections[si + 1][0] if not last_section else None
        for b in range(bars):
            bar = start + b * BAR
            deg = score.chord_at(bar)
            root = key.bass_root(deg)
            final_bar = last_section and b == bars - 1
            if final_bar:
                for p in key.voicing(deg, 62, extra=True):
                    ep.add(bar, BAR * 2, p, 78, "chord")
                bass.add(bar, BAR * 2, root, 96, "bass")
                drums.add(bar, 200, KICK, 110, "kick")
                drums.add(bar, 200, CRASH, 100, "crash")
                continue
            for t, d in comp:
                for p in key.voicing(deg, 62):
                    ep.add(bar + t, d, p, 66 + (8 if t == 0 else 0), "chord")
            if kind != "intro" or b >= 2:
                for t, d, iv in bass_pat:
                    bass.add(bar + t, d, root + iv, 92 + (10 if t == 0 else 0), "bass")
            if kind == "chorus":
                for t in (240, 720, 1200, 1680):
                    for p in key.voicing(deg, 69):
                        gtr.add(bar + t, 110, p, 70, "chord")
            # drums
            fill = b == bars - 1 and next_kind is not None
            if kind == "intro" and b < 2:
                add_pattern(drums, bar, "x.x.x.x.x.x.x.x.", HAT, 60, "hat")
                continue
            add_pattern(drums, bar, "x.....x.x.......", KICK, 100, "kick")
            add_pattern(drums, bar, "....x.......x...", SNARE, 96, "snare", accent=0)
            hats = "x.x.x.x.x.x.x.o." if kind != "chorus" else "x.xxx.x.x.xxx.x."
            add_pattern(drums, bar, hats if not fill else hats[:8] + "........", HAT, 62, "hat")
            if kind == "chorus" and b % 2 == 1 and not fill:
                drums.add(bar + 14 * SIXTEENTH, 100, OPEN_HAT, 60, "hat")
            if b == 0 and kind != "intro":
                drums.add(bar, 200, CRASH, 96, "crash")
            if fill:
                add_fill(drums, bar, 92, busy=kind == "chorus")
        if kind == "verse":
            add_melody(score, mel, book, kind, start, bars, 0.48, EIGHTH, center, 82,
                       legato=0.85, syncopation=0.08)
        elif kind == "chorus":
            add_melody(score, mel, book, kind, start, bars, 0.62, EIGHTH, center + 2, 90,
                       legato=0.85, syncopation=0.1)
            for tick, dur, p, v, _ in [n for n in mel.notes if start <= n[0] < start + bars * BAR]:
                vib.add(tick, dur, p - 12, v - 20, "melody")


def arrange_electro(score, book):
    key = score.key
    lead = score.part("lead", 0, 81, volume=84, pan=64, reverb=55, chorus=30)
    arp = score.part("arp", 1, 80, volume=60, pan=40, reverb=60)
    pad = score.part("pad", 2, 89, volume=86, pan=64, reverb=90, chorus=60)
    bass = score.part("bass", 3, 38, volume=100, pan=64, reverb=5)
    pluck = score.part("pluck", 4, 45, volume=88, pan=88, reverb=60)
    drums = score.part("drums", 9, 0, volume=108, pan=64, reverb=20)
    center = 7 * score.song["melody_octave"]
    for si, (kind, start, bars) in enumerate(score.sections):
        last_section = si == len(score.sections) - 1
        for b in range(bars):
            bar = start + b * BAR
            deg = score.chord_at(bar)
            root = key.bass_root(deg, low=33)
            voicing = key.voicing(deg, 60, extra=kind in ("drop", "break"))
            final_bar = last_section and b == bars - 1
            if final_bar:
                for p in voicing:
                    pad.add(bar, BAR * 2, p, 70, "pad")
                bass.add(bar, BAR, root, 100, "bass")
                drums.add(bar, 200, KICK, 112, "kick")
                drums.add(bar, 200, CRASH, 96, "crash")
                continue
            for p in voicing:
                pad.add(bar, BAR, p, 56 if kind != "drop" else 64, "pad")
            # bass on the off-beats, the kick owns the beats
            if kind in ("verse", "drop", "outro") or (kind == "intro" and b >= 2):
                for i in range(4):
                    t = bar + i * TPQ + EIGHTH
                    bass.add(t, 200, root + (12 if i == 3 and kind == "drop" else 0), 96, "bass")
                if kind == "drop":
                    bass.add(bar, 180, root, 84, "bass")
            # sixteenth arpeggio over the chord
            if kind in ("drop", "build") or (kind == "outro" and b < bars // 2):
                tones = key.voicing(deg, 74, extra=True)
                for i in range(16):
                    if kind == "build" and b < 2 and i % 2:
                        continue
                    p = tones[[0, 1, 2, 3, 2, 1][i % 6] if i % 6 < 6 else 0]
                    arp.add(bar + i * SIXTEENTH, 100, p, 54 + (10 if i % 4 == 0 else 0), "arp")
            # drums
            if kind == "build":
                bar_in = b
                step = 2 if bar_in < 2 else 1
                for i in range(0, 16, step):
                    v = 60 + bar_in * 10 + i
                    drums.add(bar + i * SIXTEENTH, 90, SNARE, v, "snare")
                add_pattern(drums, bar, "..x...x...x...x.", HAT, 56, "hat")
                continue
            if kind == "break":
                add_pattern(drums, bar, "..x...x...x...x.", HAT, 46, "hat")
                if b % 2 == 1:
                    drums.add(bar + 12 * SIXTEENTH, 100, CLAP, 64, "snare")
                continue
            if kind == "intro" and b < 2:
                add_pattern(drums, bar, "x...x...x...x...", KICK, 96, "kick")
                continue
            add_pattern(drums, bar, "x...x...x...x...", KICK, 104, "kick", accent=6)
            add_pattern(drums, bar, "....x.......x...", CLAP, 92, "snare", accent=0)
            add_pattern(drums, bar, "..x...x...x...x.", OPEN_HAT, 64, "hat", accent=0)
            if kind == "drop":
                add_pattern(drums, bar, "xx.xxx.xxx.xxx.x", HAT, 44, "hat", accent=0, dur=60)
            if b == 0:
                drums.add(bar, 200, CRASH, 92, "crash")
        if kind == "verse":
            add_melody(score, pluck, book, kind, start, bars, 0.5, EIGHTH, center, 86,
                       legato=0.6, syncopation=0.12)
        elif kind == "drop":
            add_melody(score, lead, book, kind, start, bars, 0.6, EIGHTH, center + 2, 96,
                       legato=0.8, syncopation=0.15)
        elif kind == "break":
            add_melody(score, lead, book, kind, start, bars, 0.32, EIGHTH, center, 78,
                       legato=0.95)
        elif kind == "outro":
            add_melody(score, pluck, book, kind, start, bars, 0.35, EIGHTH, center, 76,
                       legato=0.6, final=True)


def arrange_chip(score, book):
    key = score.key
    lead = score.part("lead", 0, 80, volume=88, pan=64, reverb=35)
    arp = score.part("arp", 1, 80, volume=52, pan=30, reverb=30)
    gtr = score.part("guitar", 2, 30, volume=82, pan=96, reverb=25)
    bass = score.part("bass", 3, 34, volume=104, pan=64, reverb=5)
    pad = score.part("pad", 4, 90, volume=60, pan=64, reverb=70)
    drums = score.part("drums", 9, 0, volume=110, pan=64, reverb=25)
    center = 7 * score.song["melody_octave"]
    for si, (kind, start, bars) in enumerate(score.sections):
        last_section = si == len(score.sections) - 1
        next_kind = score.sections[si + 1][0] if not last_section else None
        for b in range(bars):
            bar = start + b * BAR
            deg = score.chord_at(bar)
            root = key.bass_root(deg, low=40)
            fifth = key.pitch(deg + 4) - key.pitch(deg)
            power = [root + 12, root + 12 + fifth, root + 24]
            final_bar = last_section and b == bars - 1
            if final_bar:
                for p in power:
                    gtr.add(bar, BAR * 2, p, 100, "chord")
                bass.add(bar, BAR * 2, root, 100, "bass")
                drums.add(bar, 200, KICK, 116, "kick")
                drums.add(bar, 200, CRASH, 104, "crash")
                lead.add(bar, BAR * 2, key.pitch(center) if deg % 7 == 0 else key.pitch(center + deg), 96, "melody")
                continue
            half_time = kind == "bridge"
            # guitar: chugging eighths, open hits on the chorus downbeats
            for i in range(8):
                t = bar + i * EIGHTH
                if half_time:
                    if i in (0, 4):
                        for p in power:
                            gtr.add(t, 4 * EIGHTH - 20, p, 84, "chord")
                    continue
                open_hit = kind == "chorus" and i in (0, 3, 6)
                for p in (power if open_hit or i == 0 else power[:2]):
                    gtr.add(t, (3 if open_hit else 1) * EIGHTH - 30, p, 90 if open_hit else 72, "chord")
            if kind != "intro" or b >= 2:
                for i in range(8):
                    t = bar + i * EIGHTH
                    if half_time and i % 2:
                        continue
                    iv = 12 if i == 6 else (7 if i == 7 else 0)
                    bass.add(t, EIGHTH - 30 if not half_time else TPQ - 30, root + iv, 96 + (8 if i % 2 == 0 else 0), "bass")
            if kind in ("bridge",):
                for p in key.voicing(deg, 66):
                    pad.add(bar, BAR, p, 56, "pad")
            if kind in ("chorus", "solo"):
                tones = key.voicing(deg, 79, extra=True)
                for i in range(16):
                    arp.add(bar + i * SIXTEENTH, 70, tones[i % 4], 50 + (8 if i % 4 == 0 else 0), "arp")
            # drums
            fill = b == bars - 1 and next_kind is not None
            if half_time:
                add_pattern(drums, bar, "x.........x.....", KICK, 102, "kick")
                add_pattern(drums, bar, "........x.......", SNARE, 100, "snare", accent=0)
                add_pattern(drums, bar, "x...x...x...x...", RIDE, 70, "hat", accent=0)
            elif kind == "intro" and b < 2:
                add_pattern(drums, bar, "x.x.x.x.x.x.x.x.", HAT, 66, "hat")
                if b == 1:
                    add_fill(drums, bar, 96)
                continue
            else:
                kick = "x.....x.x.x....." if kind != "chorus" else "x.x...x.x.x...x."
                add_pattern(drums, bar, kick if not fill else kick[:8] + "........", KICK, 104, "kick")
                add_pattern(drums, bar, "....x.......x..." if not fill else "....x...........", SNARE, 102, "snare", accent=0)
                cym = RIDE if kind == "chorus" else HAT
                add_pattern(drums, bar, "x.x.x.x.x.x.x.x." if not fill else "x.x.x.x.........", cym, 70, "hat")
            if b == 0:
                drums.add(bar, 200, CRASH, 100, "crash")
            if fill:
                add_fill(drums, bar, 100)
        if kind == "verse":
            add_melody(score, lead, book, kind, start, bars, 0.5, EIGHTH, center, 86,
                       legato=0.8, syncopation=0.1)
        elif kind == "chorus":
            add_melody(score, lead, book, kind, start, bars, 0.66, EIGHTH, center + 2, 96,
                       legato=0.85, syncopation=0.12)
        elif kind == "bridge":
            add_melody(score, lead, book, kind, start, bars, 0.36, EIGHTH, center - 1, 80,
                       legato=0.95)
        elif kind == "solo":
            add_melody(score, lead, book, kind, start, bars, 0.55, SIXTEENTH, center + 1, 92,
                       legato=0.7, syncopation=0.02)


STYLES = {"piano": arrange_piano, "pop": arrange_pop, "electro": arrange_electro, "chip": arrange_chip}


def compose(song):
    score = Score(song)
    tick = 0
    for kind, bars in song["form"]:
        score.sections.append((kind, tick, bars))
        prog = song["prog"][kind]
        for b in range(bars):
            score.chords.append(prog[b % len(prog)])
        tick += bars * BAR
    score.total_ticks = tick
    book = MelodyBook(random.Random(song["seed"]))
    STYLES[song["style"]](score, book)
    # velocity breathing: a small seeded wobble so repeated hits are not robotic
    # (timing is never moved, the charts depend on it)
    rng = random.Random(song["seed"] * 7 + 1)
    for part in score.parts.values():
        part.notes = [(t, d, p, max(1, min(127, v + rng.randint(-4, 4))), r)
                      for t, d, p, v, r in part.notes]
    return score


# ---------------------------------------------------------------- audio MIDI

def audio_midi(score):
    conductor = Track(score.song["title"])
    conductor.tempo(0, score.bpm)
    conductor.time_signature(0)
    tracks = [conductor]
    for part in score.parts.values():
        tr = Track(part.name)
        ch = part.channel
        if ch != 9:
            tr.program(0, ch, part.program)
        tr.control(0, ch, 7, part.volume)
        tr.control(0, ch, 10, part.pan)
        tr.control(0, ch, 91, part.reverb)
        tr.control(0, ch, 93, part.chorus)
        for t, d, p, v, _ in part.notes:
            tr.note(t, d, ch, p, v)
        tracks.append(tr)
    # keep the file running past the last bar so the synthesiser renders the
    # release and reverb of the final chord instead of cutting it off
    tail_ticks = int(math.ceil(TAIL_SECONDS / score.seconds_per_tick())) + BAR
    return smf_bytes(tracks, end_tick=score.total_ticks + tail_ticks)


# ---------------------------------------------------------------- charts

ROLE_WEIGHT = {"melody": 3.0, "snare": 2.2, "kick": 2.0, "tom": 1.6, "crash": 1.0,
               "bass": 1.0, "chord": 0.8, "pad": 0.6, "arp": 0.3, "hat": 0.2}

# per tab: grid the note may sit on, smallest gap in ticks (before the seconds
# floor), roles that may carry a note, and how many held notes per 100 notes
# and at most this many notes per beat (the strongest onsets win)
TAB_RULES = [
    dict(grid=TPQ, gap=2 * TPQ, roles=None, held=0, melody_only_offbeat=True, per_beat=None),
    dict(grid=TPQ, gap=TPQ, roles=None, held=0, melody_only_offbeat=True, per_beat=None),
    dict(grid=EIGHTH, gap=EIGHTH, roles=None, held=3, melody_only_offbeat=True, per_beat=1.3),
    dict(grid=EIGHTH, gap=EIGHTH, roles=None, held=3, melody_only_offbeat=False, per_beat=1.6),
    dict(grid=SIXTEENTH, gap=SIXTEENTH, roles="all", held=3, melody_only_offbeat=False, per_beat=2.0),
]


def onset_table(score):
    """Every audible onset with what sounds there and how strong it is."""
    table = {}
    for part in score.parts.values():
        for t, d, p, v, role in part.notes:
            e = table.setdefault(t, {"roles": {}, "melody": None})
            prev = e["roles"].get(role)
            e["roles"][role] = max(prev or 0, d)
            if role == "melody" and (e["melody"] is None or p > e["melody"][0]):
                e["melody"] = (p, d)
            if role == "bass":
                e.setdefault("bass", p)
    section_starts = {start for _, start, _ in score.sections}
    for t, e in table.items():
        weights = sorted((ROLE_WEIGHT[r] for r in e["roles"]), reverse=True)
        e["strength"] = weights[0] + 0.3 * sum(weights[1:]) + 3.0 * metric(t) + (3.0 if t in section_starts else 0.0)
    return table


def chart_pitch_class(score, e):
    if e["melody"] is not None:
        pc = e["melody"][0] % 12
    elif "bass" in e:
        pc = e["bass"] % 12
    elif "kick" in e["roles"]:
        pc = 0
    elif "snare" in e["roles"]:
        pc = 7
    else:
        pc = 9
    return 5 if pc == SWITCH_CLASS else pc


def make_charts(score):
    spt = score.seconds_per_tick()
    floor_gap = int(math.ceil(MIN_GAP_SECONDS / spt))
    first_tick = int(math.ceil(LEAD_IN_SECONDS / spt))
    table = onset_table(score)
    rng = random.Random(score.song["seed"] + 99)
    jitter = {t: rng.random() * 0.2 for t in sorted(table)}
    charts = []
    for tab, rule in enumerate(TAB_RULES):
        gap = max(rule["gap"], floor_gap)
        cands = []
        for t, e in table.items():
            if t < first_tick or t >= score.total_ticks:
                continue
            if t % rule["grid"]:
                continue
            roles = set(e["roles"])
            if rule["roles"] != "all":
                roles -= {"hat", "arp"}
            if not roles:
                continue
            if rule["melody_only_offbeat"] and t % TPQ and "melody" not in roles:
                continue
            # a seeded jitter spreads ties evenly through the song instead of
            # filling it from the front when the per-beat cap cuts a tie class
            cands.append((e["strength"] + jitter.get(t, 0.0), t))
        cands.sort(key=lambda c: (-c[0], c[1]))
        beats = (score.total_ticks - first_tick) / TPQ
        cap = int(rule["per_beat"] * beats) if rule["per_beat"] else len(cands)
        chosen = []  # sorted ticks
        for _s, t in cands:
            if len(chosen) >= cap:
                break
            i = bisect.bisect_left(chosen, t)
            if i > 0 and t - chosen[i - 1] < gap:
                continue
            if i < len(chosen) and chosen[i] - t < gap:
                continue
            chosen.insert(i, t)
        # held notes: where the melody holds a long note, the platform holds
        # it too, and the notes it would cover make room for it
        held = {}
        if rule["held"]:
            options = sorted(((table[t]["melody"][1], t) for t in chosen
                              if table[t]["melody"] and table[t]["melody"][1] >= 400),
                             key=lambda o: (-o[0], o[1]))
            limit = max(2, len(chosen) * rule["held"] // 100)
            for sustain, t in options:
                if len(held) >= limit:
                    break
                length = min(sustain, 2 * TPQ)
                length -= length % SIXTEENTH
                end = t + length + gap
                covered = [c for c in chosen if t < c < end]
                if t not in chosen or any(c in held for c in covered):
                    continue
                if any(h < t < h + held[h] + gap for h in held):
                    continue
                for c in covered:
                    chosen.remove(c)
                held[t] = length
        # one background switch at the first note of every later section
        switch = set()
        for _kind, start, _bars in score.sections[1:]:
            i = bisect.bisect_left(chosen, start)
            if i < len(chosen):
                switch.add(chosen[i])
        base = 36 + 12 * tab
        notes = []
        for t in chosen:
            pc = SWITCH_CLASS if t in switch else chart_pitch_class(score, table[t])
            notes.append((t, held.get(t, SHORT_NOTE), base + pc))
        charts.append(notes)
    return charts


def note_file(score, charts):
    conductor = Track()
    conductor.tempo(0, score.bpm)
    chart = Track("chart")
    for notes in charts:
        for t, d, p in notes:
            chart.note(t, d, 0, p, 100)
    return envelope(smf_bytes([conductor, chart]), compress=True)


# ---------------------------------------------------------------- main

def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    render_rows = []
    for songs, asset_dir in ((SONGS, ASSET_DIR), (MIRROR_SONGS, MIRROR_DIR)):
        os.makedirs(asset_dir, exist_ok=True)
        manifest = []
        for song in songs:
            score = compose(song)
            charts = make_charts(score)
            with open(os.path.join(OUT_DIR, song["stem"] + ".mid"), "wb") as f:
                f.write(audio_midi(score))
            with open(os.path.join(asset_dir, song["stem"] + ".bin"), "wb") as f:
                f.write(note_file(score, charts))
            seconds = score.total_ticks * score.seconds_per_tick() + TAIL_SECONDS
            seconds = round(seconds, 2)
            # the preview starts at the second section, where the song has got going
            preview_start = round(score.sections[1][1] * score.seconds_per_tick(), 2) \
                if song.get("mirror") else -1
            render_rows.append("\t".join([song["stem"], "%.2f" % seconds, song["title"], song["artist"],
                                           os.path.relpath(asset_dir, ROOT), "%.2f" % preview_start]))
            manifest.append({
                "name": song["title"],
                "artist": song["artist"],
                "path": song["stem"] + ".mp3",
                "bpm": song["bpm"],
                "duration_seconds": seconds,
                "note_count": {TAB_NAMES[i]: len(c) for i, c in enumerate(charts)},
                "mood": song["mood"],
            })
            counts = " ".join("%s=%d" % (TAB_NAMES[i], len(c)) for i, c in enumerate(charts))
            print("%-26s %3d bpm %6.2f s  %s" % (song["stem"], song["bpm"], seconds, counts))
        with open(os.path.join(asset_dir, "songs_manifest.json"), "w") as f:
            json.dump({"songs": manifest}, f, indent=2)
            f.write("\n")
    with open(os.path.join(OUT_DIR, "render.tsv"), "w") as f:
        f.write("\n".join(render_rows) + "\n")


if __name__ == "__main__":
    main()
