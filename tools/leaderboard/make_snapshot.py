#!/usr/bin/env python3
"""Writes assets/mirror/LeaderBoard/Data.csv: a small leaderboard snapshot of made-up players.

Only the songs that come from the mirror get a snapshot board; the built-in songs and the
overall board stay live in the database. Each board has up to ten player rows (in no fixed order,
as the export writes them) and one bucket row ("rank:score" pairs). Fixed seed: the file is the
same on every run.
"""
import csv
import os
import random

BOARDS = {
    # board id: (top score, players)
    "cadence_night_drive": (3480, 10),
    "cadence_harbor_bells": (2210, 9),
    "cadence_copper_sun": (3120, 10),
    "cadence_glass_engine": (3650, 8),
    "cadence_skyward_steps": (3390, 10),
    "cadence_paper_lanterns": (2460, 7),
    "cadence_iron_hearts": (4020, 10),
}

NAMES = [
    "Greta Holm", "Tomasz K.", "lumen_fox", "Ada Okafor", "Rui Tanaka", "Beats by Nell",
    "Kofi Mensah", "Sunny \"Hops\" Day", "Lotte van Dijk", "Priya R.", "Jonah, the Quick",
    "Elif Demir", "marco.plays", "Yara Haddad", "Finn O'Leary", "Nadia Petrova",
]


def main():
    rnd = random.Random(2026)
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, "..", "..", "assets", "mirror", "LeaderBoard", "Data.csv")
    rows = [["boardId", "name", "fbId", "score"]]
    for board, (top, count) in BOARDS.items():
        players = rnd.sample(NAMES, count)
        scores = sorted({top - rnd.randint(0, top * 3 // 5) for _ in range(count * 2)}, reverse=True)[: count - 1]
        scores = [top] + scores
        listed = list(zip(players, scores))
        rnd.shuffle(listed)
        for name, score in listed:
            rows.append([board, name, "", str(score)])
        low = min(scores)
        buckets = [(1, top), (count, low), (100, low * 3 // 4), (1000, low // 3), (5000, low // 10)]
        rows.append([board, "", "", " ".join("%d:%d" % b for b in buckets)])
    with open(out, "w", newline="", encoding="utf-8") as f:
        csv.writer(f, lineterminator="\n", quoting=csv.QUOTE_MINIMAL).writerows(rows)


if __name__ == "__main__":
    main()
