#!/usr/bin/env bash
# The window bench before and after a change, in one run: builds this checkout's bench and the one in BASE (another
# worktree, e.g. `git worktree add --detach ../base main` with this checkout's bench/Kethrune.Bench/*.cs and project copied
# in), then runs each scene on both, alternating, on one virtual display.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
base="${1:?usage: bench/draw-bench.sh BASE_CHECKOUT [scene...]}"
shift
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(floor empty sprites labels title sprites-moving labels-moving)
for tree in "$base" "$here"; do
    dotnet build "$tree/bench/Kethrune.Bench" -c Release -v q -nologo >/dev/null
done
run() {
    for scene in "${scenes[@]}"; do
        for tree in "$base" "$here"; do
            label=$([ "$tree" = "$base" ] && echo before || echo after)
            out=$(cd "$tree/bench/Kethrune.Bench" && dotnet bin/Release/net10.0/Kethrune.Bench.dll --bench-draw "$scene" 2>/dev/null || true)
            line=$(echo "$out" | grep -E "^$scene " | tail -n 1 || true)
            echo "$label  ${line:-$scene (not run)}"
            split=$(echo "$out" | grep -E "^$scene split:" | tail -n 1 || true)
            [ -z "$split" ] || echo "$label    $split"
        done
    done
}
export -f run
export base here
export scenes_list="${scenes[*]}"
xvfb-run -a -s "-screen 0 1280x800x24" bash -c 'scenes=($scenes_list); '"$(declare -f run)"'; run'
