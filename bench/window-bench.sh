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
#   bench/window-bench.sh            RUNS=5 bench/window-bench.sh      SHOTS=dir bench/window-bench.sh (each screen's picture)
#   ONLY="pool tp" bench/window-bench.sh   (only the screens and rest figures of those keys, beside the start-up)
#   WHOLE=1 bench/window-bench.sh          (each screen also drawn whole every frame, without the kept picture)
#   WARMUP=0 bench/window-bench.sh         (no warm-up run first)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" "$@"
fi

runs="${RUNS:-3}"
idle_seconds="${IDLE_SECONDS:-10}"
frames="${FRAMES:-300}"
shots="${SHOTS:-}"
only="${ONLY:-}"
whole="${WHOLE:-0}"
warmup="${WARMUP:-1}"
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source tools/ensure-deps.sh

echo "building ..." >&2
dotnet build bench/Bench.csproj -c Release -o artifacts/bench -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/BareWindow/BareWindow.csproj -c Release -o artifacts/bare-window -nologo -v quiet -clp:ErrorsOnly >/dev/null
bare=artifacts/bare-window/bare-window
app=artifacts/bench/Bench

# Each client run gets a fresh local service, database and device store: a table seated or a fee paid in one run
# is not left over for the next, and a session stored by ./play does not open home instead of the login.
svc=""; store=""; log=""; helper=""
stop_service() {
  [ -n "$helper" ] && kill "$helper" 2>/dev/null; wait "$helper" 2>/dev/null || true; helper=""
  [ -n "$svc" ] && kill "$svc" 2>/dev/null; wait "$svc" 2>/dev/null || true; rm -rf "$store" "$log"; svc=""
}
trap stop_service EXIT
start_service() {
  store="$(mktemp -d)"; log="$(mktemp)"
  # An API token of this run's own, known to the service, the client and the preparations' requests.
  SERVICE_API_TOKEN="$(od -An -tx1 -N32 /dev/urandom | tr -d ' \n')"
  export SERVICE_API_TOKEN CARDGAME_API_TOKEN="$SERVICE_API_TOKEN"
  # A database of its own, started empty: the player's own file (the default) is neither read nor changed.
  node service/server.js --port 0 --stay --fresh --db "$store/service.db" >"$log" 2>&1 &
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
# A request to the fresh service (a test control, or a player's form post): post PATH JSON, post_form PATH FIELD...
post() { curl -sf -X POST -H 'Content-Type: application/json' --data "$2" "$CARDGAME_API_HOST$1"; }
post_form() {
  local p="$1"; shift; local a=(); for f in "$@"; do a+=(--data-urlencode "$f"); done
  curl -sf -X POST -H @- "${a[@]}" "$CARDGAME_API_HOST$p" <<<"Token: $SERVICE_API_TOKEN" # the header not on a command line
}

# What a screen needs of the service before the client opens it (run once the service is up; "" for nothing).
prep=""
# Teen Patti: the player's new table is filled with four computer players, so all five seats are taken.
tp_full() { post /__test/teenpatti/deal '{"bots":4}' >/dev/null; }
# The tournament table: a tournament of two-seat tables the seeded player has joined (its fee paid as a player
# pays it), with its seats open. Once the client has taken its seat, the round is moved to start in a second: the
# table counts down and deals as it does for a player who sat down early.
tournament_seated() {
  local id
  id="$(post /__test/tournaments '{"name":"Bench Cup","fee":10,"prize":100,"max_player":4,"seats":2,"rounds":2,"deals":2,"start_in":3600}' | jq -r .id)"
  post_form /api/rummy-tournament/participate user_id=1 token=tok-1 "tournament_id=$id" | jq -e '.code == 200' >/dev/null \
    || { echo "window bench: the seeded player could not join the bench's tournament" >&2; return 1; }
  post "/__test/tournaments/$id" '{"start_in":300}' >/dev/null
  ( for _ in $(seq 1200); do
      if curl -sf "$CARDGAME_API_HOST/__test/tournaments" | jq -e --arg id "$id" '.[] | select((.id | tostring) == $id) | .tables[] | select(.players | index("1")) | .table_id != null' >/dev/null; then
        post "/__test/tournaments/$id" '{"start_in":1}' >/dev/null; exit 0
      fi
      sleep 0.1
    done ) &
  helper=$!
  tournament_id="$id"
}
tournament_id=""

# the client's window bench on a fresh service, after the screen's preparation
client() {
  start_service
  if [ -n "$prep" ]; then "$prep" || { stop_service; return 1; }; fi
  local a=() v
  for v in "$@"; do a+=("${v//@tournament/$tournament_id}"); done # the id of the tournament the preparation made
  "$app" window "${a[@]}"; local rc=$?; stop_service; return $rc
}

# the line that starts with KEY in a command's output; fails loudly when there is none
line() {
  local key="$1"; shift
  local out v rc=0
  out="$("$@" 2>&1)" || rc=$?
  v="$(printf '%s\n' "$out" | awk -v k="$key" '$1 == k { print; exit }')"
  [ -n "$v" ] || { echo "no $key (exit code $rc) from: $*" >&2; printf '%s\n' "$out" | tail -n 5 >&2; return 1; }
  echo "$v"
}
field() { echo "$1" | awk -v n="$2" '{ print $(n + 1) }'; }

startup_app() { start_service; CARDGAME_REPORT_FIRST_FRAME=1 ./play --quit-after 2; local rc=$?; stop_service; return $rc; }

# The screens: a key, a label and the window bench's arguments (the seeded player's session where one is needed).
me=(--set id=1 --set token=tok-1)
home=("${me[@]}" --scene HomePage --settle 4)
closed=("${home[@]}" --click Close --click Close) # the welcome picture, then the welcome bonus
quoted() { [ $# -gt 0 ] && printf '%q ' "$@" || true; }
declare -a keys=() labels=()
declare -A screen_args preps
wanted() { [ -z "$only" ] || [[ " $only " == *" $1 "* ]]; }
# screen KEY LABEL [--prep FUNCTION] ARGS...
screen() {
  wanted "$1" || return 0
  keys+=("$1"); labels+=("$2"); shift 2
  if [ "${1:-}" = --prep ]; then preps[${keys[-1]}]="$2"; shift 2; fi
  screen_args[${keys[-1]}]="$(quoted "$@")"
}
screen login "login (\"LoginRegister\")"
screen home "home with its welcome pop-up" "${home[@]}"
screen point_lobby "Point Rummy lobby" "${closed[@]}" --click "Tile Point Rummy"
screen pool_lobby "Pool Rummy lobby" "${closed[@]}" --click "Tile Pool Rummy"
screen deal_lobby "Deal Rummy lobby" "${closed[@]}" --click "Tile Deal Rummy"
screen tp_lobby "Teen Patti lobby" "${closed[@]}" --click "Tile Teen Patti"
screen tourney_lobby "tournament lobby (\"Select Tournament\")" "${me[@]}" --scene "Select Tournament" --settle 4
screen wallet "wallet: the add-cash panel" "${closed[@]}" --click AddCashButton
screen withdraw "wallet: the withdraw panel" "${closed[@]}" --click MenuButton --click WithdrawBtn
screen statement "wallet: the statement panel" "${closed[@]}" --click MenuButton --click StatementBtn
screen history "wallet: the game history panel" "${closed[@]}" --click MenuButton --click HistoryBtn
screen point "Point table, 6 seats, dealt" "${me[@]}" --set Getpointboot=8.00 --set Getpointplayer=6 --scene Rummy_13 --dealt 6 --settle 4
# (the Pool lobby's row 105 is the pool of 10.00 for 6 players; 101 to 104 are the pools for 2)
screen pool "Pool table, 6 seats, dealt" "${me[@]}" --set Getpoolboot=10.00 --set Getpoolplayer=6 --set Getpooltableid=105 --scene Pool_Rummy --dealt 6 --settle 4
screen deal "Deal table, 2 seats, dealt" "${me[@]}" --set Getdealid=201 --set Getdealboot=5.00 --set Getdealplayer=2 --scene DealRummy --dealt 2 --settle 4
screen tournament "tournament table (\"Tournament_Rummy\"), 2 seats, dealt" --prep tournament_seated "${me[@]}" --set m_id=@tournament --scene Tournament_Rummy --dealt 2 --settle 4
screen tp "Teen Patti table, 5 seats, dealt" --prep tp_full "${me[@]}" --set Gettpboot=10 --scene TeenPatti_GamePlay --dealt 5 --settle 4
# The still screens and the one that only loops.
declare -a rest_keys=() rest_labels=()
declare -A rest_args
rest() { wanted "$1" || return 0; rest_keys+=("$1"); rest_labels+=("$2"); shift 2; rest_args[${rest_keys[-1]}]="$(quoted "$@")"; }
rest login_idle "login left alone"
rest lobby_idle "Point Rummy lobby left alone" "${closed[@]}" --click "Tile Point Rummy"
rest hand_idle "Point table with a hand, nothing moving" "${me[@]}" --scene Rummy_13 --settle 10
rest tp_turn "Teen Patti table, a turn's bar counting down" "${me[@]}" --set Gettpboot=10 --scene TeenPatti_GamePlay --settle 12
rest home_loop "home: only the floating icons move" "${closed[@]}"

declare -A samples
take() { samples[$1]+="$2 "; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f", a / b }'; }

./play --quit-after 1 >/dev/null 2>&1 || true # builds the client as ./play runs it
dev_hand="rpa,rp2,rp3,bl5,bl6,bl7,rs9,rs10,rsj,bkq,bkk,bk3,rp9|rs9"
for i in $(seq "$((1 - warmup))" "$runs"); do
  if [ "$i" = 0 ]; then echo "warm-up run" >&2; else echo "run $i of $runs" >&2; fi
  s_bare="$(line FIRST_FRAME "$bare" startup)"
  s_app="$(line FIRST_FRAME startup_app)"
  for k in "${keys[@]}"; do
    eval "args=(${screen_args[$k]})"
    shot=()
    [ -n "$shots" ] && [ "$i" = 1 ] && shot=(--screenshot "$shots/$k.png")
    f_bare="$(line FRAME_MS "$bare" frame "$frames")"
    prep="${preps[$k]:-}"
    f_app="$(line FRAME_MS client "${args[@]}" "${shot[@]}" frame "$frames")"
    if [ "$whole" = 1 ] && [ "$i" != 0 ]; then f_whole="$(line FRAME_MS client "${args[@]}" --whole frame "$frames")"; fi
    prep=""
    [ "$i" = 0 ] && continue
    if [ "$whole" = 1 ]; then take "whole_$k" "$(field "$f_whole" 2)"; fi
    take "frame_$k" "$(field "$f_app" 2)"; take "bare_$k" "$(field "$f_bare" 2)"
    take "ratio_$k" "$(ratio "$(field "$f_app" 2)" "$(field "$f_bare" 2)")"
    take "batches_$k" "$(field "$f_app" 6)"
  done
  if [ "${#rest_keys[@]}" -gt 0 ]; then l_bare="$(line IDLE_CPU "$bare" loop "$idle_seconds")"; fi
  for k in "${rest_keys[@]}"; do
    eval "args=(${rest_args[$k]})"
    shot=()
    [ -n "$shots" ] && [ "$i" = 1 ] && shot=(--screenshot "$shots/rest_$k.png")
    if [ "$k" = hand_idle ]; then r="$(CARDGAME_DEV_HAND="$dev_hand" line IDLE_CPU client "${args[@]}" "${shot[@]}" idle "$idle_seconds")"
    else r="$(line IDLE_CPU client "${args[@]}" "${shot[@]}" idle "$idle_seconds")"; fi
    [ "$i" = 0 ] && continue
    take "rest_$k" "$(field "$r" 1)"; take "restframes_$k" "$(field "$r" 2)"
    take "restratio_$k" "$(ratio "$(field "$r" 1)" "$(field "$l_bare" 1)")"
  done
  [ "$i" = 0 ] && continue
  take startup_app "$(field "$s_app" 1)"; take startup_bare "$(field "$s_bare" 1)"
  take startup_ratio "$(ratio "$(field "$s_app" 1)" "$(field "$s_bare" 1)")"
  if [ "${#rest_keys[@]}" -gt 0 ]; then take bare_loop "$(field "$l_bare" 1)"; fi
done

median() { tr ' ' '\n' | sed '/^$/d' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
m() { echo "${samples[$1]}" | median; }
echo
echo "commit $(git rev-parse --short HEAD), $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg); median of $runs runs"
echo
if [ "$whole" = 1 ]; then
  echo "| screen | CPU per frame | bare loop | ratio (target at most 1.3×) | batches | drawn whole every frame |"
  echo "|---|---|---|---|---|---|"
else
  echo "| screen | CPU per frame | bare loop | ratio (target at most 1.3×) | batches |"
  echo "|---|---|---|---|---|"
fi
printf '| start-up to the first presented frame | %s ms | %s ms | %s× (target 1.5×) | |%s\n' "$(m startup_app)" "$(m startup_bare)" "$(m startup_ratio)" "$([ "$whole" = 1 ] && echo ' |')"
for n in "${!keys[@]}"; do
  k="${keys[$n]}"
  extra=""
  [ "$whole" = 1 ] && extra=" $(m "whole_$k") ms |"
  printf '| %s | %s ms | %s ms | %s× | %s |%s\n' "${labels[$n]}" "$(m "frame_$k")" "$(m "bare_$k")" "$(m "ratio_$k")" "$(m "batches_$k")" "$extra"
done
[ "${#rest_keys[@]}" -gt 0 ] || exit 0
echo
echo "| screen left for ${idle_seconds} s | CPU | frames drawn | against the bare 60 fps loop ($(m bare_loop) s) |"
echo "|---|---|---|---|"
for n in "${!rest_keys[@]}"; do
  k="${rest_keys[$n]}"
  printf '| %s | %s s | %s | %s× |\n' "${rest_labels[$n]}" "$(m "rest_$k")" "$(m "restframes_$k")" "$(m "restratio_$k")"
done
