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
import os
import sys

import yaml

KINDS = {"Barrel", "Pot", "Drawers", "Chest", "LockedChest"}


def containers(content):
    scenes = os.path.join(content, "scenes")
    found = {}
    for file in sorted(os.listdir(scenes)):
        if not file.endswith(".yaml"):
            continue
        with open(os.path.join(scenes, file), encoding="utf-8") as f:
            doc = yaml.safe_load(f)

        def walk(objs):
            for o in objs or []:
                if isinstance(o, dict):
                    if o.get("template") in KINDS and "position" in o:
                        found[(file[:-5], o.get("name", ""))] = (o["template"], o["position"])
                    walk(o.get("children"))

        walk(doc.get("objects") if isinstance(doc, dict) else None)
    return found


mine = containers(sys.argv[1])
if len(sys.argv) > 2:
    other = containers(sys.argv[2])
    for k in sorted(set(mine) ^ set(other)):
        print(f"only in {'this' if k in mine else 'the other'} build: {k[0]} {k[1]}", file=sys.stderr)
    mine = {k: v for k, v in mine.items() if k in other}
out = ["# containers of " + sys.argv[1], "pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button",
       "click YesButton", "wait-until-scene Stage1", "taps 10"]
for (scene, name), (kind, (x, y)) in sorted(mine.items()):
    out += [f"# {scene} {name} ({kind})", f"load {scene}", "taps 10", f"pos {int(x)} {int(y) - 1}", "face up",
            "key a 1", "taps 4", "key a 1", "taps 4", "frames 5"]
print("\n".join(out))
