#!/usr/bin/env bash
# A long soak of the demo: scripts/soak.sh MINUTES [--app DLL] [--out DIR]
# The game runs in a window under Xvfb while a replayed tap cycle visits every screen of the demo
# (the tutorial first, then each tile of the board, the home map and back, over and over); the
# game's memory (resident set) and CPU are sampled every 5 s. Writes DIR/samples.tsv, DIR/soak.png,
# DIR/summary.txt and keeps the game's Player.log there (default DIR: out/soak/<time>).
# Not part of the test suite: it runs as long as it is asked to.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
brimvale_check_dotnet
brimvale_install "${BRIMVALE_PACKAGES[@]}" xvfb xauth gnuplot-nox
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null

usage() { echo "usage: scripts/soak.sh MINUTES [--app DLL] [--out DIR]" >&2; exit 2; }
[ $# -ge 1 ] || usage
minutes=$1
shift
[[ "$minutes" =~ ^[0-9]+([.][0-9]+)?$ ]] || usage
app="" out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --app) [ $# -ge 2 ] || usage; app=$2; shift 2 ;;
    --out) [ $# -ge 2 ] || usage; out=$2; shift 2 ;;
    *) usage ;;
  esac
done
out=${out:-out/soak/$(date -u +%Y%m%dT%H%M%SZ)}
mkdir -p "$out"
out=$(cd "$out" && pwd)

if [ -z "$app" ]; then
  # A build of its own, so that later builds of the worktree do not change a running soak.
  dotnet publish src/Brimvale.App -c Release -nologo -v q -clp:ErrorsOnly -o "$out/app" >&2
  app="$out/app/Brimvale.dll"
fi
[ -f "$app" ] || { echo "no game at $app" >&2; exit 2; }
app=$(cd "$(dirname "$app")" && pwd)/$(basename "$app")

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo '{ "answerDelayMs": 20, "privacy": "accept" }' >"$work/scenario.json"

# The tap cycle, in screen pixels from the lower left of the 720 x 1280 window.
python3 - "$minutes" >"$work/soak.replay" <<'PY'
import json, sys
frames_total = int(float(sys.argv[1]) * 60 * 60)
lines = [json.dumps({"format": "brimvale-replay", "version": 1, "screen": [720, 1280], "sources": ["input"],
                     "dt": 1 / 60, "files": {}})]
frame = 0
def frame_line(extra):
    global frame
    frame += 1
    line = {"frame": frame, "dt": 1 / 60}
    line.update(extra)
    lines.append(json.dumps(line))
def idle(n):
    global frame
    frame += n
def tap(x, y, after=45):
    frame_line({"input": [["mouse", x, y], ["button", 0, True], ["touch", 0, x, y]]})
    frame_line({"input": [["button", 0, False], ["release", 0]]})
    idle(after)

frame_line({"waitLog": "[GameUpdate]loading view closed"})
idle(30)
# The first play: enter the town and follow the guide to the garden.
for x, y, after in [(360, 598, 80), (360, 280, 50), (160, 880, 70), (360, 280, 40), (160, 760, 40), (360, 260, 60)]:
    tap(x, y, after)
cycle = [
    [(160, 880, 60), (160, 760, 40), (360, 760, 40), (360, 260, 60)],                        # garden: a plot, another, back
    [(360, 880, 60), (360, 390, 30), (360, 390, 30), (360, 390, 30), (360, 260, 60)],        # fishing: reel three times, back
    [(560, 880, 80), (360, 280, 70), (360, 594, 70), (360, 280, 70), (360, 280, 70), (360, 280, 70)],  # commission: Mira's dialogue
    [(160, 650, 60), (170, 370, 40), (225, 600, 40), (360, 180, 60)],                        # decorate: a chair on the grid, back
    [(360, 650, 90), (130, 265, 40), (590, 165, 40), (130, 65, 40), (360, 65, 90), (590, 65, 60)],  # wardrobe: parts, tint, turn, walk, close
    [(560, 650, 60), (190, 705, 90), (530, 535, 120), (635, 1221, 60)],                      # shop: a purchase, an ad, close
    [(160, 420, 60), (510, 600, 40), (360, 190, 60)],                                       # UI effects: tint, close
    [(360, 420, 60), (360, 880, 30), (360, 1072, 60), (587, 1072, 40), (360, 520, 40), (133, 1072, 40), (615, 1208, 60)],  # widgets: tabs, list, sound, close
    [(560, 420, 60), (565, 970, 60), (610, 870, 30), (420, 870, 30), (375, 970, 60), (360, 220, 60)],  # settings: English, volume, Chinese, back
    [(360, 110, 120), (275, 1260, 40), (445, 1184, 40), (105, 1260, 40), (105, 1184, 40), (510, 60, 90)],  # home map: seasons, hours, back
]
while frame < frames_total:
    for screen in cycle:
        for x, y, after in screen:
            tap(x, y, after)
lines.append(json.dumps({"end": frame}))
print("\n".join(lines))
PY

persistent="$work/persistent"
echo "Soak of $minutes minutes: $app; results in $out"
(
  cd "$work"
  BRIMVALE_PERSISTENTDATAPATH="$persistent" BRIMVALE_SCRIPTSANDBOX=contract BRIMVALE_SDKINTERACTIVE=false BRIMVALE_SDKSCENARIOPATH="$work/scenario.json" \
    xvfb-run -a -s "-screen 0 800x1400x24" sh -c 'echo $$ >"$0/game.pid"; exec dotnet "$1" --replay "$0/soak.replay"' \
    "$work" "$app" >"$out/game.out" 2>&1
  echo $? >"$work/game.rc"
) &
runner=$!

for _ in $(seq 100); do [ -s "$work/game.pid" ] && break; sleep 0.1; done
pid=$(cat "$work/game.pid")
ticks=$(getconf CLK_TCK)
start=$(date +%s.%N)
printf 'seconds\trss_mib\tcpu_percent\n' >"$out/samples.tsv"
last_cpu="" last_t=""
while kill -0 "$pid" 2>/dev/null; do
  now=$(date +%s.%N)
  stat=$(cat "/proc/$pid/stat" 2>/dev/null) || break
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null) || break
  # utime and stime: fields 14 and 15, counted after the command's closing parenthesis.
  cpu=$(sed 's/.*) //' <<<"$stat" | awk '{print $12 + $13}')
  if [ -n "$last_cpu" ]; then
    awk -v t="$now" -v s="$start" -v r="$rss" -v c="$cpu" -v lc="$last_cpu" -v lt="$last_t" -v k="$ticks" \
      'BEGIN { printf "%.1f\t%.1f\t%.1f\n", t - s, r / 1024, 100 * (c - lc) / k / (t - lt) }' >>"$out/samples.tsv"
  fi
  last_cpu=$cpu last_t=$now
  sleep 5
done
wait "$runner" || true
rc=$(cat "$work/game.rc" 2>/dev/null || echo 1)
cp "$persistent/replay/Player.log" "$out/Player.log" 2>/dev/null || cp "$persistent/Player.log" "$out/Player.log" 2>/dev/null || true

gnuplot <<PLOT
set terminal pngcairo size 1400,900 font ",11"
set output "$out/soak.png"
set multiplot layout 2,1 title "Brimvale demo soak: $minutes min of replayed taps through every screen"
set grid
set xlabel "minutes"
set ylabel "resident memory (MiB)"
plot "$out/samples.tsv" using (\$1/60):2 skip 1 with lines lw 2 lc rgb "#336699" title "RSS"
set ylabel "CPU (% of one core)"
plot "$out/samples.tsv" using (\$1/60):3 skip 1 with lines lw 1 lc rgb "#cc6633" title "CPU"
unset multiplot
PLOT

log="$out/Player.log"
exceptions=$(grep -c '\[Exception\]' "$log" 2>/dev/null || true)
errors=$(grep -c -i 'error' "$log" 2>/dev/null || true)
# The figures after a five-minute warm-up: memory there, at the end, its largest, and the slope.
awk -F'\t' -v rc="$rc" -v ex="${exceptions:-0}" -v er="${errors:-0}" '
  NR == 1 { next }
  { n++; t[n] = $1; r[n] = $2; cpu += $3; if ($2 > max) max = $2 }
  END {
    if (n == 0) { print "no samples (the game ended at once)"; exit }
    for (i = 1; i <= n && t[i] < 300; i++) {}
    if (i > n) i = 1
    m = 0; sx = 0; sy = 0; sxx = 0; sxy = 0
    for (j = i; j <= n; j++) { m++; x = t[j] / 3600; sx += x; sy += r[j]; sxx += x * x; sxy += x * r[j] }
    slope = (m > 1 && m * sxx - sx * sx > 0) ? (m * sxy - sx * sy) / (m * sxx - sx * sx) : 0
    printf "ran %.1f min, exit code %s, %d samples\n", t[n] / 60, rc, n
    printf "resident memory: %.1f MiB after warm-up (%.1f min), %.1f MiB at the end, %.1f MiB at most\n", r[i], t[i] / 60, r[n], max
    printf "memory slope after warm-up: %+.1f MiB per hour\n", slope
    printf "CPU: %.1f%% of one core on average\n", cpu / n
    printf "log: %d exception lines, %d lines mentioning errors\n", ex, er
  }' "$out/samples.tsv" | tee "$out/summary.txt"
echo "plot: $out/soak.png"
[ "$rc" -eq 0 ]
