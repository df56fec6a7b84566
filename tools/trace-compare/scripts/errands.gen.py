#!/usr/bin/env python3
"""Writes, for the content folder given, one script per errand: the giver asked (a yes), asked
again before the delivery, the one who needs the thing given it (a yes), and the giver thanked.

    errands.gen.py CONTENT [OTHER_CONTENT]

People are met from the front cell, as in npcs.gen.py; the giver's question is found by the end
of his request's last line in that build's own text. With OTHER_CONTENT only the errands of
both builds.
"""
#| seed 23
from maps import START, STEP, front, in_both, scenes


def people(content):
    found = []
    for scene, objects in scenes(content):
        for o in objects:
            if not isinstance(o, dict) or "position" not in o:
                continue
            kinds = {c.get("kind"): c for c in o.get("components") or [] if isinstance(c, dict)}
            d = (kinds.get("NPCController") or {}).get("direction")
            if d in STEP:
                found.append((scene, o.get("name", ""), d, o["position"], kinds))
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
    return [f"load {scene}", "taps 10"] + front(d, *pos) + ["key a 1"]


mine = in_both(errands)
out = []
for (scene, name), (giver, ask, to) in sorted(mine.items()):
    out += [f"#=== {scene}.{name}", f"# the errand of {name} ({scene})"] + START
    out += meet(*giver) + [f"tap-until {ask} 20", "tap", "yes", "taps 8", "frames 5"]
    out += meet(*giver) + ["taps 8", "frames 5"]
    for t in to:
        out += meet(*t) + ["tap-until ますか 20", "tap", "yes", "taps 10", "frames 5"]
    out += meet(*giver) + ["taps 10", "frames 5"]
print("\n".join(out))
