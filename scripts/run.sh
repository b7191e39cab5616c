#!/usr/bin/env bash
# Sets up what is missing, builds, and starts the game in a window.
# Options are passed to the game: --frames N, --screenshot FILE, --width W, --height H, --headless.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

app=$(brimvale_build_app)
exec dotnet "$app" "$@"
