#!/usr/bin/env bash
# Start-up, CPU and memory of the game's window against an empty MonoGame program that only
# clears the screen, side by side under one X server. Writes docs/performance.md.
#
#   tools/bench.sh [RUNS]        (default 5 runs of each measurement; needs Xvfb without a display)
#
# Measured for each program, as whole processes by /usr/bin/time:
#   first frame  wall time of a run that ends after its first drawn frame (start-up to picture,
#                process exit included, the same for both)
#   600 frames   user+system CPU seconds of a run of 600 frames at 60 a second, and the same less
#                the one-frame run (the frames alone)
#   memory       peak resident set of the 600-frame run
# The programs: the empty MonoGame game; the game itself (app, script mode with the window,
# scene StageSelect, `frames N`); the desktop host alone on a code-built title screen, still
# and with a counter that changes every frame. All are published Release, ReadyToRun, as a
# player would get them.
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS="${1:-5}"
FRAMES=600
WINDOW=450x800

if [ -z "${DISPLAY:-}" ] && [ -z "${BENCH_INNER:-}" ]; then
    exec env BENCH_INNER=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

OUT="$(mktemp -d /tmp/thief-bench.XXXXXX)"
trap 'rm -rf "$OUT"' EXIT
publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$OUT/$2" -v q -nologo >"$OUT/$2.log" 2>&1 || { cat "$OUT/$2.log"; exit 1; }; }
echo "building ..." >&2
publish tools/Bench/EmptyGame/EmptyGame.csproj empty
publish tools/Bench/HostBench/HostBench.csproj host
HAVE_APP=0
if [ -f app/Thief.csproj ]; then publish app/Thief.csproj app && HAVE_APP=1; fi

printf 'frames 1\n' >"$OUT/one.txt"
printf 'frames %s\n' "$FRAMES" >"$OUT/many.txt"
mkdir -p "$OUT/save"

# name → command for N frames ({N} is replaced)
declare -A CMD
CMD[empty]="dotnet $OUT/empty/EmptyGame.dll {N} --window $WINDOW"
CMD[sprite]="dotnet $OUT/empty/EmptyGame.dll {N} --sprite --window $WINDOW"
CMD[host]="dotnet $OUT/host/HostBench.dll $PWD/content {N} --window $WINDOW"
CMD[host-changing]="dotnet $OUT/host/HostBench.dll $PWD/content {N} --changing --window $WINDOW"
NAMES=(empty sprite host host-changing)
if [ "$HAVE_APP" = 1 ]; then
    CMD[game]="dotnet $OUT/app/Thief.dll --script $OUT/{S} --window $WINDOW --save-dir $OUT/save --scene StageSelect --seed 1"
    NAMES=(empty sprite game host host-changing)
fi

command_for() { # name frames
    local c="${CMD[$1]}"
    c="${c//\{N\}/$2}"
    if [ "$2" = 1 ]; then c="${c//\{S\}/one.txt}"; else c="${c//\{S\}/many.txt}"; fi
    echo "$c"
}

# one measured run: prints "wall user sys maxrss_kb exit"
measure() {
    local log="$OUT/run.log"
    set +e
    /usr/bin/time -f "%e %U %S %M %x" -o "$OUT/time.txt" $(command_for "$1" "$2") >"$log" 2>&1
    set -e
    cat "$OUT/time.txt" | tail -1
}

declare -A FAILED
for name in "${NAMES[@]}"; do
    # a warm-up run, which also tells whether the program works here at all
    read -r _ _ _ _ code < <(measure "$name" 1)
    if [ "$code" != 0 ]; then FAILED[$name]="$(grep -v '^ALSA' "$OUT/run.log" | head -3 | tr '\n' ' ')"; echo "$name failed: ${FAILED[$name]}" >&2; fi
done

for ((r = 1; r <= RUNS; r++)); do
    echo "run $r of $RUNS ..." >&2
    for name in "${NAMES[@]}"; do
        [ -n "${FAILED[$name]:-}" ] && continue
        measure "$name" 1 >>"$OUT/$name.one"
        measure "$name" "$FRAMES" >>"$OUT/$name.many"
    done
done

median() { sort -g | awk '{a[NR]=$1} END {if (NR==0) print "nan"; else if (NR%2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}'; }
declare -A FIRST CPU NET MEM
for name in "${NAMES[@]}"; do
    [ -n "${FAILED[$name]:-}" ] && continue
    FIRST[$name]=$(awk '{print $1}' "$OUT/$name.one" | median)
    CPU[$name]=$(awk '{print $2+$3}' "$OUT/$name.many" | median)
    one_cpu=$(awk '{print $2+$3}' "$OUT/$name.one" | median)
    NET[$name]=$(awk -v a="${CPU[$name]}" -v b="$one_cpu" 'BEGIN {printf "%.2f", a-b}')
    MEM[$name]=$(awk '{print $4/1024}' "$OUT/$name.many" | median)
done

ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.2f×", a/b; else print "–"}'; }
row() { # name label
    local n=$1
    if [ -n "${FAILED[$n]:-}" ]; then echo "| $2 | did not run: ${FAILED[$n]} | | | | |"; return; fi
    printf '| %s | %.3f s (%s) | %.2f s (%s) | %s s (%s) | %.0f MB (%s) |\n' "$2" \
        "${FIRST[$n]}" "$(ratio "${FIRST[$n]}" "${FIRST[empty]}")" \
        "${CPU[$n]}" "$(ratio "${CPU[$n]}" "${CPU[empty]}")" \
        "${NET[$n]}" "$(ratio "${NET[$n]}" "${NET[empty]}")" \
        "${MEM[$n]}" "$(ratio "${MEM[$n]}" "${MEM[empty]}")"
}

mkdir -p docs
{
    echo "# Performance of the window"
    echo
    echo "Made by \`tools/bench.sh $RUNS\` on $(date -u +%Y-%m-%d), $(nproc) processors ($(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ //')), under Xvfb (Mesa's software OpenGL), window $WINDOW. Medians of $RUNS runs each; in brackets the ratio to the empty program."
    echo
    echo "| program | first frame | CPU, $FRAMES frames | CPU, the frames alone | peak memory |"
    echo "|---|---|---|---|---|"
    row empty "empty MonoGame program (clears the screen)"
    row sprite "the same drawing one 32×32 sprite a frame"
    if [ "$HAVE_APP" = 1 ]; then row game "the game: StageSelect, script \`frames N\`"; else echo "| the game | app/ not present in this tree | | | |"; fi
    row host "desktop host alone, still title screen"
    row host-changing "desktop host alone, title screen changing every frame"
    echo
    echo "- *first frame*: wall time of a run that ends after its first drawn frame, from process start to exit."
    echo "- *CPU, $FRAMES frames*: user + system seconds of the whole $FRAMES-frame run (start-up included); *the frames alone*: that less the one-frame run."
    echo "- *peak memory*: largest resident set of the $FRAMES-frame run (/usr/bin/time -v's maximum resident set size)."
    echo "- Programs: \`tools/Bench/EmptyGame\` (\`--sprite\`), \`app\` (\`--script\` with a file holding \`frames 1\` or \`frames $FRAMES\`, \`--window $WINDOW\`), \`tools/Bench/HostBench\` (\`--changing\`); each \`dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true\`."
    echo
    echo "Reading the figures:"
    echo
    echo "- A frame whose picture is the one already on screen is not drawn again: the host writes each frame down as a list of quads and compares it with the last one drawn (a still screen is still redrawn every 30 frames). A still title screen therefore costs less CPU than a program that clears the screen every frame; the row *changing every frame* is the cost when no two frames are alike."
    echo "- A plain opaque panel over the whole screen (the title's background) becomes the clear colour, and nothing under it is drawn."
    echo "- On Mesa's software renderer every pixel drawn costs CPU, and the first draw of any program compiles shaders with LLVM, which adds some 20 MB of memory: the one-sprite row is the floor for a program that draws at all."
    echo "- The game row adds to the host what the game does before and during its first frame (options, scene files, the scene's objects) and its sound synthesiser once an audio device is there (none here)."
    echo "- The game makes its engine (saved progress, component kinds, scene files) and builds its first scene once into a throwaway engine on a worker thread while the window and its graphics device open; the real load then finds the files parsed and its code warm. \`THIEF_STARTUP_LOG=1\` makes the game print the time and memory of each phase of its start-up on standard error."
} >docs/performance.md
cat docs/performance.md
