#!/usr/bin/env bash
# Runs the built test assemblies, each in a few processes at once that share out its test classes: each
# process takes the next class no other has taken (TEST_CLAIMS, tests/Shared/SharedTestRun.cs). The engine world
# is one per process, so one process runs its classes one after another.
# Prints the details of what failed, then one line: "N passed, N failed[, N skipped]". Exits non-zero when
# anything failed or a test process ended without its results. Arguments go to each `dotnet test`.
#
#   tools/run-test-processes.sh [dotnet test arguments...]      (called by ./test after the build)
#
# TEST_PROCESSES overrides the number of processes of the client tests (the slow ones; by default half the
# cores, from 4 to 6, never more than the cores); 1 runs each assembly in one process. TEST_RESULTS names a
# folder that keeps, in a new folder of each run, each process's TRX file and output (to see where the time
# goes); without it they are removed.
set -uo pipefail
cd "$(dirname "$0")/.."

# The test runner's own processes too run for less than a minute: no profiling tier (as the test projects set).
export DOTNET_TieredPGO=0

cores="$(nproc 2>/dev/null || echo 2)"
# Half the cores, from 4 to 6: each process keeps about one core busy, with its local service beside it, and the
# machine is shared with other runs.
default_procs=$((cores / 2))
[ "$default_procs" -ge 4 ] || default_procs=4
[ "$default_procs" -le 6 ] || default_procs=6
client_procs="${TEST_PROCESSES:-$default_procs}"
engine_procs=2
[ "$client_procs" -ge 1 ] 2>/dev/null || { echo "TEST_PROCESSES must be a positive number." >&2; exit 2; }
[ "$client_procs" -le "$cores" ] || client_procs="$cores"
[ "$engine_procs" -le "$client_procs" ] || engine_procs="$client_procs"

runs=()
for entry in "Engine.Tests:$engine_procs" "Client.Tests:$client_procs"; do
  name="${entry%%:*}"
  procs="${entry##*:}"
  dll="tests/$name/bin/Release/net10.0/$name.dll"
  [ -f "$dll" ] || { echo "$dll is missing: build first (./test does)." >&2; exit 2; }
  for k in $(seq 1 "$procs"); do runs+=("$name:$k/$procs"); done
done

if [ -n "${TEST_RESULTS:-}" ]; then
  mkdir -p "$TEST_RESULTS"
  out="$(mktemp -d "$TEST_RESULTS/run.XXXXXX")"
else
  out="$(mktemp -d)"
  trap 'rm -rf "$out"' EXIT
fi
for entry in Engine.Tests Client.Tests; do mkdir "$out/claims-$entry"; done

# A run "Name:k/n" is process k of n of the assembly Name; its files are named after $id.
parse_run() { name="${1%%:*}" group="${1##*:}"; id="$name-${group%/*}"; }

pids=()
for run in "${runs[@]}"; do
  parse_run "$run"
  (
    TEST_CLAIMS="$out/claims-$name" dotnet test "tests/$name/bin/Release/net10.0/$name.dll" --nologo \
      --logger "trx;LogFileName=$id.trx" --results-directory "$out" "$@" >"$out/$id.log" 2>&1
    echo $? >"$out/$id.rc"
  ) &
  pids+=($!)
done
wait "${pids[@]}"

# One counter of a TRX file's <Counters .../> element.
counter() { sed -n "s/.*<Counters [^>]*\b$2=\"\([0-9]*\)\".*/\1/p" "$1" | head -n 1; }

passed=0 failed=0 skipped=0 broken=0
for run in "${runs[@]}"; do
  parse_run "$run"
  rc="$(cat "$out/$id.rc" 2>/dev/null || echo 1)"
  trx="$out/$id.trx"
  p=0 f=0 s=0
  if [ -f "$trx" ] && grep -q '<Counters ' "$trx"; then
    p="$(counter "$trx" passed)"; f="$(counter "$trx" failed)"
    s=$(($(counter "$trx" total) - $(counter "$trx" executed)))
    f=$((f + $(counter "$trx" error) + $(counter "$trx" timeout) + $(counter "$trx" aborted)))
  fi
  passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))
  if [ "$rc" != 0 ] || [ "$f" -gt 0 ]; then
    echo "=== $name, process $group (exit $rc) ==="
    # The failures as dotnet test tells them, without its per-run banners and summary.
    grep -v -E '^(Test run for |A total of [0-9]+ test files? matched|Results File: |(Passed|Failed)!  - )' "$out/$id.log"
    if [ "$f" -eq 0 ]; then
      echo "($name, process $group ended without a failed test to show: counted as one failure)"
      broken=$((broken + 1))
    fi
    echo
  fi
done
failed=$((failed + broken))

line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$failed" -eq 0 ]
