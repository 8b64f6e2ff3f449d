#!/usr/bin/env python3
"""Start-up time to the first drawn frame: the published release against `dotnet run`.

    python3 bench/startup.py [--runs 5] [--release DIR] [--scene 1]

Each run starts the game windowed with a fresh save folder, --frames 1 and --log-debug, from the moment the command is
launched until the game's log line "First frame drawn", whose time stamp marks the first frame on screen
(the line also gives the time from the game process's own start). The variants run interleaved, one run
of each in turn, so a busy machine slows them alike; the table gives the median and the range. Without a
display it starts one virtual X server (xvfb-run) for all runs.

--release DIR is an unpacked release folder (the one holding CastleDefense), or NAME=DIR to label its row,
and may be given more than once; without it the linux-x64 archive is built into a temporary folder first
with build/release.sh.
"""
import argparse
import datetime
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LINE = re.compile(r"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) DEBUG\s+First frame drawn (\d+) ms after the process started\.")


def first_frame(log_path):
    with open(log_path, encoding="utf-8") as f:
        for line in f:
            m = LINE.match(line)
            if m:
                stamp = datetime.datetime.strptime(m.group(1), "%Y-%m-%d %H:%M:%S.%f")
                return stamp.timestamp(), int(m.group(2))
    raise RuntimeError(f"no first-frame line in {log_path}")


def run_once(command, scene, work):
    saves = tempfile.mkdtemp(dir=work)
    args = command + ["--scene", str(scene), "--frames", "1", "--log-debug", "--save-dir", saves]
    start = time.time()
    done = subprocess.run(args, cwd=work, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=180)
    if done.returncode != 0:
        raise RuntimeError(f"{' '.join(args)} exited {done.returncode}: {done.stderr[-400:]}")
    drawn, own = first_frame(os.path.join(saves, "castledefense.log"))
    shutil.rmtree(saves, ignore_errors=True)
    return (drawn - start) * 1000.0, own


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--release", action="append", metavar="[NAME=]DIR",
                        help="unpacked release folder; give it more than once to compare builds (NAME labels its row)")
    parser.add_argument("--scene", type=int, default=1)
    parser.add_argument("--inner", action="store_true", help=argparse.SUPPRESS)
    o = parser.parse_args()

    if not os.environ.get("DISPLAY") and not o.inner:
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable, *sys.argv, "--inner"])

    work = tempfile.mkdtemp(prefix="castledefense-startup.")
    try:
        releases = {}
        for given in o.release or []:
            name, _, folder = given.rpartition("=")
            releases[f"published {name or os.path.basename(os.path.normpath(folder))}"] = folder
        if not releases:
            out = os.path.join(work, "archive")
            subprocess.run([os.path.join(ROOT, "build", "release.sh"), "linux-x64"], env={**os.environ, "OUT": out}, check=True,
                           stdout=subprocess.DEVNULL)
            archive = next(f for f in os.listdir(out) if f.endswith("-linux-x64.tar.gz"))
            subprocess.run(["tar", "-C", work, "-xzf", os.path.join(out, archive)], check=True)
            releases["published linux-x64 release"] = os.path.join(work, archive[: -len(".tar.gz")])
        # dotnet run builds first when anything changed; build once so every run only checks.
        subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "CastleDefense")], check=True, stdout=subprocess.DEVNULL)
        variants = {name: [os.path.join(folder, "CastleDefense")] for name, folder in releases.items()}
        variants.update({
            "dotnet run -c Release": ["dotnet", "run", "-c", "Release", "--no-launch-profile", "--project", os.path.join(ROOT, "src", "CastleDefense"), "--"],
            "dotnet CastleDefense.dll (Release build, no build check)": ["dotnet", os.path.join(ROOT, "src", "CastleDefense", "bin", "Release", "net10.0", "CastleDefense.dll")],
        })
        results = {name: [] for name in variants}
        for _ in range(o.runs):
            for name, command in variants.items():
                results[name].append(run_once(command, o.scene, work))

        print(f"Start-up to the first drawn frame, level {o.scene}, {o.runs} runs each, interleaved (ms):")
        print()
        print("| Variant | Median from launch | Range | Median from the game process's start |")
        print("| --- | ---: | ---: | ---: |")
        for name, runs in results.items():
            launch = [r[0] for r in runs]
            own = [r[1] for r in runs]
            print(f"| {name} | {statistics.median(launch):.0f} | {min(launch):.0f}-{max(launch):.0f} | {statistics.median(own):.0f} |")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
