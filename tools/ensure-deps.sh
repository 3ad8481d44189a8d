#!/usr/bin/env bash
# Installs what the client, the local service and the tests need and is missing on this machine.
# Sourced by ./play and ./test; safe to run again.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

need_apt=()
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is required (dotnet on PATH)." >&2; exit 1; }
command -v node >/dev/null 2>&1 || need_apt+=(nodejs npm)
if [ "${WANT_XVFB:-0}" = 1 ] && ! command -v xvfb-run >/dev/null 2>&1; then need_apt+=(xvfb); fi

sudo=""
[ "$(id -u)" = 0 ] || sudo="sudo"
apt_updated=0
apt_install() {
  if [ "$apt_updated" = 0 ]; then $sudo apt-get update -qq >/dev/null && apt_updated=1; fi
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$@" >/dev/null
}

if [ ${#need_apt[@]} -gt 0 ]; then
  echo "Installing ${need_apt[*]} ..." >&2
  apt_install "${need_apt[@]}"
fi

# The window's helpers: xdg-open (xdg-utils) opens the payment page and links in the browser, zenity (or
# kdialog) is the file chooser for screenshots and pictures. The client runs without them and says so when
# a player needs one, so a machine where they cannot be installed still plays. Not needed by the tests
# (WANT_DESKTOP=0 there).
if [ "${WANT_DESKTOP:-1}" = 1 ]; then
  need_desktop=()
  command -v xdg-open >/dev/null 2>&1 || need_desktop+=(xdg-utils)
  command -v zenity >/dev/null 2>&1 || command -v kdialog >/dev/null 2>&1 || need_desktop+=(zenity)
  if [ ${#need_desktop[@]} -gt 0 ]; then
    echo "Installing ${need_desktop[*]} (the browser opener and the file chooser) ..." >&2
    if ! command -v apt-get >/dev/null 2>&1 || ! apt_install "${need_desktop[@]}"; then
      echo "Could not install ${need_desktop[*]}: payment pages and links cannot open, and pictures cannot be picked, until they are installed." >&2
    fi
  fi
fi

# The local game service's packages, locked by its package-lock.json. Two scripts started at once on a fresh
# clone (./play and ./test) take turns: the second finds the packages the first installed.
service_packages_missing() {
  [ ! -d "$root/service/node_modules" ] || [ "$root/service/package-lock.json" -nt "$root/service/node_modules/.package-lock.json" ]
}
if service_packages_missing; then
  lock_fd=""
  if command -v flock >/dev/null 2>&1; then
    exec {lock_fd}>"$root/service/.install.lock"
    flock "$lock_fd"
  fi
  if service_packages_missing; then
    # better-sqlite3 builds from source where its prebuilt binary cannot be fetched; the system's Node headers
    # serve for that, so node-gyp need not download them.
    if [ -z "${npm_config_nodedir:-}" ] && [ -f /usr/include/node/node.h ]; then export npm_config_nodedir=/usr; fi
    (cd "$root/service" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
  fi
  if [ -n "$lock_fd" ]; then exec {lock_fd}>&-; fi
fi
