#!/usr/bin/env bash
# Runs every test on a loaded machine: one build, then ROUNDS (default 3) rounds of two whole test runs side by side
# (the run step of ./test twice at once, each with its processes and local services), so each run shares the
# machine with the other besides whatever else runs. Prints each run's "N passed, N failed" line and the load
# average; exits non-zero when any run failed. The tests hold on a busy machine when every round passes.
#
#   tools/test-under-load.sh            ROUNDS=5 tools/test-under-load.sh
set -uo pipefail
cd "$(dirname "$0")/.."
WANT_XVFB=1 source tools/ensure-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ENGINE_AUDIO=off ALSOFT_DRIVERS=null

if ! build="$(dotnet build CardGames.slnx -c Release -nologo -v quiet -clp:ErrorsOnly 2>&1)"; then
  printf '%s\n' "$build"
  echo "The build failed."
  exit 1
fi

run() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s '-screen 0 1280x720x24' tools/run-test-processes.sh
  else
    tools/run-test-processes.sh
  fi
}

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
failed=0
for round in $(seq 1 "${ROUNDS:-3}"); do
  start=$SECONDS
  run >"$out/a.txt" 2>&1 &
  a=$!
  run >"$out/b.txt" 2>&1 &
  b=$!
  wait "$a" || failed=1
  wait "$b" || failed=1
  echo "round $round ($((SECONDS - start)) s, load average $(cut -d' ' -f1-3 /proc/loadavg)): $(tail -n 1 "$out/a.txt") | $(tail -n 1 "$out/b.txt")"
  for f in a b; do
    tail -n 1 "$out/$f.txt" | grep -q ' 0 failed' || { sed '$d' "$out/$f.txt"; failed=1; }
  done
done
exit "$failed"
