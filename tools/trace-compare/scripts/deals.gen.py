#!/usr/bin/env python3
"""Writes, for the content folder given, a script in which a thief who owns every item deals
with every trader and keeper: talked to from the front, asked to hand over, and a yes.

    deals.gen.py CONTENT [OTHER_CONTENT]

As npcs.gen.py: each map is loaded fresh, people in the order (map, object name), with
OTHER_CONTENT only those of both builds. Each dealer is a script of his own ("#=== NAME"):
one the hero cannot reach from the front stops only himself.
"""
#| seed 19
#| compare --by-scene --ignore timer
import os
import sys

import yaml

SKIP = {"Event", "StartStage2"}
DEALS = {"NPC_Trade", "NPC_Keeper"}
STEP = {"UP": (0, 1), "DOWN": (0, -1), "LEFT": (-1, 0), "RIGHT": (1, 0)}
BACK = {"UP": "down", "DOWN": "up", "LEFT": "right", "RIGHT": "left"}


def dealers(content):
    scenes = os.path.join(content, "scenes")
    found = {}
    for file in sorted(os.listdir(scenes)):
        if not file.endswith(".yaml") or file[:-5] in SKIP:
            continue
        with open(os.path.join(scenes, file), encoding="utf-8") as f:
            doc = yaml.safe_load(f)
        for o in (doc.get("objects") if isinstance(doc, dict) else None) or []:
            if not isinstance(o, dict) or "position" not in o:
                continue
            kinds = {c.get("kind"): c for c in o.get("components") or [] if isinstance(c, dict)}
            d = (kinds.get("NPCController") or {}).get("direction")
            if d in STEP and DEALS & set(kinds):
                found[(file[:-5], o.get("name", ""))] = (d, o["position"])
    return found


mine = dealers(sys.argv[1])
if len(sys.argv) > 2:
    other = dealers(sys.argv[2])
    for k in sorted(set(mine) ^ set(other)):
        print(f"only in {'this' if k in mine else 'the other'} build: {k[0]} {k[1]}", file=sys.stderr)
    mine = {k: v for k, v in mine.items() if k in other}
start = ["pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button", "click YesButton",
         "wait-until-scene Stage1", "taps 10"] + [f"give {i}" for i in range(91)]
out = []
for (scene, name), (d, (x, y)) in sorted(mine.items()):
    dx, dy = STEP[d]
    out += [f"#=== {scene}.{name}", f"# {name} of {scene}, who owns every item"] + start + [f"load {scene}", "taps 10", f"pos {int(x) + dx} {int(y) + dy}", f"face {BACK[d]}",
            "key a 1", "tap-until ますか 20", "tap", "yes", "taps 10", "frames 5"]
print("\n".join(out))
