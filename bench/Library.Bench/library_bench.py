#!/usr/bin/env python3
"""A library of 1,000 own songs in packs, measured in the real program's window.

Builds DATA/songs/pack-NN/song-NNN/ from the built-in songs' rendered audio (the first seconds of each, mono,
with WAV INFO tags naming each copy, so every copy is its own song; every second one with a MIDI chart of the
built-in chart's taps, some 20-40 ms ahead of their audio: silence put before the audio, as a chart made for
another cut of the song would be). Then starts the game twice in a window:
  1. first start: to the menu (built-in songs only), then the background import of all 1,000;
  2. second start: every import cached, to the menu with 1,000 songs, scrolling and searching.
Reports, per start, the seconds from launch to the menu (the "menu shown" log line, timed here), the menu's frame
intervals while scrolling and while searching (logged by --scroll-menu), and the peak resident memory (VmHWM from
/proc, read here). Run under a display (xvfb-run -a -s "-screen 0 1280x1024x24" ...).

usage: library_bench.py GAME_DLL DATA_DIR [--songs N] [--seconds S]
"""
import json, os, re, struct, subprocess, sys, threading, time

def read_wav(path):
    with open(path, 'rb') as f:
        data = f.read()
    p = 12
    fmt = None
    while p + 8 <= len(data):
        cid, size = data[p:p+4], struct.unpack('<I', data[p+4:p+8])[0]
        if cid == b'fmt ':
            fmt = struct.unpack('<HHIIHH', data[p+8:p+24])
        elif cid == b'data':
            return fmt, data[p+8:p+8+size]
        p += 8 + size + (size & 1)
    raise ValueError(path)

def mono_head(fmt, pcm, seconds):
    channels, rate = fmt[1], fmt[2]
    frames = min(len(pcm) // (2 * channels), int(seconds * rate))
    samples = struct.unpack('<%dh' % (frames * channels), pcm[:frames * channels * 2])
    mono = [sum(samples[i*channels:(i+1)*channels]) // channels for i in range(frames)]
    return rate, struct.pack('<%dh' % frames, *mono)

def info_chunk(title, artist):
    def sub(cid, text):
        b = text.encode('utf-8') + b'\0'
        if len(b) & 1: b += b'\0'
        return cid + struct.pack('<I', len(b)) + b
    body = b'INFO' + sub(b'INAM', title) + sub(b'IART', artist)
    return b'LIST' + struct.pack('<I', len(body)) + body

def write_wav(path, rate, pcm, title, artist):
    fmt = b'fmt ' + struct.pack('<IHHIIHH', 16, 1, 1, rate, rate * 2, 2, 16)
    info = info_chunk(title, artist)
    data = b'data' + struct.pack('<I', len(pcm)) + pcm
    body = b'WAVE' + fmt + info + data
    with open(path, 'wb') as f:
        f.write(b'RIFF' + struct.pack('<I', len(body)) + body)

def vlq(n):
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.insert(0, (n & 0x7F) | 0x80)
        n >>= 7
    return bytes(out)

def write_midi(path, bpm, taps, shift_s):
    """taps: (seconds, payload); a chart in the game's payloads, its notes moved by shift_s."""
    ppq = 960
    tempo = int(round(60_000_000 / bpm))
    events = [(0, b'\xff\x51\x03' + tempo.to_bytes(3, 'big'))]
    for t, p in taps:
        tick = max(0, int(round((t + shift_s) * bpm / 60 * ppq)))
        events.append((tick, bytes([0x90, p, 100])))
        events.append((tick + ppq // 8, bytes([0x80, p, 0])))
    events.sort(key=lambda e: e[0])
    track, last = b'', 0
    for tick, ev in events:
        track += vlq(tick - last) + ev
        last = tick
    track += vlq(0) + b'\xff\x2f\x00'
    with open(path, 'wb') as f:
        f.write(b'MThd' + struct.pack('>IHHH', 6, 0, 1, ppq) + b'MTrk' + struct.pack('>I', len(track)) + track)

def build(game, data, count, seconds):
    subprocess.run(['dotnet', game, '--list-songs', '--data-dir', data], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    cache = os.path.join(data, 'song-cache')
    sources = []
    for name in sorted(os.listdir(cache)):
        manifest = os.path.join(cache, name, 'song.json')
        if name.startswith('own-') or not os.path.exists(manifest): continue
        song = json.load(open(manifest))
        beatmap = json.load(open(os.path.join(cache, name, song['beatMap'])))
        fmt, pcm = read_wav(os.path.join(cache, name, beatmap['audio']))
        rate, head = mono_head(fmt, pcm, seconds)
        taps = [(e['startSample'] / beatmap['sampleRate'], e['payload']) for e in beatmap['tracks'][0]['events']
                if e.get('payload', 0) >= 60 and e['startSample'] / beatmap['sampleRate'] < seconds - 0.5]
        sources.append((song['title'], rate, head, beatmap['tempo'][0]['bpm'], taps))
    songs = os.path.join(data, 'songs')
    made = 0
    for i in range(count):
        title, rate, head, bpm, taps = sources[i % len(sources)]
        folder = os.path.join(songs, 'pack-%02d' % (i // 50), 'song-%04d' % i)
        if os.path.exists(os.path.join(folder, 'song.wav')): continue
        os.makedirs(folder, exist_ok=True)
        lead = [0, 20, 30, 40][i // 2 % 4] if i % 2 == 0 else 0
        audio = b'\0\0' * (rate * lead // 1000) + head
        write_wav(os.path.join(folder, 'song.wav'), rate, audio, '%s %04d' % (title, i), 'Artist %c%d' % (chr(65 + i % 26), i % 7))
        if i % 2 == 0:
            write_midi(os.path.join(folder, 'chart.mid'), bpm, taps, 0)
        made += 1
    return made

def run(game, data, scroll, limit):
    start = time.monotonic()
    proc = subprocess.Popen(['dotnet', game, '--data-dir', data, '--window', '540x960', '--scroll-menu', str(scroll), '--seconds', str(limit)],
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    peak = [0]
    def watch():
        while proc.poll() is None:
            try:
                for line in open('/proc/%d/status' % proc.pid):
                    if line.startswith('VmHWM:'): peak[0] = max(peak[0], int(line.split()[1]))
            except OSError: pass
            time.sleep(0.05)
    threading.Thread(target=watch, daemon=True).start()
    result = {'menuSeconds': None, 'importDoneSeconds': None, 'scroll': None, 'search': None}
    for line in proc.stderr:
        now = time.monotonic() - start
        if 'menu shown:' in line and result['menuSeconds'] is None:
            result['menuSeconds'] = round(now, 2); result['menuSongs'] = line.strip().split('menu shown: ')[1]
        elif 'background import done' in line:
            result['importDoneSeconds'] = round(now, 2); result['imported'] = line.strip().split('done, ')[1]
        elif 'menu scroll:' in line: result['scroll'] = line.strip().split('menu scroll: ')[1]
        elif 'menu search:' in line: result['search'] = line.strip().split('menu search: ')[1]
    proc.wait()
    result['peakMB'] = round(peak[0] / 1024, 1)
    result['exit'] = proc.returncode
    return result

def main():
    args = sys.argv[1:]
    if len(args) < 2: sys.exit(__doc__)
    game, data = args[0], os.path.abspath(args[1])
    count = int(args[args.index('--songs') + 1]) if '--songs' in args else 1000
    seconds = float(args[args.index('--seconds') + 1]) if '--seconds' in args else 8
    t = time.monotonic()
    made = build(game, data, count, seconds)
    print('library: %d song folders (%d new) in %.1f s' % (count, made, time.monotonic() - t))
    # The first start scrolls long enough for the background import to finish on a loaded machine.
    print('first start :', json.dumps(run(game, data, 75, 200)))
    print('second start:', json.dumps(run(game, data, 10, 60)))
    print('load average:', open('/proc/loadavg').read().split()[:3], 'on', os.cpu_count(), 'cores')

if __name__ == '__main__':
    main()
