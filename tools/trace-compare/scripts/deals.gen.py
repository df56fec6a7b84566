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
from maps import START, STEP, front, in_both, scenes

SKIP = {"Event", "StartStage2"}
DEALS = {"NPC_Trade", "NPC_Keeper"}


def dealers(content):
    found = {}
    for scene, objects in scenes(content, SKIP):
        for o in objects:
            if not isinstance(o, dict) or "position" not in o:
                continue
            kinds = {c.get("kind"): c for c in o.get("components") or [] if isinstance(c, dict)}
            d = (kinds.get("NPCController") or {}).get("direction")
            if d in STEP and DEALS & set(kinds):
                found[(scene, o.get("name", ""))] = (d, o["position"])
    return found


mine = in_both(dealers)
start = START + [f"give {i}" for i in range(91)]
out = []
for (scene, name), (d, (x, y)) in sorted(mine.items()):
    out += [f"#=== {scene}.{name}", f"# {name} of {scene}, who owns every item"] + start + [f"load {scene}", "taps 10"]
    out += front(d, x, y) + ["key a 1", "tap-until ますか 20", "tap", "yes", "taps 10", "frames 5"]
print("\n".join(out))
