#!/usr/bin/env python3
"""Fits the weights of the metrical-level evidence (LevelWeights in BeatTracking.cs).

Input: the table of `dotnet run -c Release --project bench/Cadence.Bench -- analyze --levels DIR`
(one row per candidate level of each corpus file: its evidence, and whether it is the true beat).
Each file's candidates compete in a softmax over their weighted evidence; the weights maximise the
likelihood of the true level over the files of the "fit" half (with a small L2 pull to 0, so no
weight grows on a handful of files), and the share of files whose top level is the true one is
reported for both halves. Files whose candidates miss the true beat altogether are left out of the
fit and counted as misses.

Usage: fit_levels.py LEVELS.tsv [START_WEIGHTS...]
"""
import math
import sys

L2 = 0.02
STEPS = 3000
RATE = 0.5


def load(path):
    files = {}
    with open(path) as f:
        header = f.readline().rstrip("\n").split("\t")
        for line in f:
            cells = line.rstrip("\n").split("\t")
            name, half, right = cells[0], cells[1], cells[4] == "1"
            x = [float(c) for c in cells[5:]]
            files.setdefault(name, (half, []))[1].append((right, x, float(cells[3])))
    return header[5:], files


def accuracy(files, w, half):
    hit = total = 0
    for name, (h, cands) in files.items():
        if h != half:
            continue
        total += 1
        best = max(cands, key=lambda c: sum(a * b for a, b in zip(w, c[1])))
        hit += best[0]
    return hit, total


def fit(files, dims, start):
    w = list(start)
    train = [c for h, c in files.values() if h == "fit" and any(r for r, _, _ in c)]
    for step in range(STEPS):
        grad = [L2 * wi for wi in w]
        for cands in train:
            scores = [sum(a * b for a, b in zip(w, x)) for _, x, _ in cands]
            top = max(scores)
            ex = [math.exp(s - top) for s in scores]
            z = sum(ex)
            right = [i for i, c in enumerate(cands) if c[0]]
            # the true beat may be found at more than one candidate; they share the target
            target = [1.0 / len(right) if c[0] else 0.0 for c in cands]
            for i, (_, x, _) in enumerate(cands):
                g = ex[i] / z - target[i]
                for d in range(dims):
                    grad[d] += g * x[d] / len(train)
        w = [wi - RATE * g for wi, g in zip(w, grad)]
    return w


def main():
    names, files = load(sys.argv[1])
    start = [float(v) for v in sys.argv[2:]] or [0.0] * len(names)
    w = fit(files, len(names), start)
    for half in ("fit", "held-out"):
        hit, total = accuracy(files, w, half)
        print("%s: true level on top in %d of %d files" % (half, hit, total))
    print("weights:")
    for n, v in zip(names, w):
        print("  %-16s %8.3f" % (n, v))
    print("C#: " + ", ".join("%.3f" % v for v in w))


if __name__ == "__main__":
    main()
