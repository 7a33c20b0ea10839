#!/usr/bin/env bash
# Runs every benchmark once (BenchmarkDotNet's dry job, in process, no time judged), each class in a process of its
# own so that none leans on what another loaded. Exits 1 naming the classes that failed. Build first:
#   dotnet build bench/Kethrune.Bench -c Release
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bench=bench/Kethrune.Bench/bin/Release/net10.0/Kethrune.Bench.dll
artifacts=$(mktemp -d)
trap 'rm -rf "$artifacts"' EXIT
classes=$(dotnet "$bench" --list flat | grep '^Kethrune\.Bench\.' | sed 's/\.[^.]*$//' | sort -u)
[ -n "$classes" ] || { echo "bench smoke: no benchmarks listed" >&2; exit 1; }
failed=()
for class in $classes; do
    start=$SECONDS
    if dotnet "$bench" --smoke --filter "$class.*" --artifacts "$artifacts/${class##*.}" >"$artifacts/${class##*.}.log" 2>&1; then
        echo "bench smoke: ${class##*.} ok ($((SECONDS - start)) s)"
    else
        echo "bench smoke: ${class##*.} FAILED ($((SECONDS - start)) s); its log:"
        grep -E 'Exception|bench: |error' "$artifacts/${class##*.}.log" | head -20
        failed+=("${class##*.}")
    fi
done
# The memory walk, briefly: a few rounds over the screens (an hour is --bench-memory 3600; --window draws them).
start=$SECONDS
if dotnet "$bench" --bench-memory 10 >"$artifacts/memory.log" 2>&1 && grep -q '^memory walk' "$artifacts/memory.log"; then
    echo "bench smoke: memory walk ok ($((SECONDS - start)) s)"
else
    echo "bench smoke: memory walk FAILED ($((SECONDS - start)) s); its log:"
    grep -E 'Exception|^round|^memory walk' "$artifacts/memory.log" | tail -20
    failed+=("memory walk")
fi
[ ${#failed[@]} -eq 0 ] || { echo "bench smoke: failed: ${failed[*]}" >&2; exit 1; }
echo "bench smoke: every benchmark ran"
