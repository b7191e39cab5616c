#!/usr/bin/env bash
# Sets up what is missing, builds the game when a source, content or build file changed since its
# last build (into out/app), and starts it in a window. Options go to the game (--help lists them).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

app=$(brimvale_build_app)
exec dotnet "$app" "$@"
