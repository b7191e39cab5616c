#!/usr/bin/env bash
# Measures ours beside the references (C tools, curl, Lua, bare library calls), in turn, in one run,
# and prints one table: measure, ours, reference, ratio. Writes bench/results.md and bench/results.png.
#   scripts/bench.sh          short: a few rounds of the side-by-side pairs, for a quick look
#   scripts/bench.sh --full   figures: more rounds, then every BenchmarkDotNet suite in bench/, whose
#                             baselines join the table
#   scripts/bench.sh --bounds only the load suites against their bounds (exit 1 when one breaks)
# Extra arguments after --full go to BenchmarkDotNet (e.g. --filter '*Draw*').
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}" xvfb xauth xz-utils curl openssl gzip lua5.4 time gnuplot-nox
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null

mode=short
if [ "${1:-}" = "--full" ]; then
  mode=full
  shift
fi
if [ "${1:-}" = "--bounds" ]; then
  dotnet build bench/Brimvale.Benchmarks -c Release -nologo -v q -clp:ErrorsOnly
  exec dotnet bench/Brimvale.Benchmarks/bin/Release/net10.0/Brimvale.Benchmarks.dll --bounds
fi

# The start-up pair measures the game as scripts/run.sh starts it.
BRIMVALE_APP=$(realpath "$(brimvale_build_app)")
export BRIMVALE_APP
dotnet build bench/Brimvale.Benchmarks -c Release -nologo -v q -clp:ErrorsOnly
bench=bench/Brimvale.Benchmarks/bin/Release/net10.0/Brimvale.Benchmarks

# The start-up pair opens windows, and the window suites need a display too.
runner=(xvfb-run -a -s "-screen 0 1280x1400x24" "$bench" side-by-side --out bench)
if [ "$mode" = full ]; then
  reports=$(mktemp -d)
  trap 'rm -rf "$reports"' EXIT
  filter=("$@")
  [ ${#filter[@]} -eq 0 ] && filter=(--filter '*')
  # Window suites need a display; BenchmarkDotNet's reports land in its artifacts folder.
  xvfb-run -a -s "-screen 0 1280x1400x24" "$bench" "${filter[@]}" --exporters json --artifacts "$reports"
  runner+=(--rounds 10 --reports "$reports/results")
else
  runner+=(--rounds 5)
fi
"${runner[@]}"

# One bar per measure: the ratio ours / reference, on a log scale around 1.0; green where the aim is
# met, red where it is missed, grey where the figure is shown without an aim.
gnuplot <<'PLOT'
set terminal pngcairo size 1600,1000 font ",10"
set output "bench/results.png"
set datafile separator "\t"
set title "Ours / reference (lower is faster; the line is parity)"
set style fill solid 0.8
set boxwidth 0.7
set logscale y 2
set yrange [0.0625:16]
set ytics ("1/16" 0.0625, "1/8" 0.125, "1/4" 0.25, "1/2" 0.5, "1" 1, "2" 2, "4" 4, "8" 8, "16" 16)
set grid ytics
set xtics rotate by -40 left noenhanced
set bmargin 18
set rmargin 40
unset key
plot "bench/results.tsv" using 0:2:($3 == 0 ? 0x339933 : $3 == 1 ? 0xCC3333 : 0x999999):xtic(1) with boxes lc rgb variable, \
     1 with lines lc rgb "black" lw 2
PLOT
rm -f bench/results.tsv
echo "Wrote bench/results.md and bench/results.png"
