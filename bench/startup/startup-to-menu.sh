#!/usr/bin/env bash
# Times the start of the game in a window, from the process's launch to the first frame of the main menu, with the
# embedded backend starting in the background. Each run prints the run report's "startup" member; the last line
# gives the medians.
#
#   bench/startup/startup-to-menu.sh [RUNS] [first|again] [GAME OPTION ...]
#
# first (the default): every run on a fresh data folder, as a new install (the backend seeds its database);
# again: every run on one data folder that a warm-up run has set up, as a player's later starts.
# Game options after these go to every run: --cloud http://127.0.0.1:1 starts with no backend at all, to compare.
# Needs the Release build (dotnet build Wheelwright.slnx -c Release) and xvfb-run; a display in DISPLAY is used
# when there is one.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-7}
mode=${2:-first}
shift $(( $# < 2 ? $# : 2 ))
game=src/Wheelwright/bin/Release/net10.0/wheelwright.dll
[ -f "$game" ] || { echo "startup-to-menu: build first: dotnet build Wheelwright.slnx -c Release" >&2; exit 2; }
extra=("$@")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

run() {
    local data=$1
    # Enough frames to reach the menu on a slow software renderer; the report is the last line.
    if [ -n "${DISPLAY:-}" ]; then dotnet "$game" --frames 30 --data "$data" "${extra[@]}" 2>/dev/null | tail -n 1
    else xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --frames 30 --data "$data" "${extra[@]}" 2>/dev/null | tail -n 1; fi
}

[ "$mode" = again ] && run "$work/data" >/dev/null
for i in $(seq "$runs"); do
    if [ "$mode" = again ]; then run "$work/data"; else run "$work/data$i"; fi
done | python3 -c '
import json, statistics, sys
ms, backend = [], []
for line in sys.stdin:
    s = json.loads(line)["startup"]
    print(json.dumps(s))
    if s["interactiveMs"] is not None: ms.append(s["interactiveMs"])
    if s["backendReadyMs"] is not None: backend.append(s["backendReadyMs"])
ready = f"backend ready at {statistics.median(backend):.0f} ms (median)" if backend else "no embedded backend"
print(f"median to the menu {statistics.median(ms):.0f} ms (min {min(ms):.0f}, max {max(ms):.0f}) over {len(ms)} runs; {ready}")
'
