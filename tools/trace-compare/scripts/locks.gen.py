#!/usr/bin/env python3
"""Writes, for the content folder given, one script per lock and dig spot: the thief, owning
every item, acts on it from the cell below and answers yes where he is asked, then acts again.

    locks.gen.py CONTENT [OTHER_CONTENT]

With OTHER_CONTENT only the objects of both builds (by map and name).
"""
#| seed 29
from maps import START, in_both, scenes

KINDS = {"LockedDoor", "LockedChest", "DigSpot"}


def locks(content):
    found = {}
    for scene, objects in scenes(content):
        for o in objects:
            if isinstance(o, dict) and o.get("template") in KINDS and "position" in o:
                found[(scene, o.get("name", ""))] = (o["template"], o["position"])
    return found


mine = in_both(locks)
out = []
for (scene, name), (kind, (x, y)) in sorted(mine.items()):
    out += [f"#=== {scene}.{name}", f"# {name} ({kind}) of {scene}, acted on first without, then with every item"] + START
    out += [f"load {scene}", "taps 10", f"pos {int(x)} {int(y) - 1}", "face up", "key a 1", "taps 6", "frames 5"]
    out += [f"give {i}" for i in range(91)]
    act = ["key a 1", "tap-until ますか 6", "tap", "yes", "taps 8", "frames 5"] if kind == "DigSpot" else ["key a 1", "taps 8", "frames 5"]
    out += act + ["key a 1", "taps 8", "frames 30"]
print("\n".join(out))
