#!/usr/bin/env bash
# The long soak: the monkey and kill-9 tests of tests/App.Tests/Soak with long budgets. Writes
# their figures, with the command that made them, to docs/reliability.md. A failed run's script
# is kept in soak-failures/ (its first lines say how to replay it).
#
#   tools/soak.sh                       # 250 runs per series of 10000 frames, 120 kills
#   RUNS=20 FRAMES=5000 KILLS=10 tools/soak.sh
set -uo pipefail
cd "$(dirname "$0")/.."

RUNS=${RUNS:-250}
FRAMES=${FRAMES:-10000}
KILLS=${KILLS:-120}
THREADS=${THREADS:-6}
report=$(mktemp)
log=$(mktemp)
failures=$PWD/soak-failures
rm -rf "$failures"
command="RUNS=$RUNS FRAMES=$FRAMES KILLS=$KILLS THREADS=$THREADS tools/soak.sh"

start=$(date +%s)
THIEF_SOAK_RUNS=$RUNS THIEF_SOAK_FRAMES=$FRAMES THIEF_SOAK_KILLS=$KILLS THIEF_SOAK_THREADS=$THREADS \
THIEF_SOAK_REPORT=$report THIEF_SOAK_FAILURES=$failures \
    dotnet test tests/App.Tests -c Release --filter "FullyQualifiedName~Thief.App.Tests.Soak" >"$log" 2>&1
status=$?
seconds=$(( $(date +%s) - start ))
tail -n 3 "$log"

# each line: KIND AMOUNT CASES FAILURES (monkey: frames, runs; kills: kills, kills)
read -r frames runs mfail series <<<"$(awk '$1=="monkey"{f+=$2; r+=$3; x+=$4; n++} END{print f+0, r+0, x+0, n+0}' "$report")"
read -r kills kfail <<<"$(awk '$1=="kills"{k+=$2; x+=$4} END{print k+0, x+0}' "$report")"
tests=$(grep -oE 'Total: +[0-9]+' "$log" | grep -oE '[0-9]+' | tail -n 1)
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | grep -oE '[0-9]+' | tail -n 1)

cat >docs/reliability.md <<DOC
# Reliability

The soak tests of the suite (\`tests/App.Tests/Soak\`), run long. In CI they run short (one run
of 6000 frames per series, 5 kills); \`tools/soak.sh\` runs them with the budgets below.

- **Monkey**: seeded random taps, keys, clicks on the controls on screen, command rows, yes/no
  and loads of every scene, four series from the stage select and two that first win a boss
  fight with rigged draws (親分, 試練の竜) and then play on over the result panel. After every
  frame: at most one of each surviving object, every hit-point record within 0 and its
  maximum, "Collection" 91 characters of 0 and 1, and the hero never locked with no window
  open outside "Battle" and "Event". A run that breaks a rule is saved as a script that
  replays it (\`--headless --seed N --save-dir EMPTY --script FILE\`).
- **Kill -9 during saves**: the game saves on every item gain of a 1000-gain script and is
  killed (SIGKILL) once its trace shows a random number of saves; the file afterwards must
  parse, read without a dropped value, hold a state that was really saved, and hold at least
  every save the game had reported done.

Last run ($(date -u +"%Y-%m-%d %H:%M UTC"), ${seconds} s on this machine):

\`\`\`
$command
\`\`\`

| figure | value |
|---|---|
| monkey frames | $frames |
| monkey runs | $runs (in $series series) |
| kills | $kills |
| test cases | ${tests:-0} |
| failures | $(( mfail + kfail )) (monkey runs $mfail, kills $kfail, failed test cases ${failed:-0}) |

What the long runs have found so far, each from the script its failed run left:

- The napper's half second of night (stage 2) holds the hero behind the black-out panel with
  the message window closed: a window of its own, now counted as one by the monkey.
- A map loaded while the field menu was open (a stair an NPC steps on, a script's load) left
  the menu open over a free hero, and the next toggle lost the menu icon; such a load now
  shuts the menu (\`MenuAcrossLoadsTests\`).
DOC
if [ -d "$failures" ]; then echo "failed runs kept in $failures"; fi
echo "figures written to docs/reliability.md"
rm -f "$report" "$log"
exit $status
