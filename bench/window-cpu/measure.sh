#!/usr/bin/env bash
# Measures the game window's CPU time per frame and its resident memory under a virtual X display
# (software OpenGL, as on a machine without a GPU). Usage, from the repository root:
#   bench/window-cpu/measure.sh [SECONDS] [APP OPTIONS...]
# e.g. bench/window-cpu/measure.sh 10 --demo board
# A fresh data directory is used, so the lobby opens under the nickname popup; with DATA=DIR set, a
# copy of that data directory is used instead (one whose profile has a nickname shows the plain lobby).
# Runs the built app (dotnet build first) for a warm-up of 4 s plus SECONDS, samples the process's and
# its main thread's CPU time (/proc/PID/stat, user + system) over the SECONDS, and prints them per frame
# at the frame rate the window reported, with the peak resident memory. Needs xvfb-run.
set -euo pipefail

seconds="${1:-10}"
shift || true
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
app="$repo/src/DiceTrail.App/bin/Debug/net10.0/DiceTrail.App.dll"
[ -f "$app" ] || { echo "build first: dotnet build" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if [ -n "${DATA:-}" ]; then cp -r "$DATA" "$work/data"; fi
warmup=4
total=$((warmup + seconds + 1))

xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --data "$work/data" --seconds "$total" "$@" >"$work/out.txt" 2>&1 &
runner=$!

pid=""
for _ in $(seq 1 100); do
    for candidate in $(pgrep -f -- "--data $work/data" || true); do
        [ "$(cat /proc/$candidate/comm 2>/dev/null)" = dotnet ] && pid="$candidate"
    done
    [ -n "$pid" ] && break
    sleep 0.1
done
[ -n "$pid" ] || { echo "the app did not start" >&2; cat "$work/out.txt" >&2; exit 1; }

ticks() { awk '{print $14 + $15}' "$1"; }
hz="$(getconf CLK_TCK)"
sleep "$warmup"
p0="$(ticks /proc/$pid/stat)"; m0="$(ticks /proc/$pid/task/$pid/stat)"
sleep "$seconds"
p1="$(ticks /proc/$pid/stat)"; m1="$(ticks /proc/$pid/task/$pid/stat)"
rss="$(awk '/VmHWM/ {print int($2 / 1024)}' /proc/$pid/status)"
wait "$runner" || true

fps="$(sed -n 's/.*Window: [0-9]* frames in [0-9.]* s (\([0-9.]*\) per second).*/\1/p' "$work/out.txt" | tail -1)"
fps="${fps:-45}"
awk -v p=$((p1 - p0)) -v m=$((m1 - m0)) -v s="$seconds" -v hz="$hz" -v fps="$fps" -v rss="$rss" 'BEGIN {
    frames = s * fps
    printf "frames/s %.1f  process CPU %.1f ms/frame (%.2f cores)  main thread %.1f ms/frame  peak RSS %d MB\n",
        fps, 1000 * p / hz / frames, p / hz / s, 1000 * m / hz / frames, rss
}'
