#!/usr/bin/env bash
# Times the game's start as a player sees it: the log's "First frame drawn N ms after the process
# started", for each program given, one frame in a window under Xvfb with a fresh data folder. The
# programs are run in turn, round after round, so that all of them see the same load.
#
#   bench/startup.sh ROUNDS LABEL=COMMAND [LABEL=COMMAND ...]
#   bench/startup.sh 9 "release=artifacts/release/linux-x64/bin/korvel" "source=dotnet src/Korvel.Desktop/bin/Release/net10.0/korvel.dll"
set -euo pipefail
rounds=$1
shift
declare -A times
scratch=$(mktemp -d /tmp/korvel-startup-XXXXXX)
trap 'rm -rf "$scratch"' EXIT
for ((round = 1; round <= rounds; round++)); do
  for entry in "$@"; do
    label=${entry%%=*}
    command=${entry#*=}
    rm -rf "$scratch/data"
    # shellcheck disable=SC2086 # the command is words on purpose
    xvfb-run -a -s "-screen 0 1280x1024x24" $command --frames 1 --data-dir "$scratch/data" >/dev/null 2>"$scratch/log" || true
    ms=$(sed -n 's/.*First frame drawn \([0-9]*\) ms after the process started.*/\1/p' "$scratch/log")
    [ -n "$ms" ] || { cat "$scratch/log" >&2; echo "startup.sh: $label did not draw a frame" >&2; exit 1; }
    times[$label]="${times[$label]:-} $ms"
  done
done
printf '%-12s %8s %14s  %s\n' program median range "runs (ms)"
for entry in "$@"; do
  label=${entry%%=*}
  # shellcheck disable=SC2086
  sorted=$(printf '%s\n' ${times[$label]} | sort -n)
  count=$(echo "$sorted" | wc -l)
  median=$(echo "$sorted" | sed -n "$(((count + 1) / 2))p")
  printf '%-12s %6s ms %6s-%-6s  %s\n' "$label" "$median" "$(echo "$sorted" | head -n 1)" "$(echo "$sorted" | tail -n 1)" "${times[$label]# }"
done
