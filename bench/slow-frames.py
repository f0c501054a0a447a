#!/usr/bin/env python3
"""Who held up the window's slow frames: reads the game's --stats output (the slow frames' starts on the monotonic
clock) and a trace of the whole machine's scheduler switches and wake-ups taken beside it (perf script text, monotonic
clock), and tells for each slow frame inside the trace:
  - how long the game's threads ran and how long they waited for a processor (the main thread, the software
    renderer's threads, the others by name);
  - the longest single wait of any of them, the processor it got in the end, and what ran on that processor
    meanwhile: the game's own threads, its X server, or other processes (named);
and for the whole trace, per second: the same split, what took a processor from the renderer's threads, and how often
the game's threads woke its X server.

  python3 bench/slow-frames.py STATS.txt TRACE.txt TASKS.txt
TASKS.txt lists the game's threads ("tid pid name" a line); bench/slow-frames.sh writes all three."""
import bisect
import collections
import re
import sys

stats_path, trace_path, tasks_path = sys.argv[1:4]

ours = {}
game_pid = None
for line in open(tasks_path):
    parts = line.split()
    if len(parts) >= 2:
        ours[int(parts[0])] = ' '.join(parts[2:])
        game_pid = int(parts[1])

text = open(stats_path).read()
slow = []  # (frame, start, seconds, phases)
phases = {int(f): rest.strip() for f, rest in re.findall(r'slow frame (\d+): [\d.]+ ms[^:]*:(.*)', text)}
m = re.search(r"slow frames' starts \([^)]*\):(.*)", text)
if m:
    for tok in m.group(1).split():
        fm = re.match(r'(\d+)@([\d.]+)\+([\d.]+)', tok)
        if fm:
            f = int(fm.group(1))
            slow.append((f, float(fm.group(2)), float(fm.group(3)) / 1000, phases.get(f, '')))

event = re.compile(r'^\s*(.+?)\s+(\d+)/(\d+)\s+\[(\d+)\]\s+([\d.]+):\s+(sched:\w+):\s+(.*)$')
switch = re.compile(r'prev_comm=(.*?) prev_pid=(\d+) prev_prio=\d+ prev_state=(\S+) ==> next_comm=(.*?) next_pid=(\d+)')
wakeup = re.compile(r'comm=(.*?) pid=(\d+) prio=\d+ target_cpu=(\d+)')

names = {}
state = {}                                 # tid -> (kind, since, cpu)
spans = collections.defaultdict(list)      # tid -> [(start, end, 'run'|'wait', cpu)]
on_cpu = collections.defaultdict(list)     # cpu -> [(start, end, tid)]
current = {}                               # cpu -> (tid, since)
taken = collections.Counter()              # who took a processor from the renderer's threads
x_wakes = collections.Counter()            # X server pid -> wake-ups by the game's threads
first = last = None

for line in open(trace_path):
    e = event.match(line)
    if not e:
        continue
    _, pid, tid, cpu, t, kind, rest = e.groups()
    tid, cpu, t = int(tid), int(cpu), float(t)
    first = t if first is None else first
    last = t
    if kind == 'sched:sched_switch':
        s = switch.search(rest)
        if not s:
            continue
        pc, pp, ps, nc, nt = s.group(1), int(s.group(2)), s.group(3), s.group(4), int(s.group(5))
        names[pp], names[nt] = pc, nc
        st = state.get(pp)
        if st and st[0] == 'run':
            spans[pp].append((st[1], t, 'run', cpu))
        state[pp] = ('wait' if ps.startswith('R') else 'sleep', t, cpu)
        if pp in ours and ours[pp].startswith('llvmpipe') and ps.startswith('R'):
            taken[nt] += 1
        st = state.get(nt)
        if st and st[0] == 'wait':
            spans[nt].append((st[1], t, 'wait', cpu))
        state[nt] = ('run', t, cpu)
        c = current.get(cpu)
        if c:
            on_cpu[cpu].append((c[1], t, c[0]))
        current[cpu] = (nt, t)
    elif kind in ('sched:sched_wakeup', 'sched:sched_wakeup_new'):
        w = wakeup.search(rest)
        if not w:
            continue
        wt = int(w.group(2))
        names[wt] = w.group(1)
        if (state.get(wt) or ('sleep',))[0] == 'sleep':
            state[wt] = ('wait', t, int(w.group(3)))
        if w.group(1).startswith('Xvfb') and tid in ours:
            x_wakes[wt] += 1

if first is None:
    sys.exit('no scheduler events in the trace')
our_x = x_wakes.most_common(1)[0][0] if x_wakes else None


def who(tid):
    if tid == 0:
        return 'idle'
    if tid in ours:
        n = ours[tid]
        return 'game: main' if tid == game_pid else 'game: renderer' if n.startswith('llvmpipe') else 'game: ' + n
    if tid == our_x:
        return "game's X server"
    return 'other: ' + names.get(tid, '?')


for d in list(spans.values()) + list(on_cpu.values()):
    d.sort()
span_keys = {k: [s[0] for s in v] for k, v in spans.items()}
cpu_keys = {k: [s[0] for s in v] for k, v in on_cpu.items()}
LOOK_BACK = 5.0  # no span looked for that started longer ago than this


def within(lst, keys, lo, hi):
    return lst[bisect.bisect_left(keys, lo - LOOK_BACK):bisect.bisect_right(keys, hi)]


def overlap(a, b, lo, hi):
    return max(0.0, min(b, hi) - max(a, lo))


def held(cpu, lo, hi):
    c = collections.Counter()
    for a, b, tid in within(on_cpu.get(cpu, []), cpu_keys.get(cpu, []), lo, hi):
        o = overlap(a, b, lo, hi)
        if o:
            c[who(tid)] += o
    return c


def split(lo, hi):
    times = collections.Counter()
    longest = (0.0, None, None, None)
    for tid in ours:
        for a, b, kind, cpu in within(spans.get(tid, []), span_keys.get(tid, []), lo, hi):
            o = overlap(a, b, lo, hi)
            if not o:
                continue
            times[(who(tid), kind)] += o
            if kind == 'wait' and o > longest[0]:
                longest = (o, tid, cpu, (max(a, lo), min(b, hi)))
    return times, longest


def ms(x):
    return f'{x * 1000:.2f}'


shown = 0
# Each slow frame put down to what held the processor its longest waiter was kept from the longest.
holders = collections.Counter()
idle_while_waiting = [0]
for f, start, seconds, ph in sorted(slow, key=lambda s: -s[2]):
    if start < first or start + seconds > last:
        continue
    times, (w, wt, wcpu, wspan) = split(start, start + seconds)
    print(f'frame {f}: {ms(seconds)} ms' + (f' [{ph}]' if ph else ''))
    print('  game threads: ' + ', '.join(f'{g} {k} {ms(v)}' for (g, k), v in sorted(times.items())))
    if wt is not None:
        h = held(wcpu, *wspan)
        top = h.most_common(1)[0][0] if h else 'nothing'
        holders['other processes' if top.startswith('other: ') else top] += 1
        # Processors left idle meanwhile: the scheduler kept the thread waiting although one was free.
        idle = sum(held(c, *wspan)['idle'] for c in on_cpu if c != wcpu)
        if idle > 0.0005:
            idle_while_waiting[0] += 1
        print(f'  longest wait: {ours[wt]} {ms(w)} ms for processor {wcpu}, which ran: '
              + ', '.join(f'{g} {ms(v)}' for g, v in h.most_common(4))
              + f'; the other processors were idle {ms(idle)} ms in all meanwhile')
    shown += 1
if slow and not shown:
    print('no slow frame fell inside the trace')
if holders:
    print(f'{shown} slow frames in the trace; their longest waiter was kept from a processor mostly by: '
          + ', '.join(f'{g} {n}' for g, n in holders.most_common())
          + f'; in {idle_while_waiting[0]} of them another processor was idle for over 0.5 ms of that wait')

T = last - first
times, _ = split(first, last)
print(f'whole trace, {T:.1f} s; per second:')
print('  game threads: ' + ', '.join(f'{g} {k} {v / T * 1000:.1f} ms' for (g, k), v in sorted(times.items())))
tk = collections.Counter()
for tid, n in taken.items():
    tk[who(tid)] += n
print('  processor taken from the renderer\'s threads by: ' + ', '.join(f'{g} {n / T:.1f}' for g, n in tk.most_common(12)))
if our_x is not None:
    xrun = sum(b - a for lst in on_cpu.values() for a, b, tid in lst if tid == our_x)
    print(f"  the game's X server: woken by the game's threads {x_wakes[our_x] / T:.0f} times, ran {xrun / T * 1000:.1f} ms")
