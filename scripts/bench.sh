#!/usr/bin/env bash
# Measures ours beside the references, each pair on one boundary: a whole process against a whole
# process (both compiled ahead of time), or our call against the same library's call in one process.
# Prints one table (measure, boundary, ours, reference, ratio reference / ours, aim, met?) and writes
# bench/results.md and bench/results.png.
#   scripts/bench.sh            short: a few rounds of the side-by-side pairs, for a quick look
#   scripts/bench.sh --full     figures: more rounds and longer warm-ups, then every BenchmarkDotNet
#                               suite in bench/; those with a real reference join the table
#   scripts/bench.sh --bounds   only the load suites against their bounds (exit 1 when one breaks)
#   scripts/bench.sh --jit-list FILE   lists the methods the game still compiles at run time up to
#                               its first frame (a start-up hook in the published game)
# Extra arguments after --full go to BenchmarkDotNet (e.g. --filter '*Draw*'); BRIMVALE_BENCH_SUITES
# picks side-by-side suites (startup,codecs,datafiles,scripts,transfers).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}" xvfb xauth xz-utils curl openssl gzip lua5.4 time gnuplot-nox nginx
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
display=(xvfb-run -a -s "-screen 0 1280x1400x24")

mode=short
case "${1:-}" in
  --full) mode=full; shift ;;
  --bounds)
    dotnet build bench/Brimvale.Benchmarks -c Release -nologo -v q -clp:ErrorsOnly
    exec dotnet bench/Brimvale.Benchmarks/bin/Release/net10.0/Brimvale.Benchmarks.dll --bounds ;;
esac

# Both sides of the whole-process pairs are published ahead of time (ReadyToRun), the game as
# scripts/run.sh starts it.
publish() {
  dotnet publish "$1" -c Release -nologo -v q -clp:ErrorsOnly -p:PublishReadyToRun=true \
    -p:RuntimeIdentifier="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)" -p:SelfContained=false -o "$2" >/dev/null
}
app=$(realpath "$(brimvale_build_app)")
publish bench/Brimvale.BareWindow out/bare
export BRIMVALE_APP="${app%.dll}" BRIMVALE_BARE_WINDOW=$PWD/out/bare/Brimvale.BareWindow

if [ "${1:-}" = "--jit-list" ]; then
  dotnet build bench/Brimvale.JitList -c Release -nologo -v q -clp:ErrorsOnly -o out/jitlist >/dev/null
  data=$(mktemp -d)
  trap 'rm -rf "$data"' EXIT
  DOTNET_STARTUP_HOOKS=$PWD/out/jitlist/Brimvale.JitList.dll BRIMVALE_JIT_LIST=$(realpath -m "$2") \
    BRIMVALE_PERSISTENTDATAPATH=$data BRIMVALE_SDKINTERACTIVE=false "${display[@]}" "$BRIMVALE_APP" --frames 1 >/dev/null
  echo "$(wc -l <"$2") methods compiled at run time; the list (milliseconds after start, method) is in $2"
  exit 0
fi

publish bench/Brimvale.Benchmarks out/bench
# The codec helpers' whole-process side is native code, as the C tools are.
dotnet publish bench/Brimvale.CodecTool -c Release -nologo -v q -clp:ErrorsOnly -o out/codec >/dev/null
export BRIMVALE_CODEC_TOOL=$PWD/out/codec/Brimvale.CodecTool
runner=("${display[@]}" out/bench/Brimvale.Benchmarks side-by-side --out bench)
[ -n "${BRIMVALE_BENCH_SUITES:-}" ] && runner+=(--suites "$BRIMVALE_BENCH_SUITES")
if [ "$mode" = full ]; then
  reports=$(mktemp -d)
  trap 'rm -rf "$reports"' EXIT
  filter=("$@")
  [ ${#filter[@]} -eq 0 ] && filter=(--filter '*')
  # BenchmarkDotNet builds its own runs from the project, so it runs from the build, not the publish.
  dotnet build bench/Brimvale.Benchmarks -c Release -nologo -v q -clp:ErrorsOnly
  "${display[@]}" dotnet bench/Brimvale.Benchmarks/bin/Release/net10.0/Brimvale.Benchmarks.dll "${filter[@]}" --exporters json --artifacts "$reports"
  runner+=(--rounds 11 --warm-up 3 --reports "$reports/results")
else
  runner+=(--rounds 5 --warm-up 1)
fi
"${runner[@]}"

# One bar per paired measure: the ratio reference / ours, on a log scale around 1.0; green where the
# aim is met, red where it is missed, grey where the figure is shown without an aim.
gnuplot <<'PLOT'
set terminal pngcairo size 1600,1000 font ",10"
set output "bench/results.png"
set datafile separator "\t"
set title "Reference / ours (above the line: ours faster or smaller)"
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
