#!/usr/bin/env python3
"""Writes, for the content folder given, one script per errand: the giver asked (a yes), asked
again before the delivery, the one who needs the thing given it (a yes), and the giver thanked.

    errands.gen.py CONTENT [OTHER_CONTENT]

People are met from the front cell, as in npcs.gen.py; the giver's question is found by the end
of his request's last line in that build's own text. With OTHER_CONTENT only the errands of
both builds.
"""
#| seed 23
import os
import sys

import yaml

STEP = {"UP": (0, 1), "DOWN": (0, -1), "LEFT": (-1, 0), "RIGHT": (1, 0)}
BACK = {"UP": "down", "DOWN": "up", "LEFT": "right", "RIGHT": "left"}


def people(content):
    scenes = os.path.join(content, "scenes")
    found = []
    for file in sorted(os.listdir(scenes)):
        if not file.endswith(".yaml"):
            continue
        with open(os.path.join(scenes, file), encoding="utf-8") as f:
            doc = yaml.safe_load(f)
        for o in (doc.get("objects") if isinstance(doc, dict) else None) or []:
            if not isinstance(o, dict) or "position" not in o:
                continue
            kinds = {c.get("kind"): c for c in o.get("components") or [] if isinstance(c, dict)}
            d = (kinds.get("NPCController") or {}).get("direction")
            if d in STEP:
                found.append((file[:-5], o.get("name", ""), d, o["position"], kinds))
    return found


def errands(content):
    ps = people(content)
    out = {}
    for scene, name, d, pos, kinds in ps:
        e = kinds.get("NPC_Errand")
        if not e or not e.get("errand"):
            continue
        item = e.get("errandItemName", "")
        to = [p for p in ps if "NPC_Trade" in p[4] and p[4]["NPC_Trade"].get("tradeItemName1") == item]
        ask = str(e["errand"][-1]).replace("\\n", "")[-4:]
        out[(scene, name)] = ((scene, d, pos), ask, [(p[0], p[2], p[3]) for p in to[:1]])
    return out


def meet(scene, d, pos):
    dx, dy = STEP[d]
    return [f"load {scene}", "taps 10", f"pos {int(pos[0]) + dx} {int(pos[1]) + dy}", f"face {BACK[d]}", "key a 1"]


mine = errands(sys.argv[1])
if len(sys.argv) > 2:
    other = errands(sys.argv[2])
    for k in sorted(set(mine) ^ set(other)):
        print(f"only in {'this' if k in mine else 'the other'} build: {k[0]} {k[1]}", file=sys.stderr)
    mine = {k: v for k, v in mine.items() if k in other}
start = ["pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button", "click YesButton",
         "wait-until-scene Stage1", "taps 10"]
out = []
for (scene, name), (giver, ask, to) in sorted(mine.items()):
    out += [f"#=== {scene}.{name}", f"# the errand of {name} ({scene})"] + start
    out += meet(*giver) + [f"tap-until {ask} 20", "tap", "yes", "taps 8", "frames 5"]
    out += meet(*giver) + ["taps 8", "frames 5"]
    for t in to:
        out += meet(*t) + ["tap-until ますか 20", "tap", "yes", "taps 10", "frames 5"]
    out += meet(*giver) + ["taps 10", "frames 5"]
print("\n".join(out))
