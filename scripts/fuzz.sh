#!/usr/bin/env bash
# Long fuzz run of one reader of outside data: scripts/fuzz.sh TARGET MINUTES (scripts/fuzz.sh --list
# names the targets). Each distinct failing input is kept under tests/Brimvale.Fuzz.Tests/Findings/TARGET/,
# where the test suite reads it again; the run exits 1 when it kept any.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if [ $# -ne 1 ] && [ $# -ne 2 ]; then
  echo "usage: scripts/fuzz.sh TARGET MINUTES | --list" >&2
  exit 2
fi
dotnet build tests/Brimvale.Fuzz.Tests -c Release -nologo -v q -clp:ErrorsOnly >&2
exec dotnet tests/Brimvale.Fuzz.Tests/bin/Release/net10.0/Brimvale.Fuzz.Tests.dll "$@"
