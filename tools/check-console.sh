#!/usr/bin/env bash
# Checks that the console of ./play stays quiet about the sound system: on a machine whose audio back end
# finds no sound card (here, or under Xvfb in a container), its notices ("ALSA lib ...", eight of them) are
# not printed one by one; at most one "Audio:" line says what happened. Music and sounds are switched on so
# that the device is opened. Not part of ./test: it builds and opens the real window.
#   tools/check-console.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" "$@"
fi
unset ENGINE_AUDIO ALSOFT_DRIVERS
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export ENGINE_DATA_DIR="$work/data"
failed=0
fail() { echo "FAIL: $*" >&2; failed=1; }
pass() { echo "ok: $*"; }

"$root/play" --set music=on --set sound=on --quit-after 4 >"$work/console.log" 2>&1 || fail "./play exited $?: $(tail -n 3 "$work/console.log")"
alsa="$(grep -c '^ALSA lib' "$work/console.log" || true)"
audio="$(grep -c 'Audio:' "$work/console.log" || true)"
[ "$alsa" = 0 ] && pass "no line of the sound system's own" || fail "$alsa lines of the sound system: $(grep -m1 '^ALSA lib' "$work/console.log")"
[ "$audio" -le 1 ] && pass "at most one audio line ($audio): $(grep -m1 'Audio:' "$work/console.log" || echo none)" || fail "$audio audio lines"
exit "$failed"
