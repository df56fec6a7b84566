#!/usr/bin/env python3
"""Writes, for the content folder given, one script per lock and dig spot: the thief, owning
every item, acts on it from the cell below and answers yes where he is asked, then acts again.

    locks.gen.py CONTENT [OTHER_CONTENT]

With OTHER_CONTENT only the objects of both builds (by map and name).
"""
#| seed 29
import os
import sys

import yaml

KINDS = {"LockedDoor", "LockedChest", "DigSpot"}


def locks(content):
    scenes = os.path.join(content, "scenes")
    found = {}
    for file in sorted(os.listdir(scenes)):
        if not file.endswith(".yaml"):
            continue
        with open(os.path.join(scenes, file), encoding="utf-8") as f:
            doc = yaml.safe_load(f)
        for o in (doc.get("objects") if isinstance(doc, dict) else None) or []:
            if isinstance(o, dict) and o.get("template") in KINDS and "position" in o:
                found[(file[:-5], o.get("name", ""))] = (o["template"], o["position"])
    return found


mine = locks(sys.argv[1])
if len(sys.argv) > 2:
    other = locks(sys.argv[2])
    for k in sorted(set(mine) ^ set(other)):
        print(f"only in {'this' if k in mine else 'the other'} build: {k[0]} {k[1]}", file=sys.stderr)
    mine = {k: v for k, v in mine.items() if k in other}
start = ["pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button", "click YesButton",
         "wait-until-scene Stage1", "taps 10"]
out = []
for (scene, name), (kind, (x, y)) in sorted(mine.items()):
    out += [f"#=== {scene}.{name}", f"# {name} ({kind}) of {scene}, acted on first without, then with every item"] + start
    out += [f"load {scene}", "taps 10", f"pos {int(x)} {int(y) - 1}", "face up", "key a 1", "taps 6", "frames 5"]
    out += [f"give {i}" for i in range(91)]
    act = ["key a 1", "tap-until ますか 6", "tap", "yes", "taps 8", "frames 5"] if kind == "DigSpot" else ["key a 1", "taps 8", "frames 5"]
    out += act + ["key a 1", "taps 8", "frames 30"]
print("\n".join(out))
