#!/usr/bin/env python3
"""Writes one script per map: from where the map puts the hero, a round of walks with held
arrows (long and short, into walls, through whatever stands in the way), then the same round
with one-frame taps of the arrows.

    walks.gen.py CONTENT [OTHER_CONTENT]

The maps are those with a hero (a Player) in that build; with OTHER_CONTENT, those of both.
"""
#| seed 47
import os

from maps import START, in_both


def maps(content):
    scenes = os.path.join(content, "scenes")
    return {f[:-5]: None for f in os.listdir(scenes)
            if f.endswith(".yaml") and "template: Player" in open(os.path.join(scenes, f), encoding="utf-8").read()}


mine = in_both(maps)
ROUND = [("up", 40), ("left", 25), ("down", 70), ("right", 50), ("up", 12), ("right", 30),
         ("down", 25), ("left", 90), ("up", 100), ("right", 120), ("down", 120)]
out = []
for scene in sorted(set(mine) - {"Tutorial"}):
    out += [f"#=== {scene}", f"# walks in {scene}"] + START + [f"load {scene}", "taps 10"]
    for d, n in ROUND:
        out += [f"key {d} {n}", "frames 12"]
    for d, n in ROUND:
        out += [f"key {d} 1", "frames 11"] * (n // 20 + 1)
    out += ["frames 30"]
print("\n".join(out))
