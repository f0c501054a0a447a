#!/usr/bin/env bash
# Frame-time harness: in a 1280x720 virtual X server, plays the real "main" scene with the autopilot for
# some minutes of frames (60 a second, each stepped by 1/60 s, uncapped so the figures are the work done),
# the menu for 30 s, the bare replay of the run's draw list (bench/host-overhead.sh explains it) for as many
# frames, and start-up (menu and run, five times each), then prints one table, with the issue's aim beside each
# figure that has one. The bare replay plays the same frames as the run and times only the drawing of their world,
# so run / bare is what the host adds (a tree older than that replays one early frame's draw list instead).
# "processor time per frame" is the whole process's (the software renderer's threads with it): it moves far less
# with the machine's other load than the frame times do, so two trees compare best by it.
#
#   bash bench/frame-harness.sh [--against DIR] [--minutes M] [--rounds R] [--keep DIR]
#   bash bench/frame-harness.sh [--against DIR] --table DIR   (the table again, from the runs kept in DIR)
#
# --against DIR measures a second checkout of the game side by side: every run alternates between the two
# trees, so both meet the same load on a shared machine; the table then has a column for each. --keep keeps
# every run's own output. Needs python3 for the table.
set -euo pipefail
cd "$(dirname "$0")/.."
here="$(pwd)"
against="" minutes=5 rounds=1 keep="" table=""
while [ $# -gt 0 ]; do
  case "$1" in
    --against) against="$(cd "$2" && pwd)"; shift 2 ;;
    --minutes) minutes="$2"; shift 2 ;;
    --rounds) rounds="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    --table) table="$2"; shift 2 ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
done
trees=()
[ -n "$against" ] && trees+=("$against")
trees+=("$here")
if [ -z "$table" ]; then
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# Each tree's build is copied aside, so building a tree again while this runs changes nothing measured.
for i in "${!trees[@]}"; do
  dotnet build -c Release -v q --nologo "${trees[$i]}/src/Runner.Desktop" >/dev/null
  cp -r "${trees[$i]}/src/Runner.Desktop/bin/Release/net10.0" "$work/game-$i"
done
out="${keep:-$work/runs}"
mkdir -p "$out"
frames=$((minutes * 3600))

# One game run in its own config folder: run TREE-INDEX NAME ARGS...
run() {
  local i="$1" name="$2"; shift 2
  XDG_CONFIG_HOME="$work/config-$i-$name" XDG_CACHE_HOME="$work/cache-$i" \
    xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$work/game-$i/bazaar-dash.dll" --seed 1 --stats --prefs "$work/prefs-$i-$name.db" "$@" \
    >"$out/$i-$name.txt" 2>&1 || echo "run $name of ${trees[$i]} ended with $?" >&2
}

load_before="$(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq 1 "$rounds"); do
  for i in "${!trees[@]}"; do
    echo "round $r, ${trees[$i]}: the run" >&2
    run "$i" "run-$r" --scene main --autopilot --uncapped --fixed-dt 0.0166667 --frames "$frames"
  done
  for i in "${!trees[@]}"; do
    echo "round $r, ${trees[$i]}: the bare replay" >&2
    run "$i" "bare-$r" --scene main --autopilot --uncapped --fixed-dt 0.0166667 --frames "$frames" --bare-loop
  done
  for i in "${!trees[@]}"; do
    echo "round $r, ${trees[$i]}: the menu" >&2
    run "$i" "menu-$r" --scene menu --uncapped --fixed-dt 0.0166667 --frames 1800
  done
  for s in 1 2 3 4 5; do
    for i in "${!trees[@]}"; do
      run "$i" "start-menu-$r-$s" --scene menu --frames 3
      run "$i" "start-run-$r-$s" --scene main --frames 3
    done
  done
done
load_after="$(cut -d' ' -f1-3 /proc/loadavg)"

else
  out="$table" load_before="-" load_after="-"
fi

python3 - "$out" "$load_before" "$load_after" "$minutes" "${trees[@]}" <<'EOF'
import glob, os, re, statistics, sys
out, load_before, load_after, minutes, trees = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4], sys.argv[5:]
num = r"([0-9.]+)"
def parse(path):
    text = open(path).read()
    d = {}
    m = re.search(r"^(?:frame time|bare loop): (\d+) frames .*median " + num + " ms, 99th percentile " + num + " ms, worst " + num +
                  r" ms(?:; (\d+) over 16.7 ms)?; managed allocation per frame: median (\d+) B, mean " + num + " B", text, re.M)
    if m:
        d.update(median=float(m[2]), p99=float(m[3]), worst=float(m[4]), alloc=float(m[7]))
        if float(m[2]) > 0: d["p99_median"] = float(m[3]) / float(m[2])
        if m[5] is not None: d["over"] = int(m[5])
    m = re.search(r"; (\d+) over 16.7 ms after the first second", text)
    if m: d["over_later"] = int(m[1])
    m = re.search(r"^processor time per frame \(all threads, after warm-up\): " + num + " ms", text, re.M)
    if m: d["cpu"] = float(m[1])
    for m in re.finditer(r"^phase (\w+): median " + num + " ms", text, re.M):
        d["phase_" + m[1]] = float(m[2])
    m = re.search(r"first frame (-?[0-9]+) ms after launch; collections after warm-up gen0 (\d+), gen1 (\d+), gen2 (\d+); resident memory ([0-9.-]+) MiB at minute 1, ([0-9.-]+) MiB at the end", text)
    if m:
        d.update(first=float(m[1]), gen0=int(m[2]), gen1=int(m[3]), gen2=int(m[4]))
        if m[5] != "-": d["rss1"] = float(m[5])
        if m[6] != "-": d["rss5"] = float(m[6])
    return d
def middle(kind, i, key):
    vals = [parse(p).get(key) for p in glob.glob(os.path.join(out, f"{i}-{kind}-*.txt"))]
    vals = [v for v in vals if v is not None]
    return statistics.median(vals) if vals else None
end = f"minute {minutes}" if load_before != "-" else "the end"
rows = [
    ("run: median frame (ms)", "run", "median", "{:.2f}", "20 % below the old tree's"),
    ("run: 99th percentile (ms)", "run", "p99", "{:.2f}", ""),
    ("run: 99th percentile / median", "run", "p99_median", "{:.2f}", "at most 1.5"),
    ("run: worst frame (ms)", "run", "worst", "{:.2f}", ""),
    ("run: frames over 16.7 ms", "run", "over", "{:.0f}", ""),
    ("run: frames over 16.7 ms after the first second", "run", "over_later", "{:.0f}", "0"),
    ("run: processor time per frame, all threads (ms)", "run", "cpu", "{:.2f}", ""),
    ("run: managed bytes per frame (mean)", "run", "alloc", "{:.0f}", ""),
    ("run: gen0 / gen1 / gen2 collections", "run", ("gen0", "gen1", "gen2"), "{:.0f}", ""),
    ("run: resident MiB at minute 1", "run", "rss1", "{:.1f}", ""),
    (f"run: resident MiB at {end}", "run", "rss5", "{:.1f}", "as at minute 1"),
    ("bare replay: median (ms)", "bare", "median", "{:.2f}", ""),
    ("bare replay: 99th percentile (ms)", "bare", "p99", "{:.2f}", ""),
    ("bare replay: processor time per frame, all threads (ms)", "bare", "cpu", "{:.2f}", ""),
    ("run / bare: median", ("run", "bare"), "median", "{:.2f}", "at most 1.1"),
    ("run / bare: 99th percentile", ("run", "bare"), "p99", "{:.2f}", "at most 1.1"),
    ("run / bare: processor time per frame", ("run", "bare"), "cpu", "{:.2f}", ""),
    ("run - bare: median of each frame phase (ms)", "gap", None, "{:+.2f}", ""),
    ("menu: median frame (ms)", "menu", "median", "{:.2f}", ""),
    ("menu: 99th percentile (ms)", "menu", "p99", "{:.2f}", ""),
    ("menu: worst frame (ms)", "menu", "worst", "{:.2f}", ""),
    ("menu: frames over 16.7 ms", "menu", "over", "{:.0f}", ""),
    ("menu: managed bytes per frame (mean)", "menu", "alloc", "{:.0f}", ""),
    ("menu: gen0 / gen1 / gen2 collections", "menu", ("gen0", "gen1", "gen2"), "{:.0f}", ""),
    ("start-up: menu's first frame (ms, median of 5)", "start-menu", "first", "{:.0f}", "at most 500"),
    ("start-up: run's first frame (ms, median of 5)", "start-run", "first", "{:.0f}", "at most 1000"),
]
# Where the run's frame spends what the bare replay does not: each phase's median in the run less the bare replay's
# (the phases the bare replay leaves out count in full there), the larger first.
def gap(fmt, i):
    run = [parse(p) for p in glob.glob(os.path.join(out, f"{i}-run-*.txt"))]
    bare = [parse(p) for p in glob.glob(os.path.join(out, f"{i}-bare-*.txt"))]
    keys = sorted({k for d in run for k in d if k.startswith("phase_")})
    if not keys or not bare: return "-"
    diff = {}
    for k in keys:
        r = [d[k] for d in run if k in d]
        b = [d.get(k, 0.0) for d in bare]
        diff[k[len("phase_"):]] = statistics.median(r) - statistics.median(b)
    shown = sorted(diff.items(), key=lambda kv: -abs(kv[1]))
    return ", ".join(f"{name} {fmt.format(v)}" for name, v in shown if abs(v) >= 0.005)
def cell(kind, key, fmt, i):
    if kind == "gap": return gap(fmt, i)
    if isinstance(kind, tuple):
        a, b = middle(kind[0], i, key), middle(kind[1], i, key)
        return fmt.format(a / b) if a is not None and b else "-"
    if isinstance(key, tuple):
        vals = [middle(kind, i, k) for k in key]
        return " / ".join("-" if v is None else fmt.format(v) for v in vals)
    v = middle(kind, i, key)
    return "-" if v is None else fmt.format(v)
names = [os.path.basename(t.rstrip("/")) or t for t in trees]
threads = os.environ.get("LP_NUM_THREADS")
print(f"load average before {load_before}, after {load_after}; {os.cpu_count()} CPUs" + (f"; LP_NUM_THREADS={threads}" if threads else ""))
print("| measure | " + " | ".join(names) + " | aim |")
print("|---|" + "---|" * len(names) + "---|")
for label, kind, key, fmt, aim in rows:
    print(f"| {label} | " + " | ".join(cell(kind, key, fmt, i) for i in range(len(trees))) + f" | {aim} |")
EOF
