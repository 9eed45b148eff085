#!/usr/bin/env bash
# Bytes the game thread allocates in flight from a fresh start, over many stages and the endless modes:
# each run is a new process on a new data folder, headless, with the built-in player, and the figure is
# the run report's allocatingFlightFrames (frames with balls in the air from start to end, after the
# first 300). Every run that has one is named, with its seed, so it can be run again alone, and so is
# every run that counted more balls back than it fired (a turn that can never end).
#
# usage: bench/FlightBytes/run.sh [STAGE_STEP] [FRAMES] [PARALLEL]   (defaults: 19, 8000, 6)
#        SEED=5 bench/FlightBytes/run.sh ...                          (seeds are SEED + stage % 9)
# needs python3; builds the program in Release first.
set -euo pipefail
step=${1:-19} frames=${2:-8000} parallel=${3:-6} seed=${SEED:-21}
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
work=$(mktemp -d /tmp/brickvolley-flight.XXXXXX)
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$repo/src/BrickVolley.Desktop" -o "$work/bin" >/dev/null

runs() {
  for s in $(seq 3 "$step" 1004); do echo "stage-$s $((seed + s % 9)) --stage $s"; done
  for k in 1 2 3 4 5 6; do
    echo "classic-$k $((seed + k)) --scene CLASSIC"
    echo "oneshot-$k $((seed + k)) --scene ONESHOT"
  done
}
one() {
  local name=$1 s=$2; shift 2
  dotnet "$BIN/BrickVolley.dll" --headless --autoplay --seed "$s" --frames "$FRAMES" --data-dir "$WORK/data-$name" \
    --report "$WORK/$name.json" "$@" >/dev/null 2>&1 || echo "$name (seed $s) exited with $?" >&2
}
export -f one
export BIN="$work/bin" WORK="$work" FRAMES="$frames"
runs | xargs -P "$parallel" -L 1 bash -c 'one "$@"' _

python3 - "$work" <<'PY'
import glob, json, os, sys
runs = frames = allocating = 0
for path in sorted(glob.glob(os.path.join(sys.argv[1], "*.json"))):
    r = json.load(open(path))
    runs += 1
    frames += r["flightFrames"]
    allocating += r["allocatingFlightFrames"]
    if r["ballsLanded"] > r["ballsFired"]:
        print(f'{os.path.basename(path)[:-5]}: {r["ballsLanded"]} balls counted back of {r["ballsFired"]} fired')
    if r["allocatingFlightFrames"]:
        print(f'{os.path.basename(path)[:-5]}: {r["allocatingFlightFrames"]} of {r["flightFrames"]} flight frames allocate, '
              f'{r["allocatedBytesPerFlightFrame"]} B a flight frame')
print(f"{runs} runs, {frames} flight frames, {allocating} of them allocating")
PY
