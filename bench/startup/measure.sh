#!/usr/bin/env bash
# Time to the first drawn frame of the ways to start the game, side by side in one run:
#   bash bench/startup/measure.sh [RUNS] [PUBLISHED_PROGRAM...]
# Each way starts the game RUNS times (default 7) on the default scene for one frame; the table gives the
# median. "first frame" is the program's own startupMs.firstFrame, counted from the start of its process
# (for ./play that is the launcher's own process: it execs the game); `dotnet run` starts the game as a
# child, so its first frame is taken as its whole run less the program's own time from first frame to exit.
# Needs a display: run it under xvfb-run -a -s "-screen 0 1080x1920x24".
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
runs="${1:-7}"; shift || true
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
args=(--frames 1 --window 540x960)

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
now() { date +%s%N; }

# one start: prints "wall_ms first_frame_ms"; a program that cannot write its report is timed without one
start_once() {
  local data="$work/data" report="$work/r.json" t0 t1 first=""
  rm -rf "$data" "$report"
  t0=$(now)
  if "$@" "${args[@]}" --data-dir "$data" --report "$report" >/dev/null 2>&1; then
    t1=$(now)
    first=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["startupMs"]["firstFrame"])' "$report")
  else
    rm -rf "$data"
    t0=$(now); "$@" "${args[@]}" --data-dir "$data" >/dev/null 2>&1; t1=$(now)
  fi
  echo "$(( (t1 - t0) / 1000000 )) $first"
}

ways=()
way() { ways+=("$1"); local i=$(( ${#ways[@]} - 1 )); shift; printf '%s\0' "$@" > "$work/way$i"; }

cd "$root"
./play --version >/dev/null  # builds once if anything changed, so every way below starts from an unchanged tree
dotnet build src/BrickVolley.Desktop -nologo -v quiet >/dev/null  # the Debug build `dotnet run` uses
way "built program (dotnet BrickVolley.dll)" dotnet src/BrickVolley.Desktop/bin/Release/net10.0/BrickVolley.dll
way "built program (its own launcher)" src/BrickVolley.Desktop/bin/Release/net10.0/BrickVolley
way "./play, nothing changed" ./play
way "dotnet run --no-build" dotnet run --no-build --project src/BrickVolley.Desktop --
way "dotnet run --project ..., nothing changed" dotnet run --project src/BrickVolley.Desktop --
for published in "$@"; do way "published: $published" "$published"; done

# round by round, every way once a round, so a change in the machine's load falls on all of them alike
for _ in $(seq "$runs"); do
  for i in "${!ways[@]}"; do
    mapfile -d '' -t cmd < "$work/way$i"
    read -r wall first < <(start_once "${cmd[@]}")
    echo "$wall" >> "$work/wall$i"
    [ -n "$first" ] && echo "$first" >> "$work/first$i"
  done
done

printf '%-44s %10s %12s\n' "way (median of $runs)" "wall ms" "first frame"
for i in "${!ways[@]}"; do
  wall=$(median < "$work/wall$i"); first="-"
  [ -s "$work/first$i" ] && first=$(median < "$work/first$i")
  printf '%-44s %10s %12s\n' "${ways[$i]}" "$wall" "$first"
  echo "${ways[$i]}|$wall|$first" >> "$work/table"
done

# the first run after a clone: restores, builds, then starts (once: it takes a while)
clone="$work/clone"
git clone -q "$root" "$clone"
t0=$(now); (cd "$clone" && ./play "${args[@]}" --data-dir "$work/cdata" --report "$work/c.json" >/dev/null 2>&1); t1=$(now)
first=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["startupMs"]["firstFrame"])' "$work/c.json")
printf '%-44s %10s %12s\n' "./play, first run after a clone (1 run)" "$(( (t1 - t0) / 1000000 ))" "$first"

# dotnet run's first frame: its wall less the built program's time from its first frame to its exit
bwall=$(awk -F'|' '/^built program \(dotnet/ {print $2}' "$work/table")
bfirst=$(awk -F'|' '/^built program \(dotnet/ {print $3}' "$work/table")
rwall=$(awk -F'|' '/^dotnet run --project/ {print $2}' "$work/table")
echo "dotnet run --project ..., nothing changed: first frame about $(( rwall - (bwall - ${bfirst%.*}) )) ms"
