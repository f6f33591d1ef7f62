#!/usr/bin/env python3
"""First start of the real program in a window, measured from outside.

Each run starts GAME_DLL with a fresh data folder (so every built-in song renders) and times, from the command to the
"menu shown" log line (logged with --scroll-menu), then reads the process's peak resident memory (VmHWM from /proc) and stops it. With --load N,
N busy processes spin beside it for the whole run, so a loaded machine can be reproduced on purpose; with a second
GAME_DLL, runs alternate between the two builds (paired), so a change in the machine's load falls on both alike.

usage: first_start.py GAME [OTHER_GAME]   (Game.dll, or a published build's Game) [--runs N] [--load N] [--window WxH]
FIRST_START_LOG=1 prints the program's log lines with their times.
Run under a display (xvfb-run -a -s "-screen 0 1280x1024x24" ...).
"""
import os, shutil, subprocess, sys, tempfile, time, multiprocessing, statistics

def spin():
    while True:
        pass

def vmhwm_mb(pid):
    try:
        with open(f'/proc/{pid}/status') as f:
            for line in f:
                if line.startswith('VmHWM:'):
                    return int(line.split()[1]) / 1024
    except OSError:
        pass
    return float('nan')

def one(dll, window, timeout=120):
    data = tempfile.mkdtemp(prefix='first-start-')
    try:
        start = time.monotonic()
        # A published build's own program, or an assembly the dotnet host runs.
        command = [dll] if not dll.endswith('.dll') else ['dotnet', dll]
        proc = subprocess.Popen(command + ['--data-dir', data, '--window', window, '--scroll-menu', '60'],
                                stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
        shown = None
        peak = float('nan')
        for line in proc.stdout:
            if os.environ.get('FIRST_START_LOG'):
                print(f'  {time.monotonic() - start:6.2f} {line.rstrip()[:120]}', flush=True)
            if 'menu shown' in line:
                shown = time.monotonic() - start
                time.sleep(1.0)  # the first menu frames, which count towards the peak
                peak = vmhwm_mb(proc.pid)
                break
            if time.monotonic() - start > timeout:
                break
        proc.kill()
        proc.wait()
        return shown, peak
    finally:
        shutil.rmtree(data, ignore_errors=True)

def main():
    args = sys.argv[1:]
    runs, load, window = 3, 0, '540x960'
    dlls = []
    i = 0
    while i < len(args):
        if args[i] == '--runs': runs = int(args[i + 1]); i += 2
        elif args[i] == '--load': load = int(args[i + 1]); i += 2
        elif args[i] == '--window': window = args[i + 1]; i += 2
        else: dlls.append(args[i]); i += 1
    if not dlls:
        print(__doc__); sys.exit(2)
    spinners = [multiprocessing.Process(target=spin, daemon=True) for _ in range(load)]
    for s in spinners: s.start()
    results = {d: [] for d in dlls}
    try:
        for r in range(runs):
            for d in (dlls if r % 2 == 0 else list(reversed(dlls))):
                shown, peak = one(d, window)
                results[d].append((shown, peak))
                print(f'{d}: menu at {shown if shown is None else round(shown, 2)} s, peak {peak:.0f} MB, '
                      f'load {os.getloadavg()[0]:.1f}', flush=True)
    finally:
        for s in spinners: s.terminate()
    for d, rs in results.items():
        times = [t for t, _ in rs if t is not None]
        peaks = [p for _, p in rs]
        print(f'{d}: median {statistics.median(times):.2f} s (range {min(times):.2f}-{max(times):.2f}), '
              f'peak {min(peaks):.0f}-{max(peaks):.0f} MB over {len(rs)} runs, {load} busy processes')

if __name__ == '__main__':
    main()
