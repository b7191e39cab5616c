#!/usr/bin/env bash
# Sets up what is missing and runs every test; window tests run under Xvfb.
# Ends with one line: "N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}" "${BRIMVALE_TEST_PACKAGES[@]}"

# No sound card on test machines: OpenAL plays on a silent device, so audio timing stays real.
export ALSOFT_DRIVERS=null
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

dotnet build Brimvale.sln -c Release -nologo -v q -clp:ErrorsOnly

status=0
xvfb-run -a -s "-screen 0 1280x1400x24" \
  dotnet test Brimvale.sln -c Release --no-build -nologo -v q \
    --logger "trx" --results-directory "$results" "$@" || status=$?

passed=0
failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
