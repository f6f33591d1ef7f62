#!/usr/bin/env python3
"""Frames a second of the real program in a window, uncapped, with the parts of the frame.

Runs the game (`--fps 0 --song 101 --autoplay --seconds S --report`) at each window size and render scale, RUNS
times each, every size, scale and build in turn (so a machine that gets busier or quieter affects all alike), and
prints per case the median of: frames a second while music played, each part of the frame in wall milliseconds
(update, scene, ui, present; over the frames while music played), the drawing thread's own CPU milliseconds per
part (much steadier than wall time on a shared machine), the whole process's CPU milliseconds a frame (the
rasteriser's threads that fill the pixels included) and the triangles the 3D pass drew; with the machine's load
average. Each run gets its own virtual X display (xvfb-run -a) with a screen large enough for the window.
With --vs OTHER_DLL both builds run in turn, A B A B ..., and the ratio of their medians is printed.

usage: fps_bench.py GAME_DLL DATA_DIR [--sizes 540x960,1080x1920] [--scales 1,0.5] [--runs N] [--seconds S]
                    [--vs OTHER_GAME_DLL]
DATA_DIR keeps a data folder per build, reused between runs (songs render once, on a build's first run).
"""
import json, os, statistics, subprocess, sys, tempfile

PARTS = ("update", "scene", "ui", "present")


def arg(name, default):
    if name in sys.argv:
        return sys.argv[sys.argv.index(name) + 1]
    return default


def run(dll, data, size, scale, seconds):
    w, h = (int(v) for v in size.split("x"))
    with tempfile.TemporaryDirectory() as tmp:
        report = os.path.join(tmp, "r.json")
        cmd = ["xvfb-run", "-a", "-s", f"-screen 0 {max(w, 1280)}x{max(h, 1024)}x24",
               "dotnet", dll, "--data-dir", data, "--window", size, "--fps", "0", "--song", "101", "--autoplay",
               "--seconds", str(seconds), "--render-scale", str(scale), "--report", report]
        done = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
        if done.returncode != 0 or not os.path.exists(report):
            sys.exit(f"{' '.join(cmd)} failed ({done.returncode}):\n{done.stderr[-2000:]}")
        with open(report) as f:
            r = json.load(f)
    return {
        "fps": r["playingFps"],
        "wall": [r["playingFrameMs"][p] for p in PARTS],
        "cpu": [r["frameCpuMs"][p] for p in PARTS],
        "triangles": r["sceneDrawn"]["triangles"],
        "process": r.get("processCpuMs", 0.0),
        "load": os.getloadavg()[0],
    }


def summary(results):
    med = statistics.median
    return {
        "fps": med(r["fps"] for r in results),
        "wall": [med(r["wall"][i] for r in results) for i in range(len(PARTS))],
        "cpu": [med(r["cpu"][i] for r in results) for i in range(len(PARTS))],
        "triangles": med(r["triangles"] for r in results),
        "process": med(r["process"] for r in results),
        "load": (min(r["load"] for r in results), max(r["load"] for r in results)),
    }


def line(label, s):
    wall = " ".join(f"{v:.2f}" for v in s["wall"])
    cpu = " ".join(f"{v:.2f}" for v in s["cpu"])
    return (f"{label:<34} {s['fps']:7.1f} FPS  wall {wall}  cpu {cpu}  process {s['process']:.2f}  {s['triangles']:.0f} triangles"
            f"  load {s['load'][0]:.1f}-{s['load'][1]:.1f}")


def main():
    if len(sys.argv) < 3:
        sys.exit(__doc__)
    dll, data = sys.argv[1], sys.argv[2]
    sizes = arg("--sizes", "540x960,1080x1920").split(",")
    scales = [float(v) for v in arg("--scales", "1").split(",")]
    runs = int(arg("--runs", "3"))
    seconds = float(arg("--seconds", "16"))
    other = arg("--vs", None)
    builds = [dll] + ([other] if other else [])
    cases = [(b, size, scale) for size in sizes for scale in scales for b in builds]
    results = {c: [] for c in cases}
    for _ in range(runs):
        for c in cases:
            # A data folder per build: builds of different versions may keep their song caches apart.
            results[c].append(run(c[0], os.path.join(data, str(builds.index(c[0]))), c[1], c[2], seconds))
    print(f"median of {runs} runs of {seconds:g} s; parts (update scene ui present) in ms over the frames while music played")
    for size in sizes:
        for scale in scales:
            sums = [summary(results[(b, size, scale)]) for b in builds]
            for b, s in zip(builds, sums):
                name = "A" if b == dll else "B"
                print(line(f"{size} at {scale:.0%}" + (f" {name}" if other else ""), s))
            if other:
                a, b = sums
                process = f", process CPU {a['process'] / b['process']:.3f}" if a["process"] > 0 and b["process"] > 0 else ""
                print(f"{'':<34} A/B: FPS {a['fps'] / b['fps']:.3f}, scene CPU {a['cpu'][1] / max(b['cpu'][1], 1e-9):.3f}{process}")


if __name__ == "__main__":
    main()
