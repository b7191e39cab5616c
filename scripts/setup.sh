#!/usr/bin/env bash
# Installs what the game and its tests need from Debian's packages, with sudo when not root.
# Sourced by run.sh and test.sh; installs only what is missing.
set -euo pipefail

BRIMVALE_PACKAGES=(liblua5.4-0 lua-lpeg lua-socket fonts-wqy-microhei libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libegl-mesa0)
BRIMVALE_TEST_PACKAGES=(xvfb xauth xdotool x11-utils x11-apps openbox lua-cjson xz-utils curl nginx lua-check xclip openssl python3)
# Only scripts/fuzz.sh --afl needs these (afl-fuzz, and flock to share one instrumented build).
BRIMVALE_FUZZ_PACKAGES=(afl++ util-linux)

brimvale_install() {
  local missing=() installed
  # One query for all: a launch with nothing missing should cost milliseconds.
  installed=" $(dpkg-query -W -f='${Package}=${Status}\n' "$@" 2>/dev/null | sed -n 's/=install ok installed$//p' | tr '\n' ' ') "
  for p in "$@"; do
    [[ "$installed" == *" $p "* ]] || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=()
  [ "$(id -u)" -ne 0 ] && sudo=(sudo)
  echo "Installing ${missing[*]} ..."
  brimvale_apt "${sudo[@]}" apt-get update -qq
  brimvale_apt "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

# Runs an apt-get command, waiting while another package manager holds its lock (a fresh machine
# often runs its own updates at first boot) instead of failing; gives up after 15 minutes.
brimvale_apt() {
  local deadline=$((SECONDS + 900)) output status
  while true; do
    status=0
    output=$("$@" -o DPkg::Lock::Timeout=60 2>&1) || status=$?
    if [ "$status" -eq 0 ]; then
      return 0
    fi
    if ! grep -qE 'Could not get lock|Unable to lock|is another process using it' <<<"$output" || [ "$SECONDS" -ge "$deadline" ]; then
      printf '%s\n' "$output" >&2
      return "$status"
    fi
    echo "Waiting for the package manager: another process holds its lock ..."
    sleep 10
  done
}

brimvale_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH): install it, then run this again." >&2
    exit 1
  fi
}

# Builds the game into out/app and prints the path of its Brimvale.dll; when no source, content or
# build file changed since the last build, it only prints the path. Compiled ahead of time
# (ReadyToRun) the game starts about a third sooner; that compiler comes from NuGet and is not served
# for every machine, and without it the plain build is used.
brimvale_build_app() {
  local app=out/app stamp=out/app/.built
  if [ -f "$app/Brimvale.dll" ] && [ -f "$stamp" ] && [ -z "$(brimvale_changed_since "$stamp")" ]; then
    echo "$app/Brimvale.dll"
    return 0
  fi
  # Stamped with the time the build began: a file saved during the build is seen next time.
  touch "$stamp.new" 2>/dev/null || { mkdir -p "$app" && touch "$stamp.new"; }
  if ! dotnet publish src/Brimvale.App -c Release -nologo -v q -clp:ErrorsOnly -p:PublishReadyToRun=true -o "$app" >/dev/null 2>&1; then
    dotnet publish src/Brimvale.App -c Release -nologo -v q -clp:ErrorsOnly -o "$app" >&2 || return 1
  fi
  mv "$stamp.new" "$stamp"
  echo "$app/Brimvale.dll"
}

# Prints the first input of the game's build newer than the file $1 (a folder counts: adding or
# removing a file changes it); nothing when the build is current.
brimvale_changed_since() {
  find src tools content Directory.Build.props Directory.Build.targets Directory.Packages.props global.json \
    \( -name bin -o -name obj \) -prune -o -newer "$1" -print -quit 2>/dev/null || true
}
