#!/usr/bin/env bash
# What a player meets, measured from outside as whole processes, each against a yardstick run
# right beside it (tight interleaved pairs, the order swapped every run; medians). Writes
# docs/performance.md.
#
#   tools/bench.sh [RUNS] [PART ...]   (default 7 runs of each pair, every part; needs Xvfb
#                                      when there is no display)
# PART is startup, frames (CPU a frame and memory) or headless. docs/performance.md is written
# only when every part ran; a run of some parts prints their figures alone.
#
# Measured:
#   start-up       wall time from just before the launch to the first frame presented (each
#                  program writes that moment where THIEF_FIRST_FRAME names), and to exit, of a
#                  run that ends after its first drawn frame: the published build (tools/publish.sh: self-contained, ReadyToRun) against
#                  the empty MonoGame program published alike, and the README's `dotnet run` build
#                  (Debug, compiled as it runs) against the empty program built alike
#   frame CPU      user+system CPU of a frame while the hero walks in Stage1 and in Stage2, and in
#                  a battle whose lines are tapped on: the CPU of a run of LEAD+FRAMES frames less
#                  that of a run of LEAD frames, over FRAMES. Against the same-picture floor: the
#                  empty program drawing every frame the very quads of one frame of that scene
#                  (dumped by the game with THIEF_DUMP_FRAME), measured the same way
#   memory         peak resident set of the long runs against the empty program's long run; and
#                  of the game's long runs with a sound device (OpenAL's wave writer: this machine
#                  has no sound card, and without a device the game renders no sound at all)
#   headless       game time / wall time of script mode without a window (Stage1 walk, the
#                  tutorial, the whole playthrough script)
# A run that fails, crashes or is killed stops the benchmark with its command and output.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT="$PWD"
RUNS="${1:-7}"
ALL="startup frames headless"
PARTS="${*:2}"
PARTS="${PARTS:-$ALL}"
for p in $PARTS; do [[ " $ALL " == *" $p "* ]] || { echo "bench: no part \"$p\" (parts: $ALL)" >&2; exit 2; }; done
want() { [[ " $PARTS " == *" $1 "* ]]; }
FRAMES=300
LEAD=60
WINDOW=450x800

if [ -z "${DISPLAY:-}" ] && [ -z "${BENCH_INNER:-}" ]; then
    exec env BENCH_INNER=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

OUT="$(mktemp -d /tmp/thief-bench.XXXXXX)"
# how busy the machine was: the one-minute load average as the benchmark began and ended
LOAD_START=$(cut -d" " -f1 /proc/loadavg)
trap 'rm -rf "$OUT"' EXIT
fail() { echo "bench: $*" >&2; exit 1; }
quiet() { local log="$OUT/build.log"; "$@" >"$log" 2>&1 || { cat "$log" >&2; fail "build failed: $*"; }; }

echo "building ..." >&2
quiet env DIST="$OUT/dist" tools/publish.sh linux-x64
quiet dotnet publish tools/Bench/EmptyGame/EmptyGame.csproj -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -o "$OUT/empty" -v q -nologo
# the game's release build is trimmed; the yardstick stays the plain publish, and beside it one trimmed alike
quiet dotnet publish tools/Bench/EmptyGame/EmptyGame.csproj -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishTrimmed=true -o "$OUT/emptytrim" -v q -nologo
if want startup; then
    # the README's `dotnet run --project app` builds this, then starts it
    quiet dotnet build app/Thief.csproj -v q -nologo
    quiet dotnet build tools/Bench/EmptyGame/EmptyGame.csproj -v q -nologo
fi
GAME="$OUT/dist/linux-x64/Thief"
EMPTY="$OUT/empty/EmptyGame"
EMPTY_TRIM="$OUT/emptytrim/EmptyGame"
GAME_DEBUG="dotnet $ROOT/app/bin/Debug/net10.0/Thief.dll"
EMPTY_DEBUG="dotnet $ROOT/tools/Bench/EmptyGame/bin/Debug/net10.0/EmptyGame.dll"
[ -x "$GAME" ] && [ -x "$EMPTY" ] && [ -x "$EMPTY_TRIM" ] || fail "a published program is missing"

# ---- scripts: a set-up, then N frames of play ----
walk() { # frames: the hero walks round a square, 40 frames a side
    local n=$1 dirs=(left up right down) i=0
    while [ "$n" -gt 0 ]; do
        local k=$((n < 40 ? n : 40))
        echo "key ${dirs[i % 4]} $k"
        n=$((n - k)); i=$((i + 1))
    done
}
battle() { # frames: a weapon, then its lines tapped on, again and again (each item once, as in play)
    local n=$1 items=(木の剣 おもちゃの剣 銅の槍 鉄の槍 鉄の剣 呪怨の剣 超すごい剣) i=0
    while [ "$n" -ge 57 ]; do
        printf 'command %s\ntaps 25\n' "${items[i % 7]}"
        n=$((n - 57)); i=$((i + 1))
    done
    [ "$n" -gt 0 ] && echo "frames $n"
    return 0
}
SETUP_stage1=$'tap-until 行ってこい\ntap\nframes 30'
SETUP_stage2=$'tap-until せいぜい稼いで\ntap\nframes 30'
SETUP_battle=$'wait-until-scene Battle\ntap-until 自分のターン'
ARGS_stage1="--scene Stage1"
ARGS_stage2="--scene Stage2"
ARGS_battle="--scene Stage1 --cheat battle=親分,allItem_s1,immortality"
PLAY_stage1=walk; PLAY_stage2=walk; PLAY_battle=battle
SCENES=(stage1 stage2 battle)
for s in "${SCENES[@]}"; do
    setup="SETUP_$s"; play="PLAY_$s"
    { echo "${!setup}"; ${!play} "$LEAD"; } >"$OUT/$s.short.txt"
    { echo "${!setup}"; ${!play} $((LEAD + FRAMES)); } >"$OUT/$s.long.txt"
done
printf 'frames 1\n' >"$OUT/one.txt"
# headless frames are short: a longer walk, so that the walking outweighs the start-up
HEADLESS=3600
{ echo "$SETUP_stage1"; walk "$LEAD"; } >"$OUT/hwalk.short.txt"
{ echo "$SETUP_stage1"; walk $((LEAD + HEADLESS)); } >"$OUT/hwalk.long.txt"

# ---- one measured run: "wall cpu rss_kb" on stdout; any failure ends the benchmark ----
measure() { # command...
    local log="$OUT/run.log" t="$OUT/time.txt" t0 t1
    set +e
    t0=$(date +%s%N)
    /usr/bin/time -f "%e %U %S %M %x" -o "$t" "$@" >"$log" 2>&1
    local code=$?
    t1=$(date +%s%N)
    set -e
    if [ "$code" != 0 ] || grep -q "terminated by signal" "$t" || [ "$(tail -1 "$t" | awk '{print $5}')" != 0 ]; then
        echo "bench: this run failed (exit $code): $*" >&2
        cat "$t" >&2; grep -v '^ALSA' "$log" | tail -20 >&2
        exit 1
    fi
    # wall time to the millisecond (time's own is in hundredths)
    tail -1 "$t" | awk -v w="$(( (t1 - t0) / 1000000 ))" '{printf "%.3f %.3f %s\n", w / 1000, $2 + $3, $4}'
    echo "$t0" >"$OUT/t0"
}
first() { # command...: "wall cpu rss_kb first" — measure's, then the seconds from just before the launch to the first frame presented
    rm -f "$OUT/first.ns"
    local m
    m=$(THIEF_FIRST_FRAME="$OUT/first.ns" measure "$@")
    [ -s "$OUT/first.ns" ] || fail "no first frame was reported by: $*"
    echo "$m $(awk -v a="$(cat "$OUT/t0")" '{printf "%.3f", ($1 - a) / 1e9}' "$OUT/first.ns")"
}
game() { # [first] R2R|DEBUG script extra-args...
    local how=measure; [ "$1" = first ] && { how=first; shift; }
    local exe="$GAME"; [ "$1" = DEBUG ] && exe="$GAME_DEBUG"
    local script=$2; shift 2
    $how $exe --script "$script" --window $WINDOW --save-dir "$OUT/save.game" --seed 1 "$@"
}
fresh() { rm -rf "$OUT/save.game"; }

# ---- the floors' pictures, and how much each scene draws ----
declare -A OVERDRAW DRAWN
want frames && for s in "${SCENES[@]}"; do
    args="ARGS_$s"
    fresh
    THIEF_DRAW_STATS=1 THIEF_DUMP_FRAME="200:$OUT/pic.$s" game R2R "$OUT/$s.long.txt" ${!args} >/dev/null
    line=$(grep '^drawn:' "$OUT/run.log") || fail "$s: no drawing figures"
    OVERDRAW[$s]=$(echo "$line" | sed -E 's/.*screen pixels ([0-9.]+) a frame.*/\1/')
    DRAWN[$s]=$(echo "$line" | sed -E 's/drawn: ([0-9]+) frames.*/\1/')
    [ -f "$OUT/pic.$s/frame.txt" ] || fail "$s: no frame dumped"
done

# a sound device where there is none: OpenAL's wave writer, writing to nowhere
printf '[general]\ndrivers = wave\n[wave]\nfile = /dev/null\n' >"$OUT/alsoft.conf"
sound() { # scene: the long run with a sound device, appended to scene.sound
    local s=$1 args="ARGS_$1"
    fresh
    ALSOFT_CONF="$OUT/alsoft.conf" game R2R "$OUT/$s.long.txt" ${!args} >>"$OUT/$s.sound"
    ! grep -q "no sound device" "$OUT/run.log" || fail "$s: the wave writer did not open as a sound device"
}

# ---- the pairs ----
pair() { # name "A command" "B command": appends wall/cpu/rss of each to $OUT/name.A and .B
    local name=$1 a=$2 b=$3 r=$4
    if [ $((r % 2)) = 1 ]; then
        eval "$a" >>"$OUT/$name.A"; eval "$b" >>"$OUT/$name.B"
    else
        eval "$b" >>"$OUT/$name.B"; eval "$a" >>"$OUT/$name.A"
    fi
}
for ((r = 1; r <= RUNS; r++)); do
    echo "run $r of $RUNS ..." >&2
    if want startup; then
        # a start-up is a third of a second, and one differs from the next by tens of
        # milliseconds: three pairs a round, for a median that holds still
        for ((k = 1; k <= 3; k++)); do
            p=$((3 * (r - 1) + k))
            pair start 'fresh; game first R2R "$OUT/one.txt"' 'first "$EMPTY" 1 --window $WINDOW' $p
            pair startdbg 'fresh; game first DEBUG "$OUT/one.txt"' 'first $EMPTY_DEBUG 1 --window $WINDOW' $p
            pair startsprite 'fresh; game first R2R "$OUT/one.txt"' 'first "$EMPTY" 1 --sprite --window $WINDOW' $p
            pair starttrim 'fresh; game first R2R "$OUT/one.txt"' 'first "$EMPTY_TRIM" 1 --window $WINDOW' $p
        done
    fi
    want frames || continue
    for s in "${SCENES[@]}"; do
        args="ARGS_$s"
        pair "$s.long" 'fresh; game R2R "$OUT/$s.long.txt" ${!args}' 'measure "$EMPTY" $((LEAD + FRAMES)) --replay "$OUT/pic.$s" --window $WINDOW' $r
        pair "$s.short" 'fresh; game R2R "$OUT/$s.short.txt" ${!args}' 'measure "$EMPTY" $LEAD --replay "$OUT/pic.$s" --window $WINDOW' $r
        sound "$s"
    done
    pair empty 'measure "$EMPTY" $((LEAD + FRAMES)) --window $WINDOW' 'measure "$EMPTY" $LEAD --window $WINDOW' $r
    measure "$EMPTY_TRIM" $((LEAD + FRAMES)) --window $WINDOW >>"$OUT/emptytrim.A"
done

# ---- headless ----
sed -n '1,/^wait-until-scene Stage1/p' tests/App.Tests/Playthrough/full.txt >"$OUT/tutorial.txt"
cp tests/App.Tests/Playthrough/full.txt "$OUT/full.txt"
headless1() { # name script args...: one run, "wall frames" appended to name.headless
    local name=$1 script=$2; shift 2
    fresh
    measure "$GAME" --headless --script "$script" --trace "$OUT/trace.txt" --save-dir "$OUT/save.game" "$@" >"$OUT/m.txt"
    local wall f
    read -r wall _ _ <"$OUT/m.txt"; f=$(tail -1 "$OUT/trace.txt" | sed -E 's/.*"f":([0-9]+).*/\1/')
    echo "$wall $f" >>"$OUT/$name.headless"
    # the game's own time of each scene (THIEF_SCENE_TIMES=1): the tutorial's battle is its first
    # Battle; a walk's frames are those of its Stage1
    grep -m1 '^scene Battle from' "$OUT/run.log" | sed -E 's/.*: ([0-9]+) frames, .* in ([0-9.]+) ms.*/\2 \1/' >>"$OUT/$name.battle" || true
    grep -m1 '^scene Stage1 from' "$OUT/run.log" | sed -E 's/.*: ([0-9]+) frames, .* in ([0-9.]+) ms.*/\2 \1/' >>"$OUT/$name.stage1" || true
}
headless() { # name script args...
    for ((r = 1; r <= RUNS; r++)); do headless1 "$@"; done
}
if want headless; then
    echo "headless ..." >&2
    # the walking frames are timed inside the process too: on a quick machine their 0.05 s are
    # smaller than how much one start-up differs from the next
    for ((r = 1; r <= RUNS; r++)); do
        THIEF_SCENE_TIMES=1 headless1 walk "$OUT/hwalk.long.txt" --scene Stage1 --seed 1
        THIEF_SCENE_TIMES=1 headless1 walkshort "$OUT/hwalk.short.txt" --scene Stage1 --seed 1
    done
    [ "$(wc -l <"$OUT/walk.stage1")" = "$RUNS" ] && [ "$(wc -l <"$OUT/walkshort.stage1")" = "$RUNS" ] || fail "the walks did not time their Stage1"
    # the battle is some 140 frames, a few milliseconds: timed inside the process, three times the runs
    for ((r = 1; r <= 3 * RUNS; r++)); do THIEF_SCENE_TIMES=1 headless1 tutorial "$OUT/tutorial.txt" --seed 7; done
    [ "$(wc -l <"$OUT/tutorial.battle")" = $((3 * RUNS)) ] || fail "the tutorial's runs did not time their battle"
    headless full "$OUT/full.txt" --seed 7
fi

# ---- where the start-up goes: the game's own phase log, and what the JIT compiles ----
if want startup; then
fresh
THIEF_STARTUP_LOG=1 game R2R "$OUT/one.txt" >/dev/null
grep '^startup' "$OUT/run.log" >"$OUT/phases.r2r"
fresh
THIEF_STARTUP_LOG=1 game DEBUG "$OUT/one.txt" >/dev/null
grep '^startup' "$OUT/run.log" >"$OUT/phases.debug"
jitted() { # file: methods compiled, by assembly-ish prefix
    grep -c 'JIT compiled' "$1"
}
fresh
DOTNET_JitStdOutFile="$OUT/jit.game" DOTNET_JitDisasmSummary=1 game DEBUG "$OUT/one.txt" >/dev/null
DOTNET_JitStdOutFile="$OUT/jit.empty" DOTNET_JitDisasmSummary=1 measure $EMPTY_DEBUG 1 --window $WINDOW >/dev/null
fresh
DOTNET_JitStdOutFile="$OUT/jit.r2r" DOTNET_JitDisasmSummary=1 game R2R "$OUT/one.txt" >/dev/null
DOTNET_JitStdOutFile="$OUT/jit.emptyr2r" DOTNET_JitDisasmSummary=1 measure "$EMPTY" 1 --window $WINDOW >/dev/null
fi
bynamespace() {
    sed -E 's/^ *[0-9]+: JIT compiled //; s/[:(].*//' "$1" | awk -F. '{n=$1; if (n=="Microsoft"||n=="System") n=n"."$2; print n}' | sort | uniq -c | sort -rn | head -8 | awk '{printf "%s %s, ", $2, $1}' | sed 's/, $//'
}

# ---- figures ----
median() { sort -g | awk '{a[NR]=$1} END {if (NR==0) print "nan"; else if (NR%2) print a[(NR+1)/2]; else printf "%.4f\n", (a[NR/2]+a[NR/2+1])/2}'; }
col() { awk -v c="$2" '{print $c}' "$OUT/$1" | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.2f×", a/b; else print "–"}'; }
perframe() { awk -v a="$1" -v b="$2" -v n="$FRAMES" 'BEGIN {printf "%.2f", (a-b)/n*1000}'; }
# per-frame CPU from each run's own pair: long less short, as a median over the runs
pairframe() { # name A|B
    paste -d' ' "$OUT/$1.long.$2" "$OUT/$1.short.$2" | awk -v n="$FRAMES" '{printf "%.4f\n", ($2-$5)/n*1000}' | median
}

if want startup; then
    # first frame (column 4), and exit (column 1)
    S_GAME=$(col start.A 4); S_EMPTY=$(col start.B 4); SX_GAME=$(col start.A 1); SX_EMPTY=$(col start.B 1)
    D_GAME=$(col startdbg.A 4); D_EMPTY=$(col startdbg.B 4); DX_GAME=$(col startdbg.A 1); DX_EMPTY=$(col startdbg.B 1)
    P_GAME=$(col startsprite.A 4); P_EMPTY=$(col startsprite.B 4); PX_GAME=$(col startsprite.A 1); PX_EMPTY=$(col startsprite.B 1)
    T_GAME=$(col starttrim.A 4); T_EMPTY=$(col starttrim.B 4); TX_GAME=$(col starttrim.A 1); TX_EMPTY=$(col starttrim.B 1)
fi
want frames && {
E_FRAME=$(paste -d' ' "$OUT/empty.A" "$OUT/empty.B" | awk -v n="$FRAMES" '{printf "%.4f\n", ($2-$5)/n*1000}' | median)
E_MEM=$(col empty.A 3)
ET_MEM=$(col emptytrim.A 3)
}
hx() { # name: "× real time" of the whole run, median
    awk '{printf "%.1f\n", ($2/60)/$1}' "$OUT/$1.headless" | median
}
alone() { # long short: game time / wall time of the frames the long run's Stage1 has beyond the short one's, run by run
    paste -d' ' "$OUT/$1.stage1" "$OUT/$2.stage1" | awk '
        $1 <= $3 || $2 <= $4 { print "bench: a long walk did not outlast its short one: " $0 >"/dev/stderr"; exit 1 }
        { printf "%.1f\n", (($2-$4)/60)/(($1-$3)/1000) }' | median
}
if want headless; then
    WALK_X=$(alone walk walkshort)
    BATTLE_X=$(awk '{printf "%.1f\n", ($2/60)/($1/1000)}' "$OUT/tutorial.battle" | median)
    BATTLE_F=$(awk '{print $2; exit}' "$OUT/tutorial.battle")
    BATTLE_MS=$(awk '{print $1}' "$OUT/tutorial.battle" | median)
fi

mkdir -p docs
{
    echo "Made by \`tools/bench.sh $RUNS\` on $(date -u +%Y-%m-%d), $(nproc) processors ($(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ //')), under Xvfb (Mesa's software OpenGL, llvmpipe), window $WINDOW, the machine's load average $LOAD_START as the benchmark began and $(cut -d" " -f1 /proc/loadavg) as it ended. Each figure is the median of $RUNS runs ($((3 * RUNS)) for the start-ups and the tutorial's battle); every run of the game ran right beside its yardstick (the order swapped from run to run)."
    echo
    if want startup; then
    echo "## Start-up: launch to the first frame presented, and to exit"
    echo
    echo "| build | the game: first frame | the empty MonoGame program built alike: first frame | ratio | goal | the game: exit | the empty program: exit | ratio |"
    echo "|---|---|---|---|---|---|---|---|"
    startrow() { # label game empty goal game-exit empty-exit
        printf '| %s | %.3f s | %.3f s | %s | %s | %.3f s | %.3f s | %s |\n' "$1" "$2" "$3" "$(ratio "$2" "$3")" "$4" "$5" "$6" "$(ratio "$5" "$6")"
    }
    startrow 'published (`tools/publish.sh`: self-contained, ReadyToRun), `Thief`' "$S_GAME" "$S_EMPTY" "≤ 1.2×" "$SX_GAME" "$SX_EMPTY"
    startrow 'the README'"'"'s `dotnet run --project app` build (Debug), its `Thief.dll`' "$D_GAME" "$D_EMPTY" "≤ 1.2×" "$DX_GAME" "$DX_EMPTY"
    startrow 'published, against the empty program drawing one 32×32 sprite (its first draw compiles the sprite shader, as the game'"'"'s does)' "$P_GAME" "$P_EMPTY" "" "$PX_GAME" "$PX_EMPTY"
    startrow 'published, against the empty program trimmed alike (`-p:PublishTrimmed=true`, as the game'"'"'s release build is)' "$T_GAME" "$T_EMPTY" "" "$TX_GAME" "$TX_EMPTY"
    echo
    fi
    if want frames; then
    echo "## CPU a frame, and memory"
    echo
    echo "| scene | the game | the same picture drawn by the empty program | ratio (goal ≤ 1.2×) | pixels drawn / screen pixels | frames drawn of $((LEAD + FRAMES)) and the set-up | peak memory | / empty program (goal ≤ 1.4×) | / the empty program trimmed alike | the same picture's peak memory / empty program | peak memory with a sound device, / empty program |"
    echo "|---|---|---|---|---|---|---|---|---|---|---|"
    declare -A LABEL=([stage1]="Stage1, the hero walking" [stage2]="Stage2, the hero walking" [battle]="battle against 親分, lines tapped on")
    for s in "${SCENES[@]}"; do
        g=$(pairframe "$s" A); f=$(pairframe "$s" B); m=$(col "$s.long.A" 3); fm=$(col "$s.long.B" 3); sm=$(col "$s.sound" 3)
        printf '| %s | %.2f ms | %.2f ms | %s | %s | %s | %.0f MB | %s | %s | %.0f MB, %s | %.0f MB, %s |\n' "${LABEL[$s]}" "$g" "$f" "$(ratio "$g" "$f")" "${OVERDRAW[$s]}" "${DRAWN[$s]}" "$(awk -v m="$m" 'BEGIN {print m/1024}')" "$(ratio "$m" "$E_MEM")" "$(ratio "$m" "$ET_MEM")" "$(awk -v m="$fm" 'BEGIN {print m/1024}')" "$(ratio "$fm" "$E_MEM")" "$(awk -v m="$sm" 'BEGIN {print m/1024}')" "$(ratio "$sm" "$E_MEM")"
    done
    printf '| the empty program, clearing the screen only | | %.2f ms | | 1 | all | %.0f MB | 1.00× | | | |\n' "$E_FRAME" "$(awk -v m="$E_MEM" 'BEGIN {print m/1024}')"
    printf '| the empty program trimmed alike, clearing only | | | | 1 | all | %.0f MB | %s | 1.00× | | |\n' "$(awk -v m="$ET_MEM" 'BEGIN {print m/1024}')" "$(ratio "$ET_MEM" "$E_MEM")"
    echo
    fi
    if want headless; then
    echo "## Script mode without a window (\`--headless\`)"
    echo
    echo "| run | game time / wall time |"
    echo "|---|---|"
    echo "| Stage1 walk, the $HEADLESS walking frames alone | ${WALK_X}× |"
    echo "| Stage1 walk, whole process (start-up included) | $(hx walk)× |"
    echo "| the tutorial yard and its battle (\`tests/App.Tests/Playthrough/full.txt\` up to the return to Stage1, \`--seed 7\`), whole process | $(hx tutorial)× |"
    echo "| the tutorial's battle, its $BATTLE_F frames timed inside the process (\`THIEF_SCENE_TIMES=1\`: from the end of its building to the load of Stage1, median $BATTLE_MS ms of $((3 * RUNS)) runs) | ${BATTLE_X}× |"
    echo "| the whole playthrough script (\`--seed 7\`), whole process | $(hx full)× |"
    echo
    fi
    if want startup; then
    echo "## Where the start-up goes"
    echo
    echo "Methods compiled by the JIT in a run of one frame (\`DOTNET_JitStdOutFile\`, \`DOTNET_JitDisasmSummary=1\`): the game $(jitted "$OUT/jit.game") (Debug) and $(jitted "$OUT/jit.r2r") (published); the empty program $(jitted "$OUT/jit.empty") (Debug) and $(jitted "$OUT/jit.emptyr2r") (published)."
    echo
    echo "- Debug, the game, by namespace: $(bynamespace "$OUT/jit.game")"
    echo "- Debug, the empty program: $(bynamespace "$OUT/jit.empty")"
    echo "- Published, the game: $(bynamespace "$OUT/jit.r2r")"
    echo
    echo "The game's own phases (\`THIEF_STARTUP_LOG=1\`; milliseconds since the process began, the phase's own, resident and managed memory, thread):"
    echo
    echo '```'
    echo "published:"
    cat "$OUT/phases.r2r"
    echo "dotnet run build:"
    cat "$OUT/phases.debug"
    echo '```'
    echo
    fi
    echo "## How it is measured"
    echo
    echo "- *Start-up*: \`--script\` with \`frames 1\` (the game) or \`EmptyGame 1\`: from the benchmark's clock read just before the launch to the moment the program's first frame was presented, as the program wrote it (\`THIEF_FIRST_FRAME=FILE\`: nanoseconds since 1970 right after the first \`Present\` returns); and to the process's exit (the game then closes its audio, textures and window). The \`dotnet run\` build starts with the JIT profile its runs before left in the user's cache folder (the first start after a build has none that fits)."
    echo "- *CPU a frame*: user + system CPU of a run of $LEAD + $FRAMES frames of play less that of a run of $LEAD frames (the same set-up first), over $FRAMES; for each run the long and short runs of the same round are subtracted, then the median is taken. The walks go round a square, 40 frames a side; the battle uses one weapon after another (\`command\`, then 25 taps on its lines; the cheats \`battle=親分,allItem_s1,immortality\` give the weapons and keep the thief standing)."
    echo "- *The same picture*: \`tools/Bench/EmptyGame --replay\` draws, every frame, the quads of the first frame the game drew from frame 200 of the long run (\`THIEF_DUMP_FRAME=200:DIR\`): the same textures, tiles, glyphs, clip rectangles, blending and clear. It is the least a program pays to show that picture 60 times a second on this renderer."
    echo "- *Pixels drawn / screen pixels*: from \`THIEF_DRAW_STATS=1\`, the mean over the frames drawn of the long run; a clear counts as the whole window."
    echo "- *Peak memory*: the largest resident set (\`/usr/bin/time\`) of the long run; the empty program's is that of its $((LEAD + FRAMES))-frame run, clearing only. *With a sound device*: the same long run of the game, once a round, with OpenAL's wave writer as its device (\`ALSOFT_CONF\` naming \`drivers = wave\`, \`file = /dev/null\`): the machine has no sound card, and the game renders its sounds only for a device. \`tools/memory.sh\` breaks such a run's peak down by kind of region."
    echo "- *Headless*: frames of the trace's last line / 60 over the wall time; the walking frames alone and the tutorial's battle are timed by the game itself (\`THIEF_SCENE_TIMES=1\` writes each scene's frames and the wall time from the end of its building to the next load), since their few milliseconds are lost in the noise of whole runs: the walking frames are the long walk's Stage1 less the short one's, run by run."
    echo "- All programs are the published builds (\`tools/publish.sh linux-x64\`; the empty program \`dotnet publish -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true\`, and trimmed alike with \`-p:PublishTrimmed=true\` as the game's release build is), except the \`dotnet run\` row (\`dotnet build\`, Debug, started as \`dotnet bin/Debug/net10.0/X.dll\`: the build check \`dotnet run\` does first is left out of both)."
} >"$OUT/figures.md"
if [ "$PARTS" != "$ALL" ]; then
    # some parts only: their figures, and the page is left as it is
    cat "$OUT/figures.md"
    exit 0
fi
# the figures go between the two marks; what is written around them by hand stays
BEGIN_MARK='<!-- figures: written by tools/bench.sh, do not edit by hand -->'
END_MARK='<!-- end of figures -->'
DOC=docs/performance.md
if [ -f "$DOC" ] && grep -qF "$BEGIN_MARK" "$DOC" && grep -qF "$END_MARK" "$DOC"; then
    awk -v b="$BEGIN_MARK" -v e="$END_MARK" -v f="$OUT/figures.md" '
        $0 == b { print; while ((getline l < f) > 0) print l; skip = 1; next }
        $0 == e { skip = 0 }
        !skip { print }' "$DOC" >"$OUT/doc.md"
else
    { echo "# Performance"; echo; echo "$BEGIN_MARK"; cat "$OUT/figures.md"; echo "$END_MARK"; } >"$OUT/doc.md"
fi
cp "$OUT/doc.md" "$DOC"
cat "$DOC"
