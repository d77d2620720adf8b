#!/usr/bin/env python3
"""Time from launching the game to its logged-in lobby, for each way of starting it.

Usage, from the repository root:  python3 bench/startup/measure.py [RUNS]

Publishes the game three ways into a temporary folder (native ahead of time, the default for Linux;
ReadyToRun; and plain self-contained, compiled at run time), builds it for `dotnet run`, starts one
reference server on free loopback ports and one virtual X display (Xvfb), then launches each way
RUNS times (5 by default, after one run to warm the file cache) with a fresh data directory and
`--server`, and takes the time from the launch to the app's "Logged in to the lobby" line: the
window is open, the lobby scene built and its login answered. Each way is timed in the window and
headless. Prints the median, the fastest and the slowest run, and the size of each folder.
Needs the .NET SDK and Xvfb; sends nothing beyond loopback.
"""
import os
import re
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import time

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
MARKER = "Logged in to the lobby"
TIMEOUT = 60


def run(*args, **kwargs):
    subprocess.run(args, check=True, cwd=REPO, stdout=subprocess.DEVNULL, **kwargs)


def folder_size(path):
    return sum(os.path.getsize(os.path.join(d, f)) for d, _, files in os.walk(path) for f in files)


def start_server(work):
    server = subprocess.Popen(
        ["dotnet", "run", "--project", "src/DiceTrail.Server", "-c", "Release", "--no-build", "--",
         "--data", os.path.join(work, "server"), "--lobby-port", "0", "--game-port", "0", "--verbose", "false",
         # Every run is a new device, so a new account: far more than one address may make in an hour.
         "--new-accounts-per-hour", "100000"],
        cwd=REPO, stdout=subprocess.PIPE, text=True)
    deadline = time.monotonic() + TIMEOUT
    while time.monotonic() < deadline:
        line = server.stdout.readline()
        found = re.match(r"lobby listening on ([0-9.]+):(\d+)", line)
        if found:
            return server, f"{found.group(1)}:{found.group(2)}"
        if not line and server.poll() is not None:
            break
    server.kill()
    sys.exit("the server did not start")


def start_display():
    read, write = os.pipe()
    display = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                               pass_fds=(write,), stderr=subprocess.DEVNULL)
    os.close(write)
    number = b""
    while not number.endswith(b"\n"):
        chunk = os.read(read, 16)
        if not chunk:
            sys.exit("Xvfb did not start")
        number += chunk
    os.close(read)
    return display, ":" + number.decode().strip()


def time_to_lobby(command, env, data):
    started = time.monotonic()
    app = subprocess.Popen(command + ["--data", data, "--seconds", str(TIMEOUT)], cwd=REPO, env=env,
                           stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    try:
        for line in app.stdout:
            if MARKER in line:
                return time.monotonic() - started
        raise RuntimeError(f"{' '.join(command)} ended without logging in")
    finally:
        app.send_signal(signal.SIGTERM)
        try:
            app.wait(timeout=TIMEOUT)
        except subprocess.TimeoutExpired:
            app.kill()


def main():
    runs = int(sys.argv[1]) if len(sys.argv) > 1 else 5
    work = tempfile.mkdtemp(prefix="dicetrail-startup-")
    display = server = None
    try:
        builds = {
            "published, native (ahead of time)": [],
            "published, ReadyToRun": ["-p:PublishAot=false"],
            "published, compiled at run time": ["-p:PublishAot=false", "-p:PublishReadyToRun=false"],
        }
        commands = {}
        sizes = {}
        for index, (name, extra) in enumerate(builds.items()):
            folder = os.path.join(work, f"publish{index}")
            print(f"publishing: {name}", file=sys.stderr)
            run("dotnet", "publish", "src/DiceTrail.App", "-c", "Release", "-r", "linux-x64", "-o", folder, *extra)
            commands[name] = [os.path.join(folder, "DiceTrail.App")]
            sizes[name] = folder_size(folder)
        run("dotnet", "build", "src/DiceTrail.App", "-c", "Release")
        run("dotnet", "build", "src/DiceTrail.Server", "-c", "Release")
        commands["dotnet run (SDK installed, build checked)"] = ["dotnet", "run", "--project", "src/DiceTrail.App", "-c", "Release", "--"]

        server, address = start_server(work)
        display, display_name = start_display()
        env = dict(os.environ, DISPLAY=display_name)
        rows = []
        for name, command in commands.items():
            for mode, flags in (("window", []), ("headless", ["--headless"])):
                full = command + ["--server", address] + flags
                time_to_lobby(full, env, os.path.join(work, f"warm-{len(rows)}"))
                times = [time_to_lobby(full, env, os.path.join(work, f"run-{len(rows)}-{i}")) for i in range(runs)]
                rows.append((name, mode, statistics.median(times), min(times), max(times)))
                print(f"{name}, {mode}: median {statistics.median(times) * 1000:.0f} ms", file=sys.stderr)

        print(f"\n{runs} runs each, launch to \"{MARKER}\", median (fastest - slowest):\n")
        print("| How it starts | Window | Headless | Folder |")
        print("|---|---|---|---|")
        for name in commands:
            cells = []
            for mode in ("window", "headless"):
                _, _, median, fastest, slowest = next(r for r in rows if r[0] == name and r[1] == mode)
                cells.append(f"{median * 1000:.0f} ms ({fastest * 1000:.0f} - {slowest * 1000:.0f})")
            size = f"{sizes[name] / 1e6:.0f} MB" if name in sizes else "-"
            print(f"| {name} | {cells[0]} | {cells[1]} | {size} |")
    finally:
        for process in (display, server):
            if process is not None:
                process.terminate()
                process.wait()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
