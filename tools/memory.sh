#!/usr/bin/env bash
# Where a program's resident memory is at its peak: runs the command, reads /proc/PID/smaps_rollup
# every 50 ms, keeps the full smaps of the sample with the largest resident set, and prints that
# set by kind of region (MB), with the peak as /usr/bin/time saw it.
#
#   tools/memory.sh COMMAND [ARGS...]
#
# For the game with a sound device on a machine without one, run it with OpenAL's wave writer:
#   printf '[general]\ndrivers = wave\n[wave]\nfile = /dev/null\n' >al.conf; ALSOFT_CONF=$PWD/al.conf tools/memory.sh ...
set -euo pipefail
[ $# -gt 0 ] || { echo "usage: tools/memory.sh COMMAND [ARGS...]" >&2; exit 2; }
OUT="$(mktemp -d /tmp/thief-memory.XXXXXX)"
trap 'rm -rf "$OUT"' EXIT
/usr/bin/time -f "%M %x" -o "$OUT/time" "$@" >"$OUT/log" 2>&1 &
timer=$!
pid=""
for _ in $(seq 100); do pid=$(pgrep -P "$timer" | head -1 || true); [ -n "$pid" ] && break; sleep 0.01; done
[ -n "$pid" ] || { wait "$timer" || true; echo "memory: the program did not start" >&2; cat "$OUT/log" >&2; exit 1; }
best=0
while kill -0 "$pid" 2>/dev/null; do
    rss=$(awk '/^Rss:/ {print $2}' "/proc/$pid/smaps_rollup" 2>/dev/null || true)
    if [ -n "$rss" ] && [ "$rss" -gt "$best" ] && cp "/proc/$pid/smaps" "$OUT/peak.tmp" 2>/dev/null; then
        best=$rss; mv "$OUT/peak.tmp" "$OUT/peak"
    fi
    sleep 0.05
done
wait "$timer" || true
read -r maxrss code <"$OUT/time" || true
[ "${code:-1}" = 0 ] || { echo "memory: the run failed: $*" >&2; tail -20 "$OUT/log" >&2; exit 1; }
[ -f "$OUT/peak" ] || { echo "memory: no sample taken" >&2; exit 1; }
# The collector reserves one range far larger than the machine's memory and commits its regions
# at its low end: anonymous memory just below that reservation is the managed heap.
awk -v maxrss="$maxrss" '
    function hex(s,    v, i) { v = 0; for (i = 1; i <= length(s); i++) v = v * 16 + index("0123456789abcdef", substr(s, i, 1)) - 1; return v }
    /^[0-9a-f]+-[0-9a-f]+ / {
        split($1, a, "-"); n++
        lo[n] = a[1]; size[n] = hex(a[2]) - hex(a[1])
        name[n] = NF >= 6 ? $6 : "[anon]"
        if (name[n] == "[anon]" && size[n] > 10 * 2^30 && gc == "") gc = hex(a[1])
        next
    }
    /^Rss:/ { rss[n] = $2 }
    END {
        for (i = 1; i <= n; i++) {
            f = name[i]; at = hex(lo[i])
            if (f == "[anon]" && gc != "" && at >= gc - 256 * 2^20 && at <= gc) k = "the managed heap (the collector'"'"'s regions)"
            else if (f == "[anon]") k = "other anonymous memory (threads'"'"' malloc arenas, Mesa'"'"'s, stacks)"
            else if (f == "[heap]") k = "the main malloc heap (Mesa'"'"'s textures and state)"
            else if (f ~ /doublemapper/) k = "the runtime'"'"'s executable memory (JIT code, stubs, type data)"
            else if (f ~ /\.dll$/) k = "managed images (ReadyToRun code, metadata)"
            else if (f ~ /libLLVM|\/dri\//) k = "Mesa and LLVM code"
            else if (f ~ /openal|asound/) k = "OpenAL and ALSA"
            else k = "other mapped files (the runtime, SDL, libc, ...)"
            kb[k] += rss[i]; total += rss[i]
        }
        for (k in kb) printf "%8.1f MB  %s\n", kb[k] / 1024, k | "sort -rn"
        close("sort -rn")
        printf "%8.1f MB  resident at the sampled peak\n%8.1f MB  peak resident set (/usr/bin/time)\n", total / 1024, maxrss / 1024
    }' "$OUT/peak"
