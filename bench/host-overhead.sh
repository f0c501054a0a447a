#!/usr/bin/env bash
# Host overhead: the real "main" scene (game, UI, input, sound, drawing) against its bare replay, which plays
# the same frames but times only the drawing of each frame's world (the same meshes, instances, shader,
# uniforms and camera: clear, draw calls, show) with the game, the gathering, the sky and the interface left
# out of the timing. Three alternating pairs in a 1280x720 virtual X server; prints each run's median and
# 99th percentile frame time and processor time per frame (all threads, which moves far less with the machine's
# other load) and the ratios real / bare.
#   bash bench/host-overhead.sh [frames per run, default 1800]
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1800}"
dotnet build -c Release -v q --nologo src/Runner.Desktop >/dev/null
game=(dotnet src/Runner.Desktop/bin/Release/net10.0/bazaar-dash.dll)
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One run: prints "median p99 processor" in milliseconds.
measure() {
  local n="$1"; shift
  XDG_CONFIG_HOME="$work/config-$n" XDG_CACHE_HOME="$work/cache" \
    xvfb-run -a -s "-screen 0 1280x720x24" \
    "${game[@]}" --scene main --seed 1 --uncapped --stats --frames "$frames" --fixed-dt 0.0166667 --prefs "$work/prefs-$n.db" "$@" \
    >"$work/out-$n.txt"
  local times cpu
  times=$(sed -nE 's/^(frame time|bare loop): .* median ([0-9.]+) ms, 99th percentile ([0-9.]+) ms.*/\2 \3/p' "$work/out-$n.txt")
  cpu=$(sed -nE 's/^processor time per frame \(all threads, after warm-up\): ([0-9.]+) ms/\1/p' "$work/out-$n.txt")
  echo "$times ${cpu:--}"
}

# Frame times are wall-clock: other work on the machine shows in them, so say how busy it was.
echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) processors"
printf '%-6s %-28s %-28s %s\n' pair "real median / p99 / cpu ms" "bare median / p99 / cpu ms" "ratio median / p99 / cpu"
ratios=()
for pair in 1 2 3; do
  read -r rm rp rc < <(measure "real$pair")
  read -r bm bp bc < <(measure "bare$pair" --bare-loop)
  rmed=$(awk -v a="$rm" -v b="$bm" 'BEGIN { printf "%.2f", a / b }')
  rp99=$(awk -v a="$rp" -v b="$bp" 'BEGIN { printf "%.2f", a / b }')
  rcpu=$(awk -v a="$rc" -v b="$bc" 'BEGIN { if (b + 0 > 0) printf "%.2f", a / b; else printf "-" }')
  ratios+=("$rmed $rp99")
  printf '%-6s %-28s %-28s %s\n' "$pair" "$rm / $rp / $rc" "$bm / $bp / $bc" "$rmed / $rp99 / $rcpu"
done
mid_med=$(printf '%s\n' "${ratios[@]}" | awk '{ print $1 }' | sort -n | sed -n 2p)
mid_p99=$(printf '%s\n' "${ratios[@]}" | awk '{ print $2 }' | sort -n | sed -n 2p)
echo "real / bare over the three pairs (middle value): median $mid_med, 99th percentile $mid_p99"
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
