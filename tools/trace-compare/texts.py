#!/usr/bin/env python3
"""Compares the game's own texts of two source trees, with the same folds as compare.py.

    texts.py OLD_TREE NEW_TREE

Texts are the strings of the scene files (content/scenes, parsed) and the string literals of the
game's code (game/, app/) that hold Japanese. What is left after folding hand-placed breaks, the
ellipsis length and 取りかえ/取り替え is printed per file: what a trace run may never reach.
"""
import collections
import os
import re
import sys

import yaml

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from compare import fold  # noqa: E402

JP = re.compile(r"[\u3040-\u30ff\u4e00-\u9fff]")
LITERAL = re.compile(r'"((?:[^"\\\n]|\\.)*)"')


def strings(node):
    if isinstance(node, str):
        yield node
    elif isinstance(node, dict):
        for v in node.values():
            yield from strings(v)
    elif isinstance(node, list):
        for v in node:
            yield from strings(v)


def texts(tree):
    out = collections.defaultdict(collections.Counter)
    scenes = os.path.join(tree, "content", "scenes")
    for root, _, files in os.walk(scenes):
        for f in files:
            if f.endswith(".yaml"):
                p = os.path.join(root, f)
                with open(p, encoding="utf-8") as fh:
                    for s in strings(yaml.safe_load(fh)):
                        if JP.search(s):
                            out[os.path.relpath(p, tree)][fold(s)] += 1
    for part in ("game", "app"):
        for root, _, files in os.walk(os.path.join(tree, part)):
            if "/obj" in root or "/bin" in root:
                continue
            for f in files:
                if f.endswith(".cs"):
                    p = os.path.join(root, f)
                    for m in LITERAL.finditer(open(p, encoding="utf-8").read()):
                        if JP.search(m.group(1)):
                            out[part][fold(m.group(1))] += 1
    return out


old, new = texts(sys.argv[1]), texts(sys.argv[2])
n = 0
for key in sorted(set(old) | set(new)):
    a, b = old.get(key, collections.Counter()), new.get(key, collections.Counter())
    gone, came = a - b, b - a
    if not gone and not came:
        continue
    print(f"@@ {key}")
    for s in sorted(gone):
        print(f" - {s}")
        n += 1
    for s in sorted(came):
        print(f" + {s}")
        n += 1
print(f"== {n} text(s) differ")
