#!/usr/bin/env bash
# Sets up what is missing, builds, and starts the game in a window.
# Options are passed to the game: --frames N, --screenshot FILE, --width W, --height H, --headless.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Compiled ahead of time (ReadyToRun), the game starts about a third sooner. The compiler comes from
# NuGet and is not served for every machine; without it the plain build runs.
if dotnet publish src/Brimvale.App -c Release -nologo -v q -clp:ErrorsOnly -p:PublishReadyToRun=true -o out/app >/dev/null 2>&1; then
  exec dotnet out/app/Brimvale.dll "$@"
fi
dotnet build src/Brimvale.App -c Release -nologo -v q -clp:ErrorsOnly
app_dir=$(dirname "$(find src/Brimvale.App/bin/Release -name Brimvale.dll -path '*net10.0*' | head -n 1)")
exec dotnet "$app_dir/Brimvale.dll" "$@"
