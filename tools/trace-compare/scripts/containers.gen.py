#!/usr/bin/env python3
"""Writes, for the content folder given, a script that opens every container of every map twice.

    containers.gen.py CONTENT [OTHER_CONTENT]

With OTHER_CONTENT (the other build's), only the containers of both are visited, so that the
two scripts have the same blocks; those of one side only are listed on standard error.

Generated per build from that build's own maps, so a container moved a cell is still reached;
containers are visited in the order (map, object name), the same on both sides. Each map is
loaded fresh, its opening talk tapped away, then the hero stands below the container facing it.
"""
#| seed 6
#| compare --by-scene --ignore timer
import sys

from maps import START, in_both, scenes

KINDS = {"Barrel", "Pot", "Drawers", "Chest", "LockedChest"}


def containers(content):
    found = {}
    for scene, objects in scenes(content):

        def walk(objs):
            for o in objs or []:
                if isinstance(o, dict):
                    if o.get("template") in KINDS and "position" in o:
                        found[(scene, o.get("name", ""))] = (o["template"], o["position"])
                    walk(o.get("children"))

        walk(objects)
    return found


mine = in_both(containers)
out = ["# containers of " + sys.argv[1]] + START
for (scene, name), (kind, (x, y)) in sorted(mine.items()):
    out += [f"# {scene} {name} ({kind})", f"load {scene}", "taps 10", f"pos {int(x)} {int(y) - 1}", "face up",
            "key a 1", "taps 4", "key a 1", "taps 4", "frames 5"]
print("\n".join(out))
