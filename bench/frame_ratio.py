#!/usr/bin/env python3
"""Frame cost of every level beside a bare raylib window with the same flags.

Runs the bare window and the game's --benchmark alternately (three pairs per level and size by
default) under Xvfb, and prints each level's p50/p95/p99 with its ratio to the bare window.

    python3 bench/frame_ratio.py [--pairs N] [--seconds S] [--sizes 1280x720,1920x1080] [--levels 1,3]
"""
import argparse, json, os, re, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Desktop/bin/Release/net10.0/trailhaul.dll")
BARE = os.path.join(ROOT, "bench/BareWindow/bin/Release/net10.0/bare-window.dll")
GAME_CMD = ["dotnet", GAME]
LINE = re.compile(r"p50 ([0-9.]+) ms, p95 ([0-9.]+) ms, p99 ([0-9.]+) ms")
LONGEST = re.compile(r"longest frame ([0-9.]+) ms")
CHANGE = re.compile(r"level change ([0-9.]+) ms")
FIRST = re.compile(r"first frame ([0-9.]+) ms")


def level_names():
    with open(os.path.join(ROOT, "assets/scenes/Main.scene.json")) as f:
        scene = json.load(f)
    for o in scene["objects"]:
        for c in o.get("components", []):
            levels = (c.get("fields") or {}).get("m_levels")
            if levels:
                return [os.path.basename(p).replace(".template.json", "") for p in levels]
    sys.exit("no level list in the main scene")


def run(cmd, size, home):
    w, h = size.split("x")
    env = dict(os.environ, HOME=home, XDG_DATA_HOME=os.path.join(home, "data"), XDG_STATE_HOME=os.path.join(home, "state"))
    out = subprocess.run(["xvfb-run", "-a", "-s", f"-screen 0 {w}x{h}x24", *cmd],
                         env=env, capture_output=True, text=True, timeout=600)
    text = out.stdout + out.stderr
    m = LINE.search(text)
    if not m:
        sys.exit(f"no benchmark line from {' '.join(cmd)}:\n{text}")
    extra = {k: float(r.search(text).group(1)) for k, r in (("longest", LONGEST), ("change", CHANGE), ("first", FIRST)) if r.search(text)}
    return tuple(float(v) for v in m.groups()), extra


def startup(size, home, runs):
    """First frame and whole-process time of a 0.1 s run, game beside bare window (medians)."""
    w, h = size.split("x")
    rows = {"bare": [], "game": []}
    for _ in range(runs):
        for name, cmd in (("bare", ["dotnet", BARE, w, h, "0.1"]),
                          ("game", [*GAME_CMD, "--benchmark", "--level", "1", "--window", size, "--seconds", "0.1",
                                    "--data-dir", os.path.join(home, "data")])):
            t0 = time.monotonic()
            _, x = run(cmd, size, home)
            rows[name].append((x.get("first", 0.0), (time.monotonic() - t0) * 1000))
    med = {k: (statistics.median(v[0] for v in r), statistics.median(v[1] for v in r)) for k, r in rows.items()}
    print(f"\nstart-up at {size} (median of {runs}; whole process includes xvfb-run's own start):")
    for k in ("bare", "game"):
        print(f"  {k:<5} first frame {med[k][0]:7.0f} ms   whole 0.1 s run {med[k][1]:7.0f} ms")
    print(f"  ratio first frame {med['game'][0] / max(med['bare'][0], 1):.2f}, whole run {med['game'][1] / max(med['bare'][1], 1):.2f}")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--pairs", type=int, default=3)
    ap.add_argument("--seconds", type=float, default=10)
    ap.add_argument("--sizes", default="1280x720,1920x1080")
    ap.add_argument("--levels", default="", help="level numbers as the game shows them (1 is the first); default all")
    ap.add_argument("--startup-runs", type=int, default=3, help="0 skips the start-up comparison")
    ap.add_argument("--published", default="", help="folder of a published build (dotnet publish src/Desktop -c Release -r linux-x64 -o DIR) to measure instead of the Release build")
    a = ap.parse_args()
    global GAME_CMD
    if a.published:
        GAME_CMD = [os.path.join(os.path.abspath(a.published), "trailhaul")]
    else:
        subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src/Desktop")], check=True, capture_output=True)
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "bench/BareWindow")], check=True, capture_output=True)
    names = level_names()
    picked = [int(x) for x in a.levels.split(",") if x] or list(range(1, len(names) + 1))
    home = tempfile.mkdtemp(prefix="trailhaul-bench-")
    with open(os.path.join(home, ".asoundrc"), "w") as f:
        f.write("pcm.!default { type null }\n")
    if a.startup_runs > 0:
        startup(a.sizes.split(",")[0], home, a.startup_runs)
    for size in a.sizes.split(","):
        w, h = size.split("x")
        print(f"\n{size}: median of {a.pairs} runs, {a.seconds:g} s each")
        print(f"{'level':<24}{'p50':>8}{'p95':>8}{'p99':>8}{'x bare p50':>12}{'longest':>9}{'change':>8}")
        bares = []
        for n in picked:
            game, bare, extras = [], [], []
            for _ in range(a.pairs):
                b, _ = run(["dotnet", BARE, w, h, str(a.seconds)], size, home)
                g, x = run([*GAME_CMD, "--benchmark", "--autodrive", "--level", str(n), "--window", size,
                            "--seconds", str(a.seconds), "--data-dir", os.path.join(home, "data")], size, home)
                bare.append(b)
                game.append(g)
                extras.append(x)
            med = [statistics.median(v[i] for v in game) for i in range(3)]
            bare50 = statistics.median(v[0] for v in bare)
            bares.append(bare50)
            longest = max((x.get("longest", 0) for x in extras), default=0)
            change = max((x.get("change", 0) for x in extras), default=0)
            print(f"{n:>2} {names[n - 1]:<21}{med[0]:8.2f}{med[1]:8.2f}{med[2]:8.2f}{med[0] / bare50:12.2f}{longest:9.1f}{change:8.1f}")
        print(f"bare window p50 {statistics.median(bares):.2f} ms")


if __name__ == "__main__":
    main()
