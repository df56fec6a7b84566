#!/usr/bin/env python3
"""Writes scripts/battle-*.txt: one battle per usable item against each opponent.

Each battle is loaded fresh from the harbour town (`load Stage1`, `enemy`, `give`,
`load Battle`), the item is used on the first turn, then taps run through the opponent's reply,
which a battle won or lost on that turn cuts short; the same for both builds. Run again after changing the item list below.
"""
import os

# index: name, for every item with a battle action
ITEMS = """0 鉄の剣,1 木の剣,2 おもちゃの剣,3 超すごい剣,4 呪怨の剣,5 鉄の槍,6 銅の槍,7 銅の剣,8 薙刀,9 鋼の剣,
10 炎精の杖,11 水精の杖,12 風精の杖,13 竜の剣,14 大金槌,15 錆びた剣,16 ダガーナイフ,17 シルバーナイフ,
18 ハンティングナイフ,19 奇跡の剣,20 大きな魚,21 ピストル,22 サーベル,23 割れたガラス,24 皮の盾,25 鉄の盾,
26 鏡の盾,27 水精の盾,28 悪魔の盾,29 奇跡の盾,30 おもちゃの盾,31 鋼の盾,32 薬草,33 上薬草,34 特薬草,35 超薬草,
36 回復薬,37 上回復薬,38 特回復薬,39 大暴草,40 防御草,41 聖なる石,42 神秘の粘土,43 エッチな本,44 釣り竿,
52 毒蛇のナイフ,53 石の剣,54 石の槍,55 石のオノ,56 鉄のオノ,57 バトルアックス,58 シミター,59 きらめく扇,
60 アルババの盗剣,61 サボテンの剣,62 天空神の剣,63 冥界の杖,64 石板,65 石の盾,66 サボテンの盾,67 太陽の盾,
68 獣神の盾,69 きれいな水,70 オアシスの水,71 女神の涙,72 サボテンの実,73 古びたランプ,74 蛇呼びの笛,
75 黄金の仮面,76 砂漠の砂,82 竜の爪,83 竜の鱗,84 竜の血,85 練習用の剣,86 練習用の盾,87 練習用の回復薬,
88 親分の剣,89 親分の盾,90 親分の薬草"""
ITEMS = [x.strip().split(" ", 1) for x in ITEMS.replace("\n", "").split(",")]

OPPONENTS = [("gatekeeper", "門番", 11), ("oyabun", "親分", 12), ("dragon", "試練の竜", 13)]

here = os.path.dirname(os.path.abspath(__file__))
for file, enemy, seed in OPPONENTS:
    out = [f"#| seed {seed}",
           f"# Written by gen-battles.py: every usable item against {enemy}, one fresh battle each,",
           "# the item on the first turn, then taps through the reply (a battle may end there).",
           "pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button", "click YesButton",
           "wait-until-scene Stage1", "frames 5"]
    for index, name in ITEMS:
        out += [f"# {name} ({index})", "load Stage1", f"enemy {enemy}", "hp 100", f"give {name}", "load Battle",
                "tap-until 自分のターン", f"command {name}", "taps 14"]
    with open(os.path.join(here, "scripts", f"battle-{file}.txt"), "w", encoding="utf-8") as f:
        f.write("\n".join(out) + "\n")

# each skill of the boss and the dragon drawn in turn (rigged) against a shield, which draws nothing,
# and what follows it against another
SKILLS = [("親分", 7), ("試練の竜", 9)]
out = ["#| seed 14", "# Written by gen-battles.py: every skill of the boss and the dragon, drawn in turn.",
       "pref-int Tutorial 1", "rig 5 42", "frames 2", "click Stage1Button", "click YesButton",
       "wait-until-scene Stage1", "frames 5"]
for enemy, n in SKILLS:
    for v in range(n):
        out += [f"# {enemy}: skill {v}", "load Stage1", f"enemy {enemy}", "hp 150", "give 鉄の盾", "give 鋼の盾",
                "load Battle", "tap-until 自分のターン", f"rig {v}", "command 鉄の盾", "tap-until 自分のターン 40",
                "hp 150", "command 鋼の盾", "taps 14"]
with open(os.path.join(here, "scripts", "battle-skills.txt"), "w", encoding="utf-8") as f:
    f.write("\n".join(out) + "\n")
