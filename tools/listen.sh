#!/usr/bin/env bash
# Records what the game plays in a scripted run (OpenAL Soft's wave writer stands in for a sound
# card) and checks the recording against the run's trace: music throughout, an effect at each
# `se` frame, clean loop seams.
#   tools/listen.sh [SCRIPT [OUT_DIR [GAME OPTIONS...]]]
# defaults: tools/AudioCheck/battle.script, /tmp/thief-listen, --scene Battle --seed 3
# Leaves OUT_DIR/game.wav, trace.jsonl, report.txt; exit 0 when the verdict is good.
set -euo pipefail
cd "$(dirname "$0")/.."
script=$(realpath "${1:-tools/AudioCheck/battle.script}")
out=${2:-/tmp/thief-listen}
shift $(( $# < 2 ? $# : 2 ))
extra=("$@")
[ ${#extra[@]} -eq 0 ] && extra=(--scene Battle --seed 3)
mkdir -p "$out"
out=$(realpath "$out")
rm -rf "$out/save" "$out/game.wav"
printf '[general]\ndrivers = wave\n[wave]\nfile = %s\n' "$out/game.wav" > "$out/alsoft.conf"
dotnet build app/Thief.csproj -c Release -v q -nologo > /dev/null
dotnet build tools/AudioCheck/AudioCheck.csproj -c Release -v q -nologo > /dev/null
run=(dotnet app/bin/Release/net10.0/Thief.dll --script "$script" --trace "$out/trace.jsonl" --save-dir "$out/save" "${extra[@]}")
if [ -n "${DISPLAY:-}" ]; then ALSOFT_CONF="$out/alsoft.conf" "${run[@]}"
else ALSOFT_CONF="$out/alsoft.conf" xvfb-run -a "${run[@]}"; fi
dotnet tools/AudioCheck/bin/Release/net10.0/Thief.Tools.AudioCheck.dll analyse "$out/trace.jsonl" "$out/game.wav" | tee "$out/report.txt"
exit "${PIPESTATUS[0]}"
