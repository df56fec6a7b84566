#!/usr/bin/env bash
# Runs the script-mode scripts of tools/trace-compare/scripts on two builds of the game and
# compares their traces, so that a change of the rules' behaviour between the two shows.
#
#   tools/trace-compare.sh [BASE_REV [HEAD_REV]]     (defaults: b21edf6 and main)
#   HEAD_PUBLISHED=1 tools/trace-compare.sh REV REV  (the head side as tools/publish.sh makes it:
#                                                     the release build against the plain one)
#
# Each revision is exported with git archive and built Release once (kept under $OUT by its
# commit). Each script runs headless on both with the same seed and a fresh save folder.
# Header lines of a script: "#| seed N", "#| scene NAME", "#| content DIR" (DIR inside the
# revision's tree: its scenes beside that revision's templates, art and sounds, as the
# field-walk tests lay them out), "#| compare OPTIONS" (more options of compare.py), "#| save FILE" (FILE, beside the
# script, is the saved progress the run starts from). The saved progress each run leaves is
# compared too. Lines "#base: CMD" / "#head: CMD" run CMD on that side only: they make up
# for a deliberate change (an extra text box to tap through) so the frames stay aligned.
# A script NAME.gen.py is a generator: run with the revision's content folder and the other
# revision's, it prints the script for that revision (e.g. the containers where that revision's maps put them).
# Reports: $OUT/report/NAME.diff (texts folded by compare.py --normalize) and NAME.raw.diff.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(git -C "$here" rev-parse --show-toplevel)
base_rev=${1:-b21edf6}
head_rev=${2:-main}
OUT=${OUT:-/tmp/trace-compare}
JOBS=${JOBS:-6}
scripts_dir=${SCRIPTS:-$here/trace-compare/scripts}
# folded differences already explained, for the default pair of revisions (see the README)
expected=${EXPECTED:-$here/trace-compare/expected}

build() { # rev [published] -> prints the build's name (its folders are $OUT/src-NAME and $OUT/bin-NAME)
    local sha; sha=$(git -C "$repo" rev-parse --short=10 "$1^{commit}")
    local id="$sha${2:+-published}"
    local src="$OUT/src-$id" bin="$OUT/bin-$id"
    if [ ! -x "$bin/Thief" ]; then
        rm -rf "$src" "$bin"; mkdir -p "$src"
        git -C "$repo" archive "$sha" | tar -x -C "$src"
        echo "building $1 ($id)" >&2
        if [ -n "${2:-}" ]; then
            # the release build, as a player gets it (trimmed, compiled ahead of time)
            (cd "$src" && DIST="$OUT/dist-$id" tools/publish.sh linux-x64) >"$OUT/build-$id.log" 2>&1 \
                && mv "$OUT/dist-$id/linux-x64" "$bin" \
                || { echo "publish of $1 failed, see $OUT/build-$id.log" >&2; exit 1; }
        else
            dotnet build "$src/app" -c Release -o "$bin" -v q -nologo >"$OUT/build-$id.log" 2>&1 \
                || { echo "build of $1 failed, see $OUT/build-$id.log" >&2; exit 1; }
        fi
    fi
    echo "$id"
}

mkdir -p "$OUT"
base_sha=$(build "$base_rev")
head_sha=$(build "$head_rev" "${HEAD_PUBLISHED:-}")
run="$OUT/run-$base_sha-$head_sha"
rm -rf "$run" "$OUT/report"; mkdir -p "$run" "$OUT/report"

# Writes each side's scripts into $run/in/SIDE/NAME.txt: "#base:"/"#head:" lines resolved, and
# generators run (a generator's output may hold several scripts, each begun by "#=== PART",
# run apart as NAME--PART so that one that fails stops only itself).
prepare() { # side sha other-sha script
    local side=$1 sha=$2 other=$3 script=$4 name; name=$(basename "$script"); name=${name%.txt}; name=${name%.gen.py}
    local in="$run/in/$side"; mkdir -p "$in"
    if [[ $script == *.gen.py ]]; then
        python3 "$script" "$OUT/src-$sha/content" "$OUT/src-$other/content" >"$in/$name.gen" 2>"$run/in/$side.$name.gen.err"
        grep '^#| ' "$script" >"$in/$name.head" || true
        python3 - "$in" "$name" <<'PY'
import sys, os
d, name = sys.argv[1], sys.argv[2]
head = open(os.path.join(d, name + ".head"), encoding="utf-8").read()
parts, cur, lines = [], None, []
for line in open(os.path.join(d, name + ".gen"), encoding="utf-8"):
    if line.startswith("#=== "):
        if cur is not None or lines: parts.append((cur, lines))
        cur, lines = line[5:].strip(), []
    else:
        lines.append(line)
parts.append((cur, lines))
for part, body in parts:
    if part is None and not any(l.strip() and not l.startswith("#") for l in body): continue
    out = name if part is None else f"{name}--{part}"
    with open(os.path.join(d, out + ".txt"), "w", encoding="utf-8") as f:
        f.write(head + "".join(body))
PY
        for f in "$in/$name".txt "$in/$name"--*.txt; do [ -f "$f" ] && echo "$script" >"${f%.txt}.from"; done
        rm -f "$in/$name.gen" "$in/$name.head"
    else
        # "#before C: " / "#since C: " lines count on the side whose revision lacks / holds commit C
        local exprs=(-e "s/^#$side: //") c
        for c in $(sed -n 's/^#\(before\|since\) \([0-9a-f]\{7,40\}\): .*/\2/p' "$script" | sort -u); do
            if git -C "$repo" merge-base --is-ancestor "$c" "${sha%-published}"; then exprs+=(-e "s/^#since $c: //")
            else exprs+=(-e "s/^#before $c: //"); fi
        done
        sed "${exprs[@]}" "$script" >"$in/$name.txt"
        echo "$script" >"$in/$name.from"
    fi
}

one() { # side sha name
    local side=$1 sha=$2 name=$3
    local script="$run/in/$side/$name.txt" from; from=$(cat "$run/in/$side/$name.from")
    local dir="$run/$side/$name"; mkdir -p "$dir"
    [ -f "$script" ] || { echo "no such script on this side" >"$dir/stderr"; echo 127 >"$dir/rc"; return; }
    cp "$script" "$dir/script.txt"
    local seed scene content save args=()
    # header lines, also in a script written with CRLF ends or a byte-order mark
    hdr() { sed -e 's/\r$//' -e 's/^\xef\xbb\xbf//' "$script" | sed -n "s/^#| $1 \(.*\)\$/\1/p" | head -1; }
    save=$(hdr save)
    if [ -n "$save" ]; then mkdir -p "$dir/save"; cp "$(dirname "$from")/$save" "$dir/save/prefs.json"; fi
    seed=$(hdr seed)
    scene=$(hdr scene)
    content=$(hdr content)
    args+=(--seed "${seed:-1}")
    [ -n "$scene" ] && args+=(--scene "$scene")
    if [ -n "$content" ]; then
        local src="$OUT/src-$sha" c="$dir/content"
        mkdir -p "$c/scenes"
        cp -r "$src/content/art" "$src/content/audio" "$c/"
        [ -d "$src/content/fonts" ] && cp -r "$src/content/fonts" "$c/"
        cp -r "$src/content/scenes/templates" "$c/scenes/"
        [ -d "$src/content/scenes/legends" ] && cp -r "$src/content/scenes/legends" "$c/scenes/"
        cp -r "$src/$content/." "$c/"
        args+=(--content "$c")
    fi
    local rc=0
    "$OUT/bin-$sha/Thief" --headless --script "$dir/script.txt" --trace "$dir/trace.jsonl" \
        --save-dir "$dir/save" "${args[@]}" >"$dir/stdout" 2>"$dir/stderr" || rc=$?
    echo "$rc" >"$dir/rc"
    # the run's own folder and the time in a kept file's name are not the game's behaviour
    sed -i -e "s|$dir|RUN|g" -e 's/damaged-[0-9]*/damaged-TIME/g' "$dir/stderr"
}
export -f prepare one; export run OUT

ls "$scripts_dir"/*.txt "$scripts_dir"/*.gen.py >"$run/sources"
while read -r script; do
    prepare base "$base_sha" "$head_sha" "$script"
    prepare head "$head_sha" "$base_sha" "$script"
done <"$run/sources"
( cd "$run/in" && ls base head | grep '\.txt$' | sed 's/\.txt$//' | sort -u ) >"$run/list"
# a part only one side has still runs on both (the other side says so and fails)
for side in base head; do
    while read -r name; do
        [ -f "$run/in/$side/$name.from" ] || ls "$run/in"/*/"$name.from" | head -1 | xargs cat >"$run/in/$side/$name.from"
    done <"$run/list"
done
{ sed "s|^|base $base_sha |" "$run/list"; sed "s|^|head $head_sha |" "$run/list"; } \
    | xargs -P "$JOBS" -L 1 bash -c 'one "$0" "$1" "$2"'

status=0
printf '%-28s %6s %6s %8s %8s  %s\n' script rc:old rc:new events diffs verdict
while read -r name; do
    b="$run/base/$name" h="$run/head/$name"
    read -r -a opts <<<"$(sed -n 's/^#| compare \(.*\)$/\1/p' "$b/script.txt" 2>/dev/null | head -1)"
    python3 "$here/trace-compare/compare.py" --normalize "${opts[@]}" "$b/trace.jsonl" "$h/trace.jsonl" >"$OUT/report/$name.diff" || true
    python3 "$here/trace-compare/compare.py" "${opts[@]}" "$b/trace.jsonl" "$h/trace.jsonl" >"$OUT/report/$name.raw.diff" || true
    # what the script mode says on standard error (a script error's line) must match too
    if ! cmp -s "$b/stderr" "$h/stderr"; then
        { echo "@@ standard error differs"; diff "$b/stderr" "$h/stderr" || true; } >>"$OUT/report/$name.diff"
        echo "== stderr differs" >>"$OUT/report/$name.diff"
    fi
    # and so must the saved progress the run leaves
    if ! python3 -c 'import json,sys,os
a,b=(json.load(open(p)) if os.path.exists(p) else None for p in sys.argv[1:3])
sys.exit(a!=b)' "$b/save/prefs.json" "$h/save/prefs.json"; then
        { echo "@@ saved progress differs"; diff "$b/save/prefs.json" "$h/save/prefs.json" || true; } >>"$OUT/report/$name.diff"
        echo "== save differs" >>"$OUT/report/$name.diff"
    fi
    n=$(grep '^== ' "$OUT/report/$name.diff" | head -1 | sed 's/== \([0-9]*\).*/\1/')
    grep -q '^== stderr differs' "$OUT/report/$name.diff" && n="$n+err"
    grep -q '^== save differs' "$OUT/report/$name.diff" && n="$n+save"
    verdict=same
    if [ "$n" != 0 ] || [ "$(cat "$b/rc")" != "$(cat "$h/rc")" ]; then
        verdict=CHANGED
        # the differences explained once (the deliberate changes) are kept in expected/
        [ -f "$expected/$name.diff" ] && cmp -s "$expected/$name.diff" "$OUT/report/$name.diff" && verdict=explained
    fi
    printf '%-28s %6s %6s %8s %8s  %s\n' "$name" "$(cat "$b/rc")" "$(cat "$h/rc")" "$(cat "$b/trace.jsonl" 2>/dev/null | wc -l)" "$n" "$verdict"
    [ "$verdict" = CHANGED ] && status=1
done <"$run/list"
# the texts no script may reach: every text of the scenes and the code, folded the same way
python3 "$here/trace-compare/texts.py" "$OUT/src-$base_sha" "$OUT/src-$head_sha" >"$OUT/report/texts.diff" || true
verdict=same
if ! grep -q '^== 0 text' "$OUT/report/texts.diff"; then
    verdict=CHANGED
    [ -f "$expected/texts.diff" ] && cmp -s "$expected/texts.diff" "$OUT/report/texts.diff" && verdict=explained
fi
printf '%-28s %6s %6s %8s %8s  %s\n' "(all texts)" - - - "$(sed -n 's/^== \([0-9]*\).*/\1/p' "$OUT/report/texts.diff")" "$verdict"
[ "$verdict" = CHANGED ] && status=1
for f in "$run"/in/head.*.gen.err; do
    [ -s "$f" ] || continue
    g=${f#"$run"/in/head.}; g=${g%.gen.err}
    { echo "# $g: its generator says (this build = the new one)"; cat "$f"; } >"$OUT/report/$g.notes"
done
echo "reports in $OUT/report (NAME.diff folded, NAME.raw.diff as traced); \"explained\": the same as expected/NAME.diff"
exit $status
