#!/usr/bin/env python3
"""Compares two script-mode traces event by event.

Events are matched without their frame numbers (difflib over the event sequence), so one
extra line early on does not hide everything after it. Reported are: events only on one
side, and every place where the frame offset between matched events changes.

--normalize folds the text edits of this round that change no rule (hand-placed line
breaks, the length of an ellipsis, 取りかえ/取り替え) so that what is left stands out.
"""
import argparse
import difflib
import json
import os
import re
import sys

FOLDS = [
    (re.compile(r"\\n|\n"), ""),        # hand-placed line breaks (written as \n in the texts)
    (re.compile(r"…+"), "…"),           # … and …… are the same pause
    (re.compile(r"取りかえ"), "取り替え"),
]


def load(path):
    events = []
    if not os.path.exists(path):  # a script that did not parse writes no trace
        return events
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.strip()
            if line:
                events.append(json.loads(line))
    return events


def fold(text):
    for pattern, repl in FOLDS:
        text = pattern.sub(repl, text)
    return text


def key(ev, normalize, ignore):
    d = {k: v for k, v in ev.items() if k != "f"}
    if d.get("e") in ignore:
        return None
    if normalize:
        for k in ("text",):
            if isinstance(d.get(k), str):
                d[k] = fold(d[k])
        if isinstance(d.get("labels"), list):
            d["labels"] = [fold(x) if isinstance(x, str) else x for x in d["labels"]]
    return json.dumps(d, ensure_ascii=False, sort_keys=True)


def show(ev):
    d = {k: v for k, v in ev.items() if k != "f"}
    return f"f={ev.get('f')} " + json.dumps(d, ensure_ascii=False)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("base")
    ap.add_argument("head")
    ap.add_argument("--normalize", action="store_true")
    ap.add_argument("--ignore", default="", help="comma-separated event kinds left out (e.g. notice)")
    ap.add_argument("--context", type=int, default=2)
    ap.add_argument("--by-scene", action="store_true",
                    help="frames count from the last matched scene load (for scripts whose blocks each load a map)")
    a = ap.parse_args()
    ignore = set(x for x in a.ignore.split(",") if x)

    base = [e for e in load(a.base) if key(e, a.normalize, ignore) is not None]
    head = [e for e in load(a.head) if key(e, a.normalize, ignore) is not None]
    kb = [key(e, a.normalize, ignore) for e in base]
    kh = [key(e, a.normalize, ignore) for e in head]
    sm = difflib.SequenceMatcher(None, kb, kh, autojunk=False)
    diffs = 0
    delta = 0
    for tag, i1, i2, j1, j2 in sm.get_opcodes():
        if tag == "equal":
            for i, j in zip(range(i1, i2), range(j1, j2)):
                d = head[j]["f"] - base[i]["f"]
                if a.by_scene and base[i].get("e") == "scene":
                    delta = d
                if d != delta:
                    diffs += 1
                    print(f"@@ frame offset {delta:+d} -> {d:+d} at base #{i} / head #{j}")
                    for k in range(max(0, i - a.context), i):
                        print(f"   base {show(base[k])}")
                    print(f" = base {show(base[i])}")
                    print(f" = head {show(head[j])}")
                    delta = d
            continue
        diffs += 1
        print(f"@@ {tag} base #{i1}-{i2} / head #{j1}-{j2}")
        for k in range(max(0, i1 - a.context), i1):
            print(f"   base {show(base[k])}")
        for k in range(i1, i2):
            print(f" - base {show(base[k])}")
        for k in range(j1, j2):
            print(f" + head {show(head[k])}")
    print(f"== {diffs} difference(s)")
    return 1 if diffs else 0


if __name__ == "__main__":
    sys.exit(main())
