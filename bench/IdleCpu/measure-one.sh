#!/usr/bin/env bash
# One window run under the X server this runs in (see run.sh): prints "cores game gl frameMs"
# for PROGRAM on SCENE, CPU taken from WARMUP seconds after start over SECONDS seconds.
set -euo pipefail
program=$1 scene=$2 seconds=$3 warmup=$4 work=$5
here=$(cd "$(dirname "$0")" && pwd)
frames=$(( (warmup + seconds + 2) * 60 ))
data=$(mktemp -d "$work/data.XXXXXX")
report="$data-report.json"
case $scene in
  title)  args=(--scene TITLE) ;;
  stages) args=(--scene STAGE) ;;
  aiming) args=(--scene GAME --stage 1) ;;
  volley) args=(--scene GAME --stage 31 --autoplay --seed 1) ;;
  *) echo "unknown scene $scene" >&2; exit 2 ;;
esac
"$program" "${args[@]}" --window 540x960 --frames "$frames" --data-dir "$data" --report "$report" >/dev/null 2>&1 &
pid=$!
start=$(date +%s.%N)
if [ "$scene" = aiming ]; then
  # the window opens centred on the 1080x1920 screen: press above the launcher, drag, and hold still
  sleep 3
  python3 "$here/pointer.py" move 540 980
  python3 "$here/pointer.py" down
  sleep 0.3
  python3 "$here/pointer.py" move 600 900
fi
sleep "$(python3 -c "import sys, time; print(max(0.0, float(sys.argv[1]) - (time.time() - float(sys.argv[2]))))" "$warmup" "$start")"
# utime + stime of every thread, in clock ticks: the whole process, the game's own thread, the GL threads
sample() {
  local total game=0 gl=0 t name ticks
  for t in /proc/$pid/task/*; do
    name=$(cat "$t/comm" 2>/dev/null) || continue
    ticks=$(awk '{print $14 + $15}' "$t/stat" 2>/dev/null) || continue
    if [ "$(basename "$t")" = "$pid" ]; then game=$((game + ticks))
    elif [[ $name == llvmpipe* ]]; then gl=$((gl + ticks)); fi
  done
  total=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  echo "$total $game $gl"
}
read -r t0 g0 l0 < <(sample)
sleep "$seconds"
read -r t1 g1 l1 < <(sample)
[ "$scene" = aiming ] && python3 "$here/pointer.py" up
wait "$pid" || true
wall=$(python3 -c "import sys, time; print('%.1f' % (time.time() - float(sys.argv[1])))" "$start")
hz=$(getconf CLK_TCK)
frame_ms=$(python3 -c "import json,sys; f=json.load(open(sys.argv[1]))['frameMs']; print('p50 %.2f p95 %.2f p99 %.2f max %.2f' % (f['p50'], f['p95'], f['p99'], f['max']))" "$report" 2>/dev/null || echo "-")
python3 -c "import sys; hz, s = float(sys.argv[1]), float(sys.argv[2]); t, g, l = (int(sys.argv[3]) , int(sys.argv[4]), int(sys.argv[5])); print('%.3f %.3f %.3f' % (t / hz / s, g / hz / s, l / hz / s), end=' ')" \
  "$hz" "$seconds" $((t1 - t0)) $((g1 - g0)) $((l1 - l0))
echo "$frame_ms, $frames frames in $wall s"
rm -rf "$data" "$report"
