#!/usr/bin/env bash
# Who held up the window's slow frames: plays the real "main" scene with the autopilot under Xvfb (as the frame
# harness does, --stats on), records the whole machine's scheduler switches and wake-ups with perf for a stretch of
# it, and prints bench/slow-frames.py's account: for each slow frame in that stretch, how long the game's threads ran
# and waited for a processor, and what ran on the processor the longest waiter was kept from (the game's own threads,
# its X server, or other processes, by name); then the same for the whole stretch per second.
#
#   bash bench/slow-frames.sh [--seconds S] [--after A] [--frames N] [--keep DIR] [-- more game options]
#
# --after A starts the recording A seconds after launch (default 5), --seconds S records for S seconds (default 60),
# --frames N plays N frames (default: enough for the recording at about 100 frames a second). Needs perf, allowed to
# trace the whole machine (root, or kernel.perf_event_paranoid at most 0), and python3. A minute's trace is a few
# hundred megabytes while it is read; --keep DIR keeps the game's output, the thread list and the trace's text.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=60 after=5 frames="" keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --after) after="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    --) shift; break ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
done
frames="${frames:-$(( (after + seconds + 10) * 100 ))}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
out="${keep:-$work}"
mkdir -p "$out"
dotnet build -c Release -v q --nologo src/Runner.Desktop >/dev/null
cp -r src/Runner.Desktop/bin/Release/net10.0 "$work/game"

XDG_CONFIG_HOME="$work/config" XDG_CACHE_HOME="$work/cache" \
  xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$work/game/bazaar-dash.dll" --seed 1 --stats --prefs "$work/prefs.db" \
  --scene main --autopilot --uncapped --fixed-dt 0.0166667 --frames "$frames" "$@" >"$out/stats.txt" 2>&1 &
runner=$!
sleep "$after"
game=""
for p in $(pgrep -f "$work/game/bazaar-dash.dll" || true); do
  [ "$(cat "/proc/$p/comm" 2>/dev/null)" = dotnet ] && game="$p"
done
if [ -z "$game" ]; then
  echo "the game is not running $after s after launch" >&2
  wait "$runner" || true
  exit 1
fi
threads() { for t in /proc/"$game"/task/*; do echo "$(basename "$t") $game $(cat "$t/comm" 2>/dev/null)"; done; }
threads >"$work/tasks-1.txt"
perf record -q -a -k mono -e sched:sched_switch -e sched:sched_wakeup -e sched:sched_wakeup_new \
  -o "$work/sched.data" -- sleep "$seconds" 2>"$work/perf.log" || { cat "$work/perf.log" >&2; kill "$runner" 2>/dev/null; exit 1; }
threads >>"$work/tasks-1.txt" 2>/dev/null || true
sort -u -k1,1n "$work/tasks-1.txt" >"$out/tasks.txt"
wait "$runner" || echo "the game ended with $?" >&2
perf script -i "$work/sched.data" -F comm,pid,tid,cpu,time,event,trace >"$out/sched.txt" 2>/dev/null
rm -f "$work/sched.data"
grep -E '^(frame time|slow frames)' "$out/stats.txt" || true
python3 bench/slow-frames.py "$out/stats.txt" "$out/sched.txt" "$out/tasks.txt"
