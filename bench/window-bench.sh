#!/usr/bin/env bash
# Measures the client's window beside a bare MonoGame window (bench/BareWindow) of the same .NET, in one run:
#   start-up    process start to the first presented frame: the client as ./play starts it, and the bare window
#   frame       milliseconds per frame drawn back to back: the login screen, and the bare loop of 100 sprites
#               and 30 strings
#   idle        process CPU seconds over 10 s on "LoginRegister" left alone, and the same screen with one
#               looping tween on it
# Each figure is taken RUNS times (default 5, after one warm-up run) and the median and the minimum are printed:
# the machine may be busy with other work, so one run says little. Runs under Xvfb (started here when there is
# no DISPLAY); the software renderer then is Mesa's llvmpipe, whose threads are in the CPU figures.
#   bench/window-bench.sh            RUNS=9 bench/window-bench.sh
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" "$@"
fi

runs="${RUNS:-5}"
idle_seconds="${IDLE_SECONDS:-10}"
frames="${FRAMES:-600}"
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# A device store of its own: a session stored by an earlier ./play would open the home screen instead of the login.
ENGINE_DATA_DIR="$(mktemp -d)"
export ENGINE_DATA_DIR
trap 'rm -rf "$ENGINE_DATA_DIR"' EXIT
source tools/ensure-deps.sh

echo "building ..." >&2
dotnet build bench/Bench.csproj -c Release -o artifacts/bench -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/BareWindow/BareWindow.csproj -c Release -o artifacts/bare-window -nologo -v quiet -clp:ErrorsOnly >/dev/null
bare=artifacts/bare-window/bare-window
app=artifacts/bench/Bench

# One local service for the client's window runs (./play starts its own for the start-up runs).
log="$(mktemp)"
node service/server.js --port 0 --stay >"$log" 2>&1 &
svc=$!
trap 'kill $svc 2>/dev/null || true; rm -f "$log"; rm -rf "$ENGINE_DATA_DIR"' EXIT
port=""
for _ in $(seq 200); do
  port="$(sed -n 's/^LISTENING //p' "$log" | head -n 1)"
  [ -n "$port" ] && break
  sleep 0.05
done
[ -n "$port" ] || { cat "$log" >&2; echo "The local game service did not start." >&2; exit 1; }
export CARDGAME_API_HOST="http://127.0.0.1:$port" CARDGAME_SOCKET_HOST="http://127.0.0.1:$port" CARDGAME_SITE_HOST="http://127.0.0.1:$port"

# the line that starts with KEY in a command's output; fails loudly when there is none
line() {
  local key="$1"; shift
  local out v
  out="$("$@" 2>&1)" || true
  v="$(printf '%s\n' "$out" | awk -v k="$key" '$1 == k { print; exit }')"
  [ -n "$v" ] || { echo "no $key from: $*" >&2; printf '%s\n' "$out" | tail -n 5 >&2; return 1; }
  echo "$v"
}
field() { echo "$1" | awk -v n="$2" '{ print $(n + 1) }'; }

startup_app() { CARDGAME_REPORT_FIRST_FRAME=1 ./play --quit-after 2; }

declare -A samples
take() { samples[$1]+="$2 "; }

./play --quit-after 1 >/dev/null 2>&1 || true # builds the client as ./play runs it
for i in $(seq 0 "$runs"); do
  if [ "$i" = 0 ]; then echo "warm-up run" >&2; else echo "run $i of $runs" >&2; fi
  s_bare="$(line FIRST_FRAME "$bare" startup)"
  s_app="$(line FIRST_FRAME startup_app)"
  f_bare="$(line FRAME_MS "$bare" frame "$frames")"
  f_app="$(line FRAME_MS "$app" window frame "$frames")"
  i_app="$(line IDLE_CPU "$app" window idle "$idle_seconds")"
  t_app="$(line IDLE_CPU "$app" window tween "$idle_seconds")"
  [ "$i" = 0 ] && continue
  take startup_bare "$(field "$s_bare" 1)"; take startup_app "$(field "$s_app" 1)"
  take frame_bare "$(field "$f_bare" 1)"; take frame_app "$(field "$f_app" 1)"
  take cpu_bare "$(field "$f_bare" 2)"; take cpu_app "$(field "$f_app" 2)"
  take idle "$(field "$i_app" 1)"; take tween "$(field "$t_app" 1)"
  take idle_frames "$(field "$i_app" 2)"; take tween_frames "$(field "$t_app" 2)"
  for k in startup frame cpu; do # each run's own ratio: the two ran back to back, on the same machine load
    take "${k}_ratio" "$(awk -v a="$(echo "${samples[${k}_app]}" | awk '{ print $NF }')" -v b="$(echo "${samples[${k}_bare]}" | awk '{ print $NF }')" 'BEGIN { printf "%.3f", a / b }')"
  done
  take idle_ratio "$(awk -v a="$(field "$i_app" 1)" -v b="$(field "$t_app" 1)" 'BEGIN { printf "%.4f", a / b }')"
done

median() { tr ' ' '\n' | sed '/^$/d' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
minimum() { tr ' ' '\n' | sed '/^$/d' | sort -g | head -n 1; }
row() { # label key-client key-yardstick unit [ratio-key]
  local ma mb na nb ratio
  ma="$(echo "${samples[$2]}" | median)"; na="$(echo "${samples[$2]}" | minimum)"
  mb="$(echo "${samples[$3]}" | median)"; nb="$(echo "${samples[$3]}" | minimum)"
  ratio=""
  [ -n "${5:-}" ] && ratio="$(echo "${samples[$5]}" | median)×"
  printf '| %s | %s %s (min %s) | %s %s (min %s) | %s |\n' "$1" "$ma" "$4" "$na" "$mb" "$4" "$nb" "$ratio"
}
echo
echo "commit $(git rev-parse --short HEAD), $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg); median of $runs runs"
echo
echo "| measure | client | yardstick | ratio (median of each run's own) |"
echo "|---|---|---|---|"
row "start-up to the first presented frame (client vs bare window)" startup_app startup_bare ms startup_ratio
row "a drawn frame, wall time (login screen vs bare loop)" frame_app frame_bare ms frame_ratio
row "a drawn frame, process CPU (login screen vs bare loop)" cpu_app cpu_bare ms cpu_ratio
row "CPU over ${idle_seconds} s (\"LoginRegister\" idle vs with a running tween)" idle tween s idle_ratio
row "frames drawn in those ${idle_seconds} s" idle_frames tween_frames ""
