#!/usr/bin/env python3
"""Takes the pictures of docs/screenshots/ again, with the commands its README lists beside each file.

Each row of the README's tables names a file and the command that takes it; "…" stands for
"dotnet run --project src/Cleanroom.Desktop --". The program is built once (Release, as `dotnet run`
builds it) and every command then runs without building, in a virtual screen, several at a time.
Pictures are taken with shadows, anti-aliasing and per-pixel light on, as a graphics card draws the\nrooms.

    python3 tools/screenshots/retake.py                 # every picture the README lists
    python3 tools/screenshots/retake.py door- hand-     # only the files whose names start so
    python3 tools/screenshots/retake.py --list          # print the commands, take nothing

Rows whose command needs a prepared data or content folder (the record's menu and progress
pictures) are listed with --list and taken only when named.
"""
import os
import re
import subprocess
import sys
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
README = os.path.join(ROOT, "docs", "screenshots", "README.md")
PROGRAM = "dotnet run --no-build --project src/Cleanroom.Desktop --"
SCREEN = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]
PREPARED = ("record-menu.png", "record-progress.png")


def rows():
    """(file, command) for each picture; a file listed twice keeps its last command."""
    found = {}
    for line in open(README, encoding="utf-8"):
        cells = [c.strip() for c in line.split("|")]
        if len(cells) < 5 or not cells[1].startswith("`"):
            continue
        name = cells[1].strip("`")
        commands = re.findall(r"`([^`]*)`", cells[3])
        if not name.endswith(".png") or not commands:
            continue
        command = commands[0].replace("…", PROGRAM, 1).replace("dotnet run --project src/Cleanroom.Desktop --", PROGRAM, 1)
        if "--screenshot" not in command:
            continue
        found[name] = command
    return found


def take(name, command):
    if "--shadows" not in command:
        command = re.sub(r" -- (autoplay|run) ", r" -- \1 --shadows on --msaa on --pixel-light on ", command, count=1)
    # Settings before the command (NAME=value) go before the virtual screen; a named data folder
    # starts empty, as the pictures of a first run need.
    settings = re.match(r"((?:\w+=\S+ )*)(.*)", command)
    for folder in ([] if name in PREPARED else re.findall(r"--data-dir (/tmp/\w+)", command)):
        subprocess.run(["rm", "-rf", folder])
    line = settings.group(1) + " ".join(map(quote, SCREEN)) + " " + settings.group(2)
    done = subprocess.run(["bash", "-c", line], cwd=ROOT,
                          capture_output=True, text=True, timeout=600)
    return name, done.returncode, (done.stdout + done.stderr).strip().splitlines()[-1:] or [""]


def quote(s):
    return "'" + s.replace("'", "'\\''") + "'" if re.search(r"[^\w./=-]", s) else s


def main(args):
    listing = "--list" in args
    wanted = [a for a in args if not a.startswith("--")]
    chosen = {n: c for n, c in rows().items()
              if (any(n.startswith(w) for w in wanted) if wanted else n not in PREPARED)}
    if listing:
        for n, c in chosen.items():
            print(f"{n}: {c}")
        return 0
    subprocess.run(["dotnet", "build", "src/Cleanroom.Desktop", "-v", "q", "-nologo"], cwd=ROOT, check=True)
    failed = 0
    with ThreadPoolExecutor(max_workers=max(1, (os.cpu_count() or 2) // 3)) as pool:
        for name, rc, tail in pool.map(lambda item: take(*item), chosen.items()):
            print(f"{'ok  ' if rc == 0 else 'FAIL'} {name}: {tail[0]}")
            failed += rc != 0
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
