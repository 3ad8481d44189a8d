#!/usr/bin/env bash
# Sourced by ./play: build_desktop builds the desktop client into artifacts/desktop when its inputs changed
# since the last build, and prints the program's path.
#
# On Linux x64 and arm64 the build is a ReadyToRun publish (machine code made ahead, so the client starts
# without waiting for the JIT); elsewhere a plain build. The inputs are the client's sources, the build
# settings and this file, fingerprinted by content: an unchanged tree starts the client at once.

desktop_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

desktop_rid() {
  case "$(uname -s)/$(uname -m)" in
    Linux/x86_64 | Linux/amd64) echo linux-x64 ;;
    Linux/aarch64 | Linux/arm64) echo linux-arm64 ;;
    *) echo "" ;;
  esac
}

# A fingerprint of everything the build reads from the tree (bin/ and obj/ are its own output).
desktop_inputs() {
  local rid="$1" paths=(src tools/desktop-build.sh) f
  for f in Directory.Build.props Directory.Build.targets Directory.Packages.props global.json nuget.config NuGet.Config; do
    if [ -e "$desktop_root/$f" ]; then paths+=("$f"); fi
  done
  {
    echo "rid=$rid"
    cd "$desktop_root" &&
      find "${paths[@]}" \( -name bin -o -name obj \) -prune -o -type f -print0 |
      LC_ALL=C sort -z | xargs -0 sha1sum
  } | sha1sum | cut -d' ' -f1
}

# True when the build in $1 was made from inputs $2.
desktop_current() {
  [ -x "$1/cardgame" ] && [ "$(cat "$1/.inputs" 2>/dev/null)" = "$2" ]
}

build_desktop() {
  local out="$desktop_root/artifacts/desktop" rid inputs
  rid="$(desktop_rid)"
  inputs="$(desktop_inputs "$rid")"
  if desktop_current "$out" "$inputs"; then
    echo "$out/cardgame"
    return 0
  fi
  mkdir -p "$desktop_root/artifacts"
  (
    # One build at a time; a second ./play started meanwhile finds the first one's result.
    if command -v flock >/dev/null 2>&1; then flock 9; fi
    if desktop_current "$out" "$inputs"; then exit 0; fi
    echo "Building the client ..." >&2
    local next="$out.next" blog
    blog="$(mktemp)"
    rm -rf "$next"
    local build=(dotnet build "$desktop_root/src/Desktop/Desktop.csproj" -c Release -o "$next")
    [ -n "$rid" ] && build=(dotnet publish "$desktop_root/src/Desktop/Desktop.csproj" -c Release -r "$rid"
      --self-contained false -p:PublishReadyToRun=true -o "$next")
    if ! DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 "${build[@]}" -nologo -v quiet -clp:ErrorsOnly >"$blog" 2>&1; then
      cat "$blog" >&2
      rm -f "$blog"
      echo "The client did not build." >&2
      exit 1
    fi
    rm -f "$blog"
    echo "$inputs" >"$next/.inputs"
    # Swapped in whole: a client still running from the old folder keeps its files.
    rm -rf "$out.old"
    if [ -d "$out" ]; then mv "$out" "$out.old"; fi
    mv "$next" "$out"
    rm -rf "$out.old"
  ) 9>"$desktop_root/artifacts/.desktop-build.lock" || return 1
  echo "$out/cardgame"
}
