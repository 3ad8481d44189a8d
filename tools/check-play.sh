#!/usr/bin/env bash
# Checks ./play as a person uses it, under Xvfb (started here when there is no DISPLAY):
#   - a relative --screenshot path lands in the folder ./play was started in, not in the repository;
#   - a second start with nothing changed does not build again;
#   - INT, TERM and HUP sent to ./play end the client and the local service, and the client closes
#     cleanly (exit status 0) rather than being killed;
#   - with music and sounds on and the real audio back end, the console stays quiet about the sound system:
#     where it finds no sound card (a container, Xvfb) its notices ("ALSA lib ...", eight of them) are not
#     printed one by one, and at most one "Audio:" line says what happened;
#   - the set-up has installed the window's helpers (xdg-open, and zenity or kdialog), or said why it could not.
# Not part of ./test: the first run builds the client (a ReadyToRun publish).
#   tools/check-play.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" "$@"
fi
export ENGINE_AUDIO=off ALSOFT_DRIVERS=null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export ENGINE_DATA_DIR="$work/data"
failed=0
fail() { echo "FAIL: $*" >&2; failed=1; }
pass() { echo "ok: $*"; }

cd "$work"
# A shot.png already in the repository (the README's screenshot command run from there) is not this run's.
before="$(stat -c '%y %s' "$root/shot.png" 2>/dev/null || true)"
"$root/play" --quit-after 3 --screenshot shot.png >"$work/first.log" 2>&1 || fail "./play --quit-after 3 exited $?: $(tail -n 3 "$work/first.log")"
[ -s "$work/shot.png" ] && pass "the screenshot is in the folder ./play was started in" || fail "no shot.png in $work"
[ "$(stat -c '%y %s' "$root/shot.png" 2>/dev/null || true)" = "$before" ] || fail "a shot.png was written inside the repository"

start=$(date +%s%N)
"$root/play" --quit-after 0.5 >"$work/second.log" 2>&1 || fail "the second ./play exited $?"
ms=$(( ($(date +%s%N) - start) / 1000000 ))
if grep -q "Building the client" "$work/second.log"; then fail "the second start built again"; else pass "the second start did not build ($ms ms in all)"; fi

# Every signal that may end ./play ends the client and the service with it.
for sig in INT TERM HUP; do
  # A command started with & in a script ignores INT, as a terminal's foreground job does not; undo that.
  perl -e '$SIG{INT} = "DEFAULT"; exec @ARGV or die "$!"' "$root/play" >"$work/$sig.log" 2>&1 &
  play=$!
  client="" svc=""
  for _ in $(seq 200); do
    client="$(pgrep -P "$play" -x cardgame || true)"
    svc="$(pgrep -f "$root/service/server.js" -P "$play" || true)"
    [ -n "$client" ] && [ -n "$svc" ] && break
    sleep 0.05
  done
  [ -n "$client" ] || { fail "$sig: the client did not start"; kill "$play" 2>/dev/null || true; continue; }
  sleep 1.5
  kill -"$sig" "$play"
  status=0
  wait "$play" || status=$?
  left=""
  for _ in $(seq 100); do
    left="$(ps -o pid=,stat=,comm= -p "$client,${svc:-$client}" | awk '$2 !~ /^Z/' || true)"
    [ -z "$left" ] && break
    sleep 0.05
  done
  if [ -n "$left" ]; then fail "$sig: still running after ./play ended: $left"
  elif [ "$status" != 0 ]; then fail "$sig: the client did not close cleanly (./play exited $status)"
  else pass "$sig ends the client cleanly and the service with it"; fi
done

# The sound system's own notices: the real back end this time, with the device opened by the music.
env -u ENGINE_AUDIO -u ALSOFT_DRIVERS "$root/play" --set music=on --set sound=on --quit-after 4 >"$work/console.log" 2>&1 \
  || fail "./play with sound exited $?: $(tail -n 3 "$work/console.log")"
alsa="$(grep -c '^ALSA lib' "$work/console.log" || true)"
audio="$(grep -c 'Audio:' "$work/console.log" || true)"
[ "$alsa" = 0 ] && pass "no line of the sound system's own" || fail "$alsa lines of the sound system: $(grep -m1 '^ALSA lib' "$work/console.log")"
[ "$audio" -le 1 ] && pass "at most one audio line: $(grep -m1 'Audio:' "$work/console.log" || echo none)" || fail "$audio audio lines"

if command -v xdg-open >/dev/null 2>&1 && { command -v zenity || command -v kdialog; } >/dev/null 2>&1; then
  pass "the browser opener and a file chooser are installed"
elif grep -q "^Could not install" "$work/first.log"; then
  pass "the set-up said why it could not install them: $(grep -m1 '^Could not install' "$work/first.log")"
else
  fail "no browser opener or file chooser, and the set-up did not say why"
fi
exit "$failed"
