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
import sys

from maps import START, STEP, front, in_both, scenes

SKIP = {"Event", "StartStage2"}
FACE = {"UP": "up", "DOWN": "down", "LEFT": "left", "RIGHT": "right"}
# from the side: the cell a quarter turn round from his front, facing him
SIDE = {"UP": "right", "DOWN": "left", "LEFT": "up", "RIGHT": "down"}


def people(content):
    found = {}
    for scene, objects in scenes(content, SKIP):
        for o in objects:
            if not isinstance(o, dict) or "position" not in o:
                continue
            for c in o.get("components") or []:
                if isinstance(c, dict) and c.get("kind") == "NPCController" and c.get("direction") in STEP:
                    found[(scene, o.get("name", ""))] = (c["direction"], o["position"])
    return found


mine = in_both(people)
out = ["# people of " + sys.argv[1]] + START
for (scene, name), (d, (x, y)) in sorted(mine.items()):
    dx, dy = STEP[d]
    x, y = int(x), int(y)
    out += [f"# {scene} {name} (looking {d.lower()})", f"load {scene}", "taps 10"] + front(d, x, y) + ["key a 1", "taps 10",
            f"pos {x - dy} {y + dx}", f"face {SIDE[d]}", "key a 1", "taps 10",
            f"pos {x - dx} {y - dy}", f"face {FACE[d]}", "key a 1", "taps 4", "frames 5"]
print("\n".join(out))
