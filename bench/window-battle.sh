#!/bin/bash
# The battle of N a side (default 5,000) headless and in the window: first the headless world step beside the
# plain loop over arrays (the bench's battle scenario), then the game playing the same battle in a window
# under a virtual display with software GL, its frame times from --stats.
# Usage: bench/window-battle.sh [UNITS] [WIDTHxHEIGHT] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
units="${1:-5000}"
size="${2:-1280x720}"
frames="${3:-1500}"
dotnet build bench/Kingsmarch.Bench -c Release -v quiet -nologo >/dev/null
dotnet build src/Kingsmarch.Desktop -c Release -v quiet -nologo >/dev/null
bench=(dotnet bench/Kingsmarch.Bench/bin/Release/net10.0/Kingsmarch.Bench.dll battle --units "$units")
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "headless, load $(cut -d' ' -f1 /proc/loadavg):"
"${bench[@]}" | grep -E '^(march|battle)|ns per living unit'

"${bench[@]}" --write-content "$work/content" >/dev/null
line="$(xvfb-run -a -s "-screen 0 ${size%x*}x${size#*x}x24" dotnet run --project src/Kingsmarch.Desktop -c Release --no-build -- \
    --content-dir "$work/content" --level 1 --data-dir "$work/data" --window "$size" --frames "$frames" --stats 2>&1 | grep '^Stats:' || true)"
echo "window $size, $frames frames, load $(cut -d' ' -f1 /proc/loadavg):"
echo "${line:-no Stats line: the game did not finish}"
