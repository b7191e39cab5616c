#!/usr/bin/env bash
# Long fuzz run of one reader of outside data: scripts/fuzz.sh TARGET MINUTES [--afl]
# (scripts/fuzz.sh --list names the targets). Each distinct failing input is kept under
# tests/Brimvale.Fuzz.Tests/Findings/TARGET/, where the test suite reads it again; the run exits 1
# when it kept any. A hang is kept too, and the run goes on.
# --afl: coverage-guided, afl++ (Debian's afl-fuzz) driving the reader through SharpFuzz in
# instrumented copies of the assemblies; its queue and findings stay in out/afl/TARGET/, its figures
# (inputs, paths, findings) are printed at the end, and every crash or hang it found is kept as above.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage() { echo "usage: scripts/fuzz.sh TARGET MINUTES [--afl] | --list" >&2; exit 2; }
afl=false
args=()
for a in "$@"; do
  if [ "$a" = "--afl" ]; then afl=true; else args+=("$a"); fi
done
if [ "${args[0]:-}" = "--list" ] && [ ${#args[@]} -eq 1 ] && ! $afl; then
  :
elif [ ${#args[@]} -ne 2 ]; then
  usage
fi

if $afl; then
  brimvale_install "${BRIMVALE_PACKAGES[@]}" "${BRIMVALE_FUZZ_PACKAGES[@]}"
else
  brimvale_install "${BRIMVALE_PACKAGES[@]}"
fi
bin=tests/Brimvale.Fuzz.Tests/bin/Release/net10.0
if ! $afl; then
  dotnet build tests/Brimvale.Fuzz.Tests -c Release -nologo -v q -clp:ErrorsOnly >&2
  exec dotnet "$bin/Brimvale.Fuzz.Tests.dll" "${args[@]}"
fi
# Several targets may run at once (in parallel batches): one build and one instrumented copy at a time.
mkdir -p out/afl
exec 9>out/afl/.lock
flock 9
dotnet build tests/Brimvale.Fuzz.Tests -c Release -nologo -v q -clp:ErrorsOnly >&2

target=${args[0]}
minutes=${args[1]}
[[ "$minutes" =~ ^[0-9]+([.][0-9]+)?$ ]] || usage
dotnet "$bin/Brimvale.Fuzz.Tests.dll" --list | grep -qx "$target" || { echo "No fuzz target '$target' (see --list)." >&2; exit 2; }

# One instrumented copy of each build serves every target (named by the build's bytes, so that a
# new build never changes the copy a running afl-fuzz uses).
tools=out/afl/tools
if [ ! -x "$tools/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >&2
fi
copy=out/afl/bin-$(cat "$bin"/*.dll | md5sum | cut -c1-12)
if [ ! -f "$copy/.instrumented" ]; then
  rm -rf "$copy"
  cp -r "$bin" "$copy"
  # The readers and the libraries they decode with: coverage inside them guides afl.
  for dll in Brimvale.Engine Brimvale.Deployment Brimvale.Packages Brimvale.Scripting Brimvale.Dialogue Brimvale.Game \
             Brimvale.SdkSimulator NVorbis NLayer StbImageSharp SharpCompress Newtonsoft.Json; do
    [ -f "$copy/$dll.dll" ] && "$tools/sharpfuzz" "$copy/$dll.dll" >/dev/null
  done
  touch "$copy/.instrumented"
fi
flock -u 9

work=out/afl/$target
rm -rf "$work"
mkdir -p "$work"
dotnet "$bin/Brimvale.Fuzz.Tests.dll" --seeds "$target" "$work/in"
seconds=$(awk -v m="$minutes" 'BEGIN { printf "%d", m * 60 }')
echo "afl-fuzz on $target for $minutes min (queue and findings in $work)"
# The fuzzed program is dotnet, not an afl-instrumented binary; SharpFuzz speaks afl's protocol.
# Each input may take 5 s (the machine is shared; "+" lets slow samples through), no memory limit
# (the runtime reserves a lot of address space), no core binding (several runs share the machine).
AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1 \
  afl-fuzz -i "$work/in" -o "$work/out" -V "$seconds" -t 5000+ -m none -- dotnet "$copy/Brimvale.Fuzz.Tests.dll" --afl "$target" \
  >"$work/afl.log" 2>&1 || { tail -n 30 "$work/afl.log" >&2; exit 1; }

stats=$work/out/default/fuzzer_stats
stat() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
findings=()
while IFS= read -r -d '' f; do findings+=("$f"); done < <(find "$work/out/default/crashes" "$work/out/default/hangs" -type f -name 'id:*' -print0 2>/dev/null)
echo "$target: $(stat execs_done) inputs, $(stat corpus_count) paths, $(stat saved_crashes) crashes, $(stat saved_hangs) hangs in $(stat run_time) s" | tee "$work/figures.txt"
if [ ${#findings[@]} -eq 0 ]; then
  exit 0
fi
dotnet "$bin/Brimvale.Fuzz.Tests.dll" --keep "$target" "${findings[@]}"
exit 1
