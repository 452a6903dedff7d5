#!/usr/bin/env python3
"""Measures what the window costs while the factory runs, and how soon the first frame shows.

Runs the built game under Xvfb (started here when DISPLAY is unset) with 20 open floors, the
factory scrolled top to bottom and back (--scene scrolling) or left still half way up (--scene
still), boxes and the truck running; after a warm-up it reads
each thread's CPU time from /proc and the game's --frame-times log, then prints: frame rate and
frame-time percentiles, the main thread's work and CPU time a frame, the whole process's cores,
CPU by thread, quads, texture switches, batch flushes and overdraw (pixels filled over window
pixels) and how much of the window was drawn again. --start-runs N also starts the game N times and prints the median time to the first
shown frame, and under it the median of each step of the game's own "start: ..." log line. Prints the load average beside the figures: other work on the machine skews them.

--state focused|unfocused|minimised runs the window under a window manager (openbox, started here
with the display): unfocused gives the focus to a small second window (xmessage), minimised
iconifies the game's window (xdotool); it then checks the game's log heard it, and prints the
steps and the frames drawn a second beside the CPU figures.

usage: measure.py [--size 540x960] [--scene scrolling|still] [--seconds 20] [--warmup 6] [--lp-threads N]
                  [--start-runs 5] [--state focused|unfocused|minimised] [--exe PATH] [--keep-times FILE]
                  [--perf FILE] [--fixed-step S]
"""
import argparse, json, os, re, shutil, signal, statistics, subprocess, sys, tempfile, time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
TICK = os.sysconf('SC_CLK_TCK')
# The factory scrolled top to bottom and back all the time, or left still half way up (an idle
# game watched), where most of the picture stays as it was.
SCENES = {
    'scrolling': ["skip-intro", "coins:1e12", "floors:20", "scroll-tour:12"],
    'still': ["skip-intro", "coins:1e12", "floors:20", "scroll:0.5"],
}


# Each thread's voluntary context switches (its sleeps), as threads() last read them.
SWITCHES = {}


def threads(pid):
    out = {}
    for tid in os.listdir(f'/proc/{pid}/task'):
        try:
            stat = open(f'/proc/{pid}/task/{tid}/stat').read()
        except OSError:
            continue
        name = stat[stat.index('(') + 1:stat.rindex(')')]
        fields = stat[stat.rindex(')') + 2:].split()
        out[int(tid)] = (name, (int(fields[11]) + int(fields[12])) / TICK)
        try:
            for line in open(f'/proc/{pid}/task/{tid}/status'):
                if line.startswith('voluntary_ctxt_switches'): SWITCHES[int(tid)] = (name, int(line.split()[1]))
        except OSError:
            pass
    return out


def pct(values, p):
    if not values: return float('nan')
    s = sorted(values)
    return s[min(len(s) - 1, int(round(p / 100 * (len(s) - 1))))]


def start_display():
    if os.environ.get('DISPLAY'): return None
    for n in range(140, 200):
        if not os.path.exists(f'/tmp/.X11-unix/X{n}'):
            proc = subprocess.Popen(['Xvfb', f':{n}', '-screen', '0', '2200x2200x24', '-nolisten', 'tcp'],
                                    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            time.sleep(1)
            os.environ['DISPLAY'] = f':{n}'
            return proc
    sys.exit('no free display number for Xvfb')


def start_window_manager():
    proc = subprocess.Popen(['openbox'], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    return proc


def xdotool(*args):
    return subprocess.run(['xdotool', *args], capture_output=True, text=True, timeout=30, check=True).stdout


def log_has(log, text):
    try:
        return text in open(log).read()
    except OSError:
        return False


def wait_for(what, check, timeout=20):
    end = time.monotonic() + timeout
    while time.monotonic() < end:
        if check(): return True
        time.sleep(0.1)
    sys.exit(f'gave up waiting: {what}')


def enter_state(state, proc, log, helpers):
    """Puts the game's window into the state and waits until the game's log says it heard it."""
    window = xdotool('search', '--sync', '--pid', str(proc.pid), '--name', '^Tumbleforth$').split()[0]
    if state == 'focused':
        xdotool('windowactivate', '--sync', window)
    elif state == 'unfocused':
        holder = subprocess.Popen(['xmessage', '-geometry', '+1700+1700', 'holds the focus'],
                                  stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        helpers.append(holder)
        other = xdotool('search', '--sync', '--class', 'xmessage').split()[0]
        xdotool('windowactivate', '--sync', other)
        wait_for('the game to hear it lost the focus', lambda: log_has(log, 'window: focus lost'))
    elif state == 'minimised':
        xdotool('windowminimize', '--sync', window)


def game_env(work, lp_threads, perf=False):
    env = dict(os.environ, LIBGL_ALWAYS_SOFTWARE='1', XDG_CONFIG_HOME=f'{work}/config', XDG_DATA_HOME=f'{work}/data')
    # perf names the JIT's methods from the runtime's map files.
    if perf: env.update(DOTNET_PerfMapEnabled='1', DOTNET_EnableWriteXorExecute='0')
    if lp_threads is not None: env['LP_NUM_THREADS'] = str(lp_threads)
    else: env.pop('LP_NUM_THREADS', None)
    return env


def run_play(args, work):
    w, h = map(int, args.size.split('x'))
    cfg = f'{work}/measure.json'
    json.dump({"DevPanel": {"UnlockCode": "123123", "StartActions": SCENES[args.scene]}}, open(cfg, 'w'))
    times = f'{work}/frames.txt'
    proc = subprocess.Popen([args.exe, '--data-dir', f'{work}/play', '--config', cfg, '--window-size', args.size,
                             '--no-audio', '--frame-times', times] + (['--fixed-step', str(args.fixed_step)] if args.fixed_step else []), env=game_env(work, args.lp_threads, bool(args.perf)),
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    helpers = []
    try:
        if args.state:
            enter_state(args.state, proc, f'{work}/play/tumbleforth.log', helpers)
        time.sleep(args.warmup)
        t0, before = time.monotonic(), threads(proc.pid)
        switches = dict(SWITCHES)
        if args.perf:
            # Samples every thread of the game over the measured seconds (perf's own cost shows in the figures).
            subprocess.run(['perf', 'record', '-q', '-g', '-F', '999', '-p', str(proc.pid), '-o', args.perf,
                            '--', 'sleep', str(args.seconds)], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        else:
            time.sleep(args.seconds)
        t1, after = time.monotonic(), threads(proc.pid)
        # The render threads' sleeps: each drawn frame wakes them about three times apiece.
        slept = sum(v[1] - switches.get(k, (v[0], 0))[1] for k, v in SWITCHES.items() if v[0].startswith('llvmpipe'))
        load = os.getloadavg()
    finally:
        for helper in helpers: helper.terminate(); helper.wait()
        proc.send_signal(signal.SIGTERM)
        try:
            proc.wait(30)
        except subprocess.TimeoutExpired:
            proc.kill(); proc.wait()
    wall = t1 - t0
    if args.keep_times: shutil.copyfile(times, args.keep_times)
    report(args, w, h, times, wall, load, before, after, proc.pid)
    print(f'  llvmpipe sleeps   {slept / wall:.0f} a second (all render threads)')


def report(args, w, h, times, wall, load, before, after, pid):
    rows = [l.split() for l in open(times).read().splitlines()[1:] if l.strip()]
    rows = [[float(x) for x in r] for r in rows]
    # The frames inside the measured window: skip the warm-up by elapsed time, drop the tail.
    elapsed, chosen = 0.0, []
    for r in rows:
        elapsed += r[1] / 1000
        if args.warmup <= elapsed <= args.warmup + args.seconds: chosen.append(r)
    col = lambda i: [r[i] for r in chosen]
    state = f', {args.state}' if args.state else ''
    print(f'window {args.size}, {args.scene}{state}, LP_NUM_THREADS={args.lp_threads if args.lp_threads is not None else "default"}, '
          f'{len(chosen)} steps over {args.seconds:.0f} s; load average {load[0]:.1f} {load[1]:.1f} {load[2]:.1f} on {os.cpu_count()} cores')
    if not chosen:
        print('  no steps logged (a window that is not drawn can hold the game in the driver)')
    else:
        steps(args, chosen, col)
    groups = {}
    for tid, (name, cpu) in after.items():
        used = cpu - before.get(tid, (name, 0.0))[1]
        key = 'main' if tid == pid else re.sub(r'[-_:]?\d+$', '', name)
        groups[key] = groups.get(key, 0.0) + used
    total = sum(groups.values())
    print(f'  process CPU       {total / wall:.3f} cores')
    for key, used in sorted(groups.items(), key=lambda kv: -kv[1]):
        if used / wall >= 0.001: print(f'    {key:<16}{used / wall:.3f} cores')
    if chosen:
        drawn = [r for r in chosen if r[3] > 0 or r[5] > 0]
        px = w * h
        if drawn:
            print(f'  per frame (p50)   {pct([r[5] for r in drawn], 50):.0f} quads, {pct([r[6] for r in drawn], 50):.0f} triangles, '
                  f'{pct([r[7] for r in drawn], 50):.0f} texture switches, {pct([r[8] for r in drawn], 50):.0f} flushes; '
                  f'overdraw {pct([r[9] for r in drawn], 50) / px:.2f} (pixels filled / window pixels)')
            if len(drawn[0]) > 10:
                kept = sum(1 for r in drawn if r[10] < 1)
                print(f'  drawn again       p50 {pct([r[10] for r in drawn], 50) * 100:.0f}% of the window; '
                      f'{kept} of {len(drawn)} frames kept part of the last picture')


def steps(args, chosen, col):
    iv = col(1)
    seconds = sum(iv) / 1000
    drawn = [r for r in chosen if r[3] > 0 or r[5] > 0]
    print(f'  steps             {len(chosen) / seconds:.1f} a second, {len(drawn) / seconds:.1f} frames drawn a second')
    if 1 < len(drawn) < len(chosen):
        # Steps that draw nothing (no focus): how far apart the drawn frames begin.
        gaps, at, last = [], 0.0, None
        for r in chosen:
            if r[3] > 0 or r[5] > 0:
                if last is not None: gaps.append(at - last)
                last = at
            at += r[1]
        print(f'  drawn frames      p50 {pct(gaps, 50):.1f} ms apart, p99 {pct(gaps, 99):.1f} ms')
    print(f'  frame rate        {len(chosen) / (sum(iv) / 1000):.1f} fps; interval p50 {pct(iv, 50):.2f} ms, p99 {pct(iv, 99):.2f} ms, max {max(iv):.2f} ms')
    print(f'  main thread work  p50 {pct(col(2), 50):.2f} ms, p99 {pct(col(2), 99):.2f} ms (step + issuing the drawing, wall time)')
    print(f'  main thread CPU   p50 {pct(col(4), 50):.2f} ms a frame (the whole frame: work, swap, limiter; a sleep costs none)')
    if len(chosen[0]) > 11:
        own = [r[11] for r in chosen if r[3] > 0 or r[5] > 0]
        if own: print(f'  own work CPU      p50 {pct(own, 50):.2f} ms, p99 {pct(own, 99):.2f} ms a drawn frame (step and issuing the drawing alone)')
    print(f'  swap              p50 {pct(col(3), 50):.2f} ms (the driver finishing the picture, the copy to the window, the swap; the limiter\'s sleep follows it)')


def run_starts(args, work):
    shown = []
    steps = {}
    cfg = f'{work}/start.json'
    json.dump({}, open(cfg, 'w'))
    for i in range(args.start_runs):
        data = f'{work}/start{i}'
        out = subprocess.run([args.exe, '--data-dir', data, '--config', cfg, '--window-size', args.size, '--no-audio',
                              '--frames', '2', '--frame-times', f'{work}/start{i}.txt'], env=game_env(work, args.lp_threads),
                             capture_output=True, text=True, timeout=120)
        try:
            log = open(f'{data}/tumbleforth.log').read()
        except OSError:
            log = ''
        m = re.search(r'first frame shown ([0-9.]+) s', log)
        if m: shown.append(float(m.group(1)))
        t = re.search(r'start: (runtime .*?) ms;', log)
        if t:
            for part in t.group(1).split(', '):
                name, _, ms = part.rpartition(' ')
                steps.setdefault(name, []).append(float(ms))
    load = os.getloadavg()
    if shown:
        print(f'start, {args.size}: first frame shown after {statistics.median(shown):.3f} s (median of {len(shown)}: '
              f'{", ".join(f"{s:.3f}" for s in shown)}); load average {load[0]:.1f}')
        if steps:
            # The game's own breakdown of each start (its "start: ..." log line), step by step.
            print('  steps (median ms) ' + ', '.join(f'{k} {statistics.median(v):.0f}' for k, v in steps.items()))
    else:
        print('start: no run reported its first frame')


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--size', default='540x960')
    ap.add_argument('--seconds', type=float, default=20)
    ap.add_argument('--warmup', type=float, default=6)
    ap.add_argument('--lp-threads', type=int)
    ap.add_argument('--scene', choices=sorted(SCENES), default='scrolling')
    ap.add_argument('--start-runs', type=int, default=0)
    ap.add_argument('--no-play', action='store_true')
    ap.add_argument('--keep-times', metavar='FILE', help='keeps the frame-time log of the play run')
    ap.add_argument('--fixed-step', type=float, metavar='S', help='steps the game S seconds each frame (a drawn frame then shows as much motion whatever the frame rate)')
    ap.add_argument('--perf', metavar='FILE', help='records perf samples (call graphs) of the measured seconds into FILE')
    ap.add_argument('--state', choices=['focused', 'unfocused', 'minimised'])
    ap.add_argument('--exe', default=os.path.join(ROOT, 'src/Tumbleforth.Desktop/bin/Release/net10.0/tumbleforth'))
    args = ap.parse_args()
    xvfb = start_display()
    work = tempfile.mkdtemp(prefix='tumbleforth-measure-')
    wm = start_window_manager() if args.state else None
    try:
        if not args.no_play: run_play(args, work)
        if args.start_runs: run_starts(args, work)
    finally:
        shutil.rmtree(work, ignore_errors=True)
        if wm: wm.terminate(); wm.wait()
        if xvfb: xvfb.terminate(); xvfb.wait()


if __name__ == '__main__':
    main()
