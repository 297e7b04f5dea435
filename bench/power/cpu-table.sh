#!/usr/bin/env bash
# What the game's frames cost the machine: CPU seconds per second of play and resident memory, read
# from /proc, for the game idle and played by the bot, with and without post-processing, beside a
# bare raylib window of the same size and frame cap. Each size's runs are taken in turn, bare
# window and game alternating, so that all of them see the same load. One private Xvfb for all.
#
#   bench/power/cpu-table.sh [--seconds S] [--warmup S] [--rounds N] [--sizes "540x960 1200x700 1920x1080"]
#                            [--level content/levels/level-040.json] [--fps 60] [--game PATH] [--no-build]
#
# Prints a Markdown table: one row per run kind and size, the median over the rounds.
set -euo pipefail
cd "$(dirname "$0")/../.."

seconds=60 warmup=6 rounds=1 fps=60
sizes="540x960 1200x700 1920x1080"
game=src/Korvel.Desktop/bin/Release/net10.0/korvel
build=yes
level=content/levels/level-040.json
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --sizes) sizes=$2; shift 2 ;;
    --level) level=$2; shift 2 ;;
    --fps) fps=$2; shift 2 ;;
    --game) game=$2; shift 2 ;;
    --no-build) build=no; shift ;;
    *) echo "cpu-table.sh: unknown option $1" >&2; exit 2 ;;
  esac
done

[ "$build" = yes ] && dotnet build Korvel.slnx -c Release -nologo -v quiet >&2
bare=bench/Korvel.BareWindow/bin/Release/net10.0/bare-window
work=$(mktemp -d)
xvfb_pid=
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A screen large enough for the largest window, on a display number Xvfb picks itself.
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -1 "$work/display")"

ticks=$(getconf CLK_TCK)
# CPU ticks (user + system, every thread) of a process so far.
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
rss_mb() { awk '/^VmRSS:/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }

# Runs one command for warmup + seconds, and prints "cores rss_mb" for the measured part.
measure() {
  "$@" >"$work/out" 2>"$work/err" &
  local pid=$!
  sleep "$warmup"
  if ! kill -0 "$pid" 2>/dev/null; then
    echo "cpu-table.sh: the run ended early: $*" >&2
    tail -5 "$work/err" >&2
    echo "nan nan"
    return
  fi
  local t0 c0 t1 c1 rss
  t0=$(date +%s.%N); c0=$(cpu_ticks "$pid")
  sleep "$seconds"
  t1=$(date +%s.%N); c1=$(cpu_ticks "$pid"); rss=$(rss_mb "$pid")
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$ticks" -v rss="$rss" \
    'BEGIN { printf "%.3f %s\n", (c1 - c0) / hz / (t1 - t0), rss }'
  # The game's own summary says how many frames it drew and how many it skipped.
  grep -o '"framesDrawn":[0-9]*,"framesSkipped":[0-9]*,"framesDrawnInPart":[0-9]*' "$work/out" >&2 || true
}

median() { sort -g | awk '{ a[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print a[(NR + 1) / 2]; else printf "%g\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

kinds=("idle, post-processing" "idle, --no-post" "bot playing, post-processing" "bot playing, --no-post")
kind_args=("" "--no-post" "--autoplay" "--autoplay --no-post")

echo "| run ($(basename "$level"), cap $fps) | size | CPU cores | × bare window | resident MB | × bare window |"
echo "|---|---|---:|---:|---:|---:|"
for size in $sizes; do
  w=${size%x*} h=${size#*x}
  : >"$work/bare.cpu"; : >"$work/bare.rss"
  for k in "${!kinds[@]}"; do : >"$work/k$k.cpu"; : >"$work/k$k.rss"; done
  for _ in $(seq "$rounds"); do
    for k in "${!kinds[@]}"; do
      read -r cores rss < <(measure "$bare" "$w" "$h" "$fps" $((warmup + seconds + 30)))
      echo "$cores" >>"$work/bare.cpu"; echo "$rss" >>"$work/bare.rss"
      echo "cpu-table.sh: $size bare window: $cores cores, $rss MB" >&2
      data=$(mktemp -d -p "$work")
      # The consent page answered, as by a player who has started the game before: the level is what is measured.
      echo '{"version":1,"ints":{"Consent_Page_Shown":1},"floats":{},"strings":{}}' >"$data/settings.json"
      # shellcheck disable=SC2086
      read -r cores rss < <(measure "$game" --data-dir "$data" --level "$level" --width "$w" --height "$h" \
        --max-fps "$fps" ${kind_args[$k]})
      echo "$cores" >>"$work/k$k.cpu"; echo "$rss" >>"$work/k$k.rss"
      echo "cpu-table.sh: $size ${kinds[$k]}: $cores cores, $rss MB" >&2
    done
  done
  bare_cpu=$(median <"$work/bare.cpu"); bare_rss=$(median <"$work/bare.rss")
  echo "| bare raylib window | $w × $h | $bare_cpu | 1 | $bare_rss | 1 |"
  for k in "${!kinds[@]}"; do
    cpu=$(median <"$work/k$k.cpu"); rss=$(median <"$work/k$k.rss")
    awk -v name="${kinds[$k]}" -v w="$w" -v h="$h" -v c="$cpu" -v bc="$bare_cpu" -v r="$rss" -v br="$bare_rss" \
      'BEGIN { printf "| %s | %s × %s | %s | %.2f | %s | %.2f |\n", name, w, h, c, c / bc, r, r / br }'
  done
done
