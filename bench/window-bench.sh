#!/usr/bin/env bash
# Measures the client's window beside a bare MonoGame window (bench/BareWindow) of the same .NET, in one run:
#   start-up    process start to the first presented frame: the client as ./play starts it, and the bare window
#   frames      process CPU per frame drawn back to back on every screen (login, home with its pop-up, the
#               lobbies, the wallet panel, the tables dealt and seated), against the bare loop of 100 sprites and
#               30 strings; each run's ratio is taken from the two measured side by side
#   rest        process CPU over 10 s on screens where nothing moves (under 0.3 s is the target), and on the
#               home screen, whose only motion is its floating icons, against the bare loop at 60 frames a second
# Each figure is taken RUNS times (default 3, after one warm-up run) and the median is printed: the machine may
# be busy with other work, so one run says little. Runs under Xvfb (started here when there is no DISPLAY); the
# software renderer then is Mesa's llvmpipe, whose threads are in the CPU figures.
#   bench/window-bench.sh            RUNS=5 bench/window-bench.sh      SHOTS=dir bench/window-bench.sh (screenshots)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" "$@"
fi

runs="${RUNS:-3}"
idle_seconds="${IDLE_SECONDS:-10}"
frames="${FRAMES:-300}"
shots="${SHOTS:-}"
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source tools/ensure-deps.sh

echo "building ..." >&2
dotnet build bench/Bench.csproj -c Release -o artifacts/bench -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/BareWindow/BareWindow.csproj -c Release -o artifacts/bare-window -nologo -v quiet -clp:ErrorsOnly >/dev/null
bare=artifacts/bare-window/bare-window
app=artifacts/bench/Bench

# Each client run gets a fresh local service and device store: a table seated in one run is not left over
# for the next, and a session stored by ./play does not open home instead of the login.
svc=""; store=""; log=""
stop_service() { [ -n "$svc" ] && kill "$svc" 2>/dev/null; wait "$svc" 2>/dev/null || true; rm -rf "$store" "$log"; svc=""; }
trap stop_service EXIT
start_service() {
  store="$(mktemp -d)"; log="$(mktemp)"
  node service/server.js --port 0 --stay >"$log" 2>&1 &
  svc=$!
  local port=""
  for _ in $(seq 1200); do
    port="$(sed -n 's/^LISTENING //p' "$log" | head -n 1)"
    [ -n "$port" ] && break
    sleep 0.05
  done
  [ -n "$port" ] || { cat "$log" >&2; echo "The local game service did not start." >&2; exit 1; }
  export ENGINE_DATA_DIR="$store" CARDGAME_API_HOST="http://127.0.0.1:$port" CARDGAME_SOCKET_HOST="http://127.0.0.1:$port" CARDGAME_SITE_HOST="http://127.0.0.1:$port"
}
# the client's window bench on a fresh service
client() { start_service; "$app" window "$@"; local rc=$?; stop_service; return $rc; }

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

startup_app() { start_service; CARDGAME_REPORT_FIRST_FRAME=1 ./play --quit-after 2; local rc=$?; stop_service; return $rc; }

# The screens: a key, a label and the window bench's arguments (the seeded player's session where one is needed).
me=(--set id=1 --set token=tok-1)
home=("${me[@]}" --scene HomePage --settle 4)
closed=("${home[@]}" --click Close --click Close) # the welcome picture, then the welcome bonus
quoted() { [ $# -gt 0 ] && printf '%q ' "$@" || true; }
declare -a keys labels
declare -A screen_args
screen() { keys+=("$1"); labels+=("$2"); shift 2; screen_args[${keys[-1]}]="$(quoted "$@")"; }
screen login "login (\"LoginRegister\")"
screen home "home with its welcome pop-up" "${home[@]}"
screen point_lobby "Point Rummy lobby" "${closed[@]}" --click "Tile Point Rummy"
screen pool_lobby "Pool Rummy lobby" "${closed[@]}" --click "Tile Pool Rummy"
screen tp_lobby "Teen Patti lobby" "${closed[@]}" --click "Tile Teen Patti"
screen tourney_lobby "tournament lobby (\"Select Tournament\")" "${me[@]}" --scene "Select Tournament" --settle 4
screen wallet "wallet: the add-cash panel" "${closed[@]}" --click AddCashButton
screen withdraw "wallet: the withdraw panel" "${closed[@]}" --click MenuButton --click WithdrawBtn
screen point "Point table, 6 seats, dealt" "${me[@]}" --set Getpointboot=8.00 --set Getpointplayer=6 --scene Rummy_13 --settle 20
screen pool "Pool table, 6 seats, dealt" "${me[@]}" --set Getpoolboot=10.00 --set Getpoolplayer=6 --set Getpooltableid=101 --scene Pool_Rummy --settle 20
screen deal "Deal table, 2 seats, dealt" "${me[@]}" --set Getdealid=201 --set Getdealboot=5.00 --set Getdealplayer=2 --scene DealRummy --settle 20
screen tp "Teen Patti table, dealt" "${me[@]}" --set Gettpboot=10 --scene TeenPatti_GamePlay --settle 12
# The still screens and the one that only loops.
declare -a rest_keys rest_labels
declare -A rest_args
rest() { rest_keys+=("$1"); rest_labels+=("$2"); shift 2; rest_args[${rest_keys[-1]}]="$(quoted "$@")"; }
rest login_idle "login left alone"
rest lobby_idle "Point Rummy lobby left alone" "${closed[@]}" --click "Tile Point Rummy"
rest hand_idle "Point table with a hand, nothing moving" "${me[@]}" --scene Rummy_13 --settle 4
rest tp_turn "Teen Patti table, a turn's bar counting down" "${me[@]}" --set Gettpboot=10 --scene TeenPatti_GamePlay --settle 12
rest home_loop "home: only the floating icons move" "${closed[@]}"

declare -A samples
take() { samples[$1]+="$2 "; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f", a / b }'; }

./play --quit-after 1 >/dev/null 2>&1 || true # builds the client as ./play runs it
dev_hand="rpa,rp2,rp3,bl5,bl6,bl7,rs9,rs10,rsj,bkq,bkk,bk3,rp9|rs9"
for i in $(seq 0 "$runs"); do
  if [ "$i" = 0 ]; then echo "warm-up run" >&2; else echo "run $i of $runs" >&2; fi
  s_bare="$(line FIRST_FRAME "$bare" startup)"
  s_app="$(line FIRST_FRAME startup_app)"
  for k in "${keys[@]}"; do
    eval "args=(${screen_args[$k]})"
    shot=()
    [ -n "$shots" ] && [ "$i" = 1 ] && shot=(--screenshot "$shots/$k.png")
    f_bare="$(line FRAME_MS "$bare" frame "$frames")"
    f_app="$(line FRAME_MS client "${args[@]}" "${shot[@]}" frame "$frames")"
    [ "$i" = 0 ] && continue
    take "frame_$k" "$(field "$f_app" 2)"; take "bare_$k" "$(field "$f_bare" 2)"
    take "ratio_$k" "$(ratio "$(field "$f_app" 2)" "$(field "$f_bare" 2)")"
    take "batches_$k" "$(field "$f_app" 6)"
  done
  l_bare="$(line IDLE_CPU "$bare" loop "$idle_seconds")"
  for k in "${rest_keys[@]}"; do
    eval "args=(${rest_args[$k]})"
    if [ "$k" = hand_idle ]; then r="$(CARDGAME_DEV_HAND="$dev_hand" line IDLE_CPU client "${args[@]}" idle "$idle_seconds")"
    else r="$(line IDLE_CPU client "${args[@]}" idle "$idle_seconds")"; fi
    [ "$i" = 0 ] && continue
    take "rest_$k" "$(field "$r" 1)"; take "restframes_$k" "$(field "$r" 2)"
    take "restratio_$k" "$(ratio "$(field "$r" 1)" "$(field "$l_bare" 1)")"
  done
  [ "$i" = 0 ] && continue
  take startup_app "$(field "$s_app" 1)"; take startup_bare "$(field "$s_bare" 1)"
  take startup_ratio "$(ratio "$(field "$s_app" 1)" "$(field "$s_bare" 1)")"
  take bare_loop "$(field "$l_bare" 1)"
done

median() { tr ' ' '\n' | sed '/^$/d' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
m() { echo "${samples[$1]}" | median; }
echo
echo "commit $(git rev-parse --short HEAD), $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg); median of $runs runs"
echo
echo "| screen | CPU per frame | bare loop | ratio (target at most 1.3×) | batches |"
echo "|---|---|---|---|---|"
printf '| start-up to the first presented frame | %s ms | %s ms | %s× (target 1.5×) | |\n' "$(m startup_app)" "$(m startup_bare)" "$(m startup_ratio)"
for n in "${!keys[@]}"; do
  k="${keys[$n]}"
  printf '| %s | %s ms | %s ms | %s× | %s |\n' "${labels[$n]}" "$(m "frame_$k")" "$(m "bare_$k")" "$(m "ratio_$k")" "$(m "batches_$k")"
done
echo
echo "| screen left for ${idle_seconds} s | CPU | frames drawn | against the bare 60 fps loop ($(m bare_loop) s) |"
echo "|---|---|---|---|"
for n in "${!rest_keys[@]}"; do
  k="${rest_keys[$n]}"
  printf '| %s | %s s | %s | %s× |\n' "${rest_labels[$n]}" "$(m "rest_$k")" "$(m "restframes_$k")" "$(m "restratio_$k")"
done
