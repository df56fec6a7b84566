#!/usr/bin/env python3
"""Writes, for the content folder given, a script that talks to every townsman and robs him.

    npcs.gen.py CONTENT [OTHER_CONTENT]

Each person's map is loaded fresh and its opening talk tapped away; the hero stands in front of
him facing him and acts (his talk, tapped through), then beside him, then behind him looking his way and acts
(the theft). People are visited in the order (map, object name); with OTHER_CONTENT only those
of both builds, the others listed on standard error. People who walk are met where they start.
"""
#| seed 17
#| compare --by-scene --ignore timer
import os
import sys

import yaml

SKIP = {"Event", "StartStage2"}
STEP = {"UP": (0, 1), "DOWN": (0, -1), "LEFT": (-1, 0), "RIGHT": (1, 0)}
FACE = {"UP": "up", "DOWN": "down", "LEFT": "left", "RIGHT": "right"}
BACK = {"UP": "down", "DOWN": "up", "LEFT": "right", "RIGHT": "left"}
# from the side: the cell a quarter turn round from his front, facing him
SIDE = {"UP": "right", "DOWN": "left", "LEFT": "up", "RIGHT": "down"}


def people(content):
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
            for c in o.get("components") or []:
                if isinstance(c, dict) and c.get("kind") == "NPCController" and c.get("direction") in STEP:
                    found[(file[:-5], o.get("name", ""))] = (c["direction"], o["position"])
    return found


mine = people(sys.argv[1])
if len(sys.argv) > 2:
    other = people(sys.argv[2])
    for k in sorted(set(mine) ^ set(other)):
        print(f"only in {'this' if k in mine else 'the other'} build: {k[0]} {k[1]}", file=sys.stderr)
    mine = {k: v for k, v in mine.items() if k in other}
out = ["# people of " + sys.argv[1], "pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button",
       "click YesButton", "wait-until-scene Stage1", "taps 10"]
for (scene, name), (d, (x, y)) in sorted(mine.items()):
    dx, dy = STEP[d]
    x, y = int(x), int(y)
    out += [f"# {scene} {name} (looking {d.lower()})", f"load {scene}", "taps 10",
            f"pos {x + dx} {y + dy}", f"face {BACK[d]}", "key a 1", "taps 10",
            f"pos {x - dy} {y + dx}", f"face {SIDE[d]}", "key a 1", "taps 10",
            f"pos {x - dx} {y - dy}", f"face {FACE[d]}", "key a 1", "taps 4", "frames 5"]
print("\n".join(out))
