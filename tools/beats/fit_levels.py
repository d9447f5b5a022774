#!/usr/bin/env python3
"""Chooses and fits the metrical-level evidence (LevelWeights in BeatTracking.cs).

Input: the table of `dotnet run -c Release --project bench/Cadence.Bench -- analyze --levels DIR`
(one row per candidate level of each corpus file: its evidence, and whether it is the true beat).

Each file's candidates compete in a softmax over their weighted evidence; the weights maximise the
likelihood of the true level (with a small L2 pull to 0). A candidate at double, half, triple or a
third of the true beat gets a small share of the target (PARTIAL): landing there is a lesser miss
than landing on 2/3 or 4/3 of it. Only the files of the "fit" half are used, for everything: which
evidence counts is chosen by forward selection, each step adding the measurement that most raises
the cross-validated score (share of files with the true level on top, plus the share within the
ratios) over SPLITS random 4-fold splits of the fit half; selection stops when nothing raises it.
The weights are then fitted on the whole fit half and both halves' figures printed, so the
"held-out" half has taken no part in choosing or fitting anything.

PARTIAL (0.1) was set beforehand; L2 (both are environment variables of the same names) is,
of the values tried from 0.001 to 0.03, the one with the best cross-validated score among those
whose chosen evidence keeps every row of the synthetic table in BeatLevelTests.

Needs python3-numpy and python3-scipy (Debian).
Usage: fit_levels.py LEVELS.tsv
"""
import os
import random
import sys

import numpy as np
from scipy.optimize import minimize

L2 = float(os.environ.get("L2", "0.03"))
PARTIAL = float(os.environ.get("PARTIAL", "0.1"))
SPLITS = 8
FOLDS = 4
START = ("octave", "octave squared")


def load(path):
    rows = [line.rstrip("\n").split("\t") for line in open(path)]
    names = rows[0][5:]
    files = {}
    for r in rows[1:]:
        f = files.setdefault(r[0], {"half": r[1], "truth": float(r[2]), "t": [], "y": [], "x": []})
        f["t"].append(float(r[3]))
        f["y"].append(r[4] == "1")
        f["x"].append([float(v) for v in r[5:]])
    for f in files.values():
        f["x"], f["y"], f["t"] = np.array(f["x"]), np.array(f["y"]), np.array(f["t"])
        f["ratio"] = np.array([any(abs(t - f["truth"] * k) <= 0.04 * f["truth"] * k for k in (1, 2, 0.5, 3, 1 / 3))
                               for t in f["t"]])
    return names, files


def fit(files, keys, cols):
    keys = [k for k in keys if files[k]["y"].any()]
    x = np.vstack([files[k]["x"][:, cols] for k in keys])
    group = np.concatenate([np.full(len(files[k]["y"]), i) for i, k in enumerate(keys)])
    target = np.concatenate([files[k]["y"] + PARTIAL * (files[k]["ratio"] & ~files[k]["y"]) for k in keys])
    n = len(keys)
    target = target / np.bincount(group, weights=target, minlength=n)[group]

    def loss(w):
        s = x @ w
        top = np.full(n, -np.inf)
        np.maximum.at(top, group, s)
        e = np.exp(s - top[group])
        z = np.bincount(group, weights=e, minlength=n)
        p = e / z[group]
        value = -(target * (s - top[group] - np.log(z[group]))).sum() / n + 0.5 * L2 * w @ w
        return value, x.T @ (p - target) / n + L2 * w

    return minimize(loss, np.zeros(len(cols)), jac=True, method="L-BFGS-B").x


def top(files, key, cols, w):
    f = files[key]
    i = int(np.argmax(f["x"][:, cols] @ w))
    return bool(f["y"][i]), bool(f["ratio"][i]), f["t"][i]


def cross_validated(files, keys, cols):
    right = within = total = 0
    for seed in range(SPLITS):
        order = sorted(keys)
        random.Random(seed).shuffle(order)
        for fold in range(FOLDS):
            w = fit(files, [k for i, k in enumerate(order) if i % FOLDS != fold], cols)
            for k in (k for i, k in enumerate(order) if i % FOLDS == fold):
                a, b, _ = top(files, k, cols, w)
                right += a
                within += b
                total += 1
    return right / total, within / total


def main():
    names, files = load(sys.argv[1])
    fit_keys = [k for k, f in files.items() if f["half"] == "fit"]
    chosen = [names.index(n) for n in START]
    best = sum(cross_validated(files, fit_keys, chosen))
    while True:
        tries = [(cross_validated(files, fit_keys, chosen + [c]), c) for c in range(len(names)) if c not in chosen]
        (a, b), c = max(tries, key=lambda t: sum(t[0]))
        if a + b <= best:
            break
        chosen.append(c)
        best = a + b
        print("cross-validated on the fit half: %.3f true level, %.3f within the ratios  + %s" % (a, b, names[c]))
    w = fit(files, fit_keys, chosen)
    for half in ("fit", "held-out"):
        keys = [k for k, f in files.items() if f["half"] == half]
        tops = [top(files, k, chosen, w) for k in keys]
        print("%s: true level on top in %d of %d files, within the ratios in %d" %
              (half, sum(t[0] for t in tops), len(keys), sum(t[1] for t in tops)))
    print("misses: " + ", ".join("%s %.1f" % (k, top(files, k, chosen, w)[2])
                                 for k in sorted(files) if not top(files, k, chosen, w)[0]))
    weights = [0.0] * len(names)
    for c, v in zip(chosen, w):
        weights[c] = v
        print("  %-20s %8.3f" % (names[c], v))
    print("C#: " + ", ".join("%.3f" % v for v in weights))


if __name__ == "__main__":
    main()
