#!/usr/bin/env bash
# The game as a player gets it: a self-contained folder per platform (no .NET SDK or runtime
# needed), its code compiled ahead of time (ReadyToRun) together with the runtime's in one
# composite image, so that even the game's generic collections over its own types need no JIT
# before the first frame; the framework trimmed to the code the game reaches (a smaller image:
# less to map and page in, some 15 MB less resident); the content beside it.
#
#   tools/publish.sh [RID ...]     (default: linux-x64 win-x64 osx-arm64)
#
# Each folder lands in dist/RID (or $DIST/RID); start the game there with ./Thief (Thief.exe on Windows).
#
# The image is compiled for each platform's default instruction set. One compiled for more (on
# x64, x86-64-v3: AVX2 and the rest) leaves the JIT a few vector searchers fewer, but measured
# here it brought the first frame nothing (41 interleaved pairs, +5 ms) nor the headless
# playthrough (15 pairs, 0.98x), and a processor without the set refuses the whole image: the
# runtime then compiles every method itself and the first frame comes 2.6x later (DOTNET_EnableAVX2=0).
set -euo pipefail
cd "$(dirname "$0")/.."
RIDS=("$@")
[ ${#RIDS[@]} -eq 0 ] && RIDS=(linux-x64 win-x64 osx-arm64)
for rid in "${RIDS[@]}"; do
    out="${DIST:-dist}/$rid"
    rm -rf "$out"
    echo "publishing $rid -> $out" >&2
    dotnet publish app/Thief.csproj -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:PublishTrimmed=true -o "$out" -v q -nologo
    [ -f "$out/Thief" ] || [ -f "$out/Thief.exe" ] || { echo "publish of $rid made no program" >&2; exit 1; }
done
