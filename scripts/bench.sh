#!/usr/bin/env bash
# Runs the benchmark suites of bench/Brimvale.Benchmarks, then the load suites against their bounds.
#   scripts/bench.sh                 every suite, full runs
#   scripts/bench.sh --short         every suite, short runs (a quick look, figures less exact)
#   scripts/bench.sh [--short] FILTER...   only the suites whose names match (BenchmarkDotNet filters,
#                                    e.g. '*DispatchLoad*'); the bounds run only without a filter
#   scripts/bench.sh --bounds        only the load bounds
# Exits 1 when a load bound breaks. Results: BenchmarkDotNet.Artifacts/results/.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}"
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

job=()
filters=()
bounds=1
suites=1
for arg in "$@"; do
  case "$arg" in
    --short) job=(--job short) ;;
    --bounds) suites=0 ;;
    *) filters+=("$arg"); bounds=0 ;;
  esac
done
[ ${#filters[@]} -eq 0 ] && filters=('*')

dotnet build bench/Brimvale.Benchmarks -c Release -nologo -v q -clp:ErrorsOnly
bench=bench/Brimvale.Benchmarks/bin/Release/net10.0/Brimvale.Benchmarks.dll
if [ "$suites" -eq 1 ]; then
  dotnet "$bench" --filter "${filters[@]}" "${job[@]}"
fi
if [ "$bounds" -eq 1 ]; then
  dotnet "$bench" --bounds
fi
