#!/usr/bin/env bash
# Installs what the game and its tests need from Debian's packages, with sudo when not root.
# Sourced by run.sh and test.sh; installs only what is missing.
set -euo pipefail

BRIMVALE_PACKAGES=(liblua5.4-0 lua-lpeg lua-socket fonts-wqy-microhei libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libegl-mesa0)
BRIMVALE_TEST_PACKAGES=(xvfb xauth lua-cjson xz-utils curl lua-check xdotool xclip)

brimvale_install() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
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

# Builds the game and prints the path of its Brimvale.dll. Compiled ahead of time (ReadyToRun) the
# game starts about a third sooner; that compiler comes from NuGet and is not served for every
# machine, and without it the plain build is used.
brimvale_build_app() {
  if dotnet publish src/Brimvale.App -c Release -nologo -v q -clp:ErrorsOnly -p:PublishReadyToRun=true -o out/app >/dev/null 2>&1; then
    echo out/app/Brimvale.dll
    return 0
  fi
  dotnet build src/Brimvale.App -c Release -nologo -v q -clp:ErrorsOnly >&2 || return 1
  find src/Brimvale.App/bin/Release -name Brimvale.dll -path '*net10.0*' | head -n 1
}
