#!/usr/bin/env bash
# Starts the game many times, several copies at once, on a loaded machine, and counts how each start ended:
# by a signal (a crash at launch) or by its exit code. Each copy gets a data folder of its own and runs a few
# frames on one Xvfb display of the storm's own (left to reset whenever its last client leaves, as a bare X
# server does); the load is busy loops of this script's own, at normal priority, for as long as the storm lasts. One summary line at the end; the exit is non-zero if any start crashed (ended
# by a signal). Each start that crashed or exited other than 0 has its stderr's last lines (and the stage its
# breadcrumb names) printed above the summary: a display the loaded Xvfb did not answer is exit 1, not a crash.
#
# Usage: scripts/launch-storm.sh [STARTS] [AT_ONCE] [LOAD] [FRAMES]
#   STARTS   starts in all (default 500)      AT_ONCE  copies started together (default 6)
#   LOAD     busy loops beside them (default 4 a core)   FRAMES  frames each copy runs (default 30)
# FUSEBOX_GAME names the game to start (default: the Release build, built here first); FUSEBOX_STORM_CORES=1
# keeps a core file of each crash and prints gdb's backtrace of its threads.
set -euo pipefail
cd "$(dirname "$0")/.."
starts=${1:-500}
at_once=${2:-6}
load=${3:-$(( $(nproc) * 4 ))}
frames=${4:-30}

game=${FUSEBOX_GAME:-}
if [ -z "$game" ]; then
  dotnet build -c Release src/Fusebox.Desktop -v quiet -nologo >/dev/null
  game=src/Fusebox.Desktop/bin/Release/net10.0/Fusebox.Desktop
fi
command -v Xvfb >/dev/null || { echo "launch-storm: Xvfb is not installed (scripts/deps.sh test)" >&2; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/fusebox-storm-XXXXXX")
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

# Xvfb picks a free display itself and writes its number once it accepts connections.
Xvfb -displayfd 3 -screen 0 720x1280x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
pids+=($!)
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "launch-storm: Xvfb gave no display" >&2; exit 1; }
export DISPLAY=":$(head -n1 "$work/display")"

for _ in $(seq "$load"); do
  bash -c 'while :; do :; done' &
  pids+=($!)
done

declare -A by_signal=() by_code=()
crashed=0 done_starts=0
while [ "$done_starts" -lt "$starts" ]; do
  batch=$(( starts - done_starts < at_once ? starts - done_starts : at_once ))
  copies=()
  for i in $(seq "$batch"); do
    n=$(( done_starts + i ))
    mkdir -p "$work/$n"
    # A subshell per copy, so its status is the game's own: 128 + N when signal N ended it.
    # Raylib's warnings go to stdout, so both streams are kept. With FUSEBOX_STORM_CORES=1 a crash leaves a core
    # file, and gdb's backtrace of each thread is printed.
    ( set +e; cd "$work/$n"; [ -n "${FUSEBOX_STORM_CORES:-}" ] && ulimit -c unlimited
      "$game" --data-dir "$work/$n/data" --frames "$frames" >"$work/$n/stderr" 2>&1; echo $? >"$work/$n/status" ) &
    copies+=($!)
  done
  wait "${copies[@]}" || true
  for i in $(seq "$batch"); do
    n=$(( done_starts + i ))
    status=$(cat "$work/$n/status")
    if [ "$status" -gt 128 ]; then
      sig=$(kill -l $(( status - 128 )) 2>/dev/null || echo $(( status - 128 )))
      by_signal[$sig]=$(( ${by_signal[$sig]:-0} + 1 ))
      crashed=$(( crashed + 1 ))
      echo "start $n: ended by SIG$sig; its stderr ends:" >&2
      grep -v '^ALSA lib' "$work/$n/stderr" | tail -n 5 | sed 's/^/  /' >&2
      [ -f "$work/$n/data/fusebox.run" ] && echo "  its breadcrumb: $(head -n1 "$work/$n/data/fusebox.run"), $(sed -n 2p "$work/$n/data/fusebox.run" | tr -s ' ')" >&2
      core=$(ls "$work/$n"/core* 2>/dev/null | head -n1)
      [ -n "$core" ] && command -v gdb >/dev/null && gdb -batch -ex 'thread apply all bt 12' "$game" "$core" 2>/dev/null | grep -E '^(Thread|#)' | sed 's/^/  /' >&2
    else
      by_code[$status]=$(( ${by_code[$status]:-0} + 1 ))
      if [ "$status" -ne 0 ]; then
        echo "start $n: exit $status; its stderr ends:" >&2
        grep -v '^ALSA lib' "$work/$n/stderr" | tail -n 5 | sed 's/^/  /' >&2
      fi
    fi
    rm -rf "$work/$n"
  done
  done_starts=$(( done_starts + batch ))
done

signals=$(for s in "${!by_signal[@]}"; do printf ' SIG%s %s' "$s" "${by_signal[$s]}"; done)
codes=$(for c in "${!by_code[@]}"; do printf ' %s:%s' "$c" "${by_code[$c]}"; done)
loadavg=$(cut -d' ' -f1 /proc/loadavg)
echo "launch storm: $starts starts, $at_once at once, $load busy loops (load average $loadavg): $crashed by signal${signals:+ (${signals# })}, exit codes${codes:- none}"
[ "$crashed" -eq 0 ]
