#!/bin/bash
# The window's frame times at one size: each shipped level's first 600 frames, then the three win fixtures
# whole (their fights), under a virtual display with software GL, one run at a time.
# Usage: bench/window-frames.sh [WIDTHxHEIGHT] [extra flags for the game...]
# Prints one line per run: what ran, the frame time median and p95, and the machine's load.
set -euo pipefail
cd "$(dirname "$0")/.."
size="${1:-1920x1080}"
shift || true
dotnet build src/Kingsmarch.Desktop -c Release -v quiet -nologo >/dev/null
game=(dotnet run --project src/Kingsmarch.Desktop -c Release --no-build --)
width="${size%x*}"
height="${size#*x}"

run() {
    local what="$1"; shift
    local data
    data="$(mktemp -d)"
    local line
    line="$(xvfb-run -a -s "-screen 0 ${width}x${height}x24" "${game[@]}" --stats --window "$size" --data-dir "$data" "$@" 2>&1 | grep '^Stats:' || true)"
    rm -rf "$data"
    local median p95
    median="$(sed -n 's/.*median \([0-9.]*\) ms.*/\1/p' <<<"$line")"
    p95="$(sed -n 's/.*p95 \([0-9.]*\) ms.*/\1/p' <<<"$line")"
    printf '%-22s median %6s ms  p95 %6s ms  load %s\n' "$what" "${median:-?}" "${p95:-?}" "$(cut -d' ' -f1 /proc/loadavg)"
}

levels="$(grep -c '"id"' content/DB/Levels.json)"
for level in $(seq 1 "$levels"); do
    run "level $level" --level "$level" --frames 600 "$@"
done
run "fixture level1-win" --level 1 --input tests/fixtures/level1-win.txt --frames 5400 "$@"
run "fixture keys-win" --level 4 --input tests/fixtures/keys-win.txt --frames 4800 "$@"
run "fixture siege-win" --level 11 --input tests/fixtures/siege-win.txt --frames 6000 "$@"
