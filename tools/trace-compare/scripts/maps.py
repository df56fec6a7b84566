"""What the generators share: reading a build's maps, keeping what both builds have, and the
start every generated script makes (the tutorial done, stage 1 begun)."""
import os
import sys

import yaml

STEP = {"UP": (0, 1), "DOWN": (0, -1), "LEFT": (-1, 0), "RIGHT": (1, 0)}
BACK = {"UP": "down", "DOWN": "up", "LEFT": "right", "RIGHT": "left"}
START = ["pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button", "click YesButton",
         "wait-until-scene Stage1", "taps 10"]


def scenes(content, skip=()):
    """(map name, its top-level objects) for each map of the content folder, in file order."""
    folder = os.path.join(content, "scenes")
    for file in sorted(os.listdir(folder)):
        if not file.endswith(".yaml") or file[:-5] in skip:
            continue
        with open(os.path.join(folder, file), encoding="utf-8") as f:
            doc = yaml.safe_load(f)
        yield file[:-5], (doc.get("objects") if isinstance(doc, dict) else None) or []


def front(d, x, y):
    """The hero put on the cell in front of one looking d at (x, y), facing him."""
    dx, dy = STEP[d]
    return [f"pos {int(x) + dx} {int(y) + dy}", f"face {BACK[d]}"]


def in_both(find):
    """find's dict for this build (argv 1); with the other build's content (argv 2), only the
    keys of both, those of one side listed on standard error."""
    mine = find(sys.argv[1])
    if len(sys.argv) > 2:
        other = find(sys.argv[2])
        for k in sorted(set(mine) ^ set(other)):
            where = " ".join(map(str, k)) if isinstance(k, tuple) else k
            print(f"only in {'this' if k in mine else 'the other'} build: {where}", file=sys.stderr)
        mine = {k: v for k, v in mine.items() if k in other}
    return mine
