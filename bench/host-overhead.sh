#!/usr/bin/env bash
# Host overhead: the real "main" scene (game, UI, input, sound, drawing) against its bare replay, which plays
# the same frames but times only the drawing of each frame's world (the same meshes, instances, shader,
# uniforms and camera: clear, draw calls, show) with the game, the gathering, the sky and the interface left
# out of the timing. Three alternating pairs in a 1280x720 virtual X server; prints each run's median and
# 99th percentile frame time and the ratios real / bare.
#   bash bench/host-overhead.sh [frames per run, default 1800]
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-1800}"
dotnet build -c Release -v q --nologo src/Runner.Desktop >/dev/null
game=(dotnet src/Runner.Desktop/bin/Release/net10.0/bazaar-dash.dll)
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One run: prints "median p99" in milliseconds.
measure() {
  local n="$1"; shift
  XDG_CONFIG_HOME="$work/config-$n" XDG_CACHE_HOME="$work/cache" \
    xvfb-run -a -s "-screen 0 1280x720x24" \
    "${game[@]}" --scene main --seed 1 --uncapped --stats --frames "$frames" --fixed-dt 0.0166667 --prefs "$work/prefs-$n.db" "$@" \
    | sed -nE 's/^(frame time|bare loop): .* median ([0-9.]+) ms, 99th percentile ([0-9.]+) ms.*/\2 \3/p'
}

# Frame times are wall-clock: other work on the machine shows in them, so say how busy it was.
echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) processors"
printf '%-6s %-22s %-22s %s\n' pair "real median / p99 ms" "bare median / p99 ms" "ratio median / p99"
ratios=()
for pair in 1 2 3; do
  read -r rm rp < <(measure "real$pair")
  read -r bm bp < <(measure "bare$pair" --bare-loop)
  rmed=$(awk -v a="$rm" -v b="$bm" 'BEGIN { printf "%.2f", a / b }')
  rp99=$(awk -v a="$rp" -v b="$bp" 'BEGIN { printf "%.2f", a / b }')
  ratios+=("$rmed $rp99")
  printf '%-6s %-22s %-22s %s\n' "$pair" "$rm / $rp" "$bm / $bp" "$rmed / $rp99"
done
mid_med=$(printf '%s\n' "${ratios[@]}" | awk '{ print $1 }' | sort -n | sed -n 2p)
mid_p99=$(printf '%s\n' "${ratios[@]}" | awk '{ print $2 }' | sort -n | sed -n 2p)
echo "real / bare over the three pairs (middle value): median $mid_med, 99th percentile $mid_p99"
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
