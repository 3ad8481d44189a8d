#!/usr/bin/env bash
# Installs what the client, the local service and the tests need and is missing on this machine.
# Sourced by ./play and ./test; safe to run again.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

need_apt=()
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is required (dotnet on PATH)." >&2; exit 1; }
command -v node >/dev/null 2>&1 || need_apt+=(nodejs npm)
if [ "${WANT_XVFB:-0}" = 1 ] && ! command -v xvfb-run >/dev/null 2>&1; then need_apt+=(xvfb); fi

if [ ${#need_apt[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" = 0 ] || sudo="sudo"
  echo "Installing ${need_apt[*]} ..." >&2
  $sudo apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need_apt[@]}" >/dev/null
fi

# The local game service's packages, locked by its package-lock.json.
if [ ! -d "$root/service/node_modules" ] || [ "$root/service/package-lock.json" -nt "$root/service/node_modules/.package-lock.json" ]; then
  (cd "$root/service" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
fi
