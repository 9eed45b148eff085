#!/usr/bin/env bash
# CPU of the window host on screens that stand still and in a volley, for the program built from a base
# commit and from the working tree, run turn about so both meet the same load on a shared machine.
# The figure is the whole process (utime + stime of all threads from /proc, the software GL renderer's
# threads included) in cores, then split into the game's own thread, the GL threads and the rest.
#
# usage: bench/IdleCpu/run.sh [BASE_REF] [SECONDS] [ROUNDS]   (defaults: main, 25, 1)
#        SCREENS="title volley" bench/IdleCpu/run.sh ...       (default: title stages aiming volley)
#        BUILDS="tree base" bench/IdleCpu/run.sh ...           (the order of each pair; default: base tree)
# needs xvfb-run and python3; builds both programs in Release first.
set -euo pipefail
base=${1:-main} seconds=${2:-25} rounds=${3:-1}
warmup=6
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
here="$repo/bench/IdleCpu"
work=$(mktemp -d /tmp/brickvolley-idle.XXXXXX)
trap 'rm -rf "$work"' EXIT

echo "building $base and the working tree (Release)..."
mkdir -p "$work/base"
git -C "$repo" archive "$base" | tar -x -C "$work/base"
dotnet build -c Release "$work/base/src/BrickVolley.Desktop" -o "$work/base-bin" >/dev/null
dotnet build -c Release "$repo/src/BrickVolley.Desktop" -o "$work/tree-bin" >/dev/null

printf '%-8s %-6s %6s %6s %6s  %s\n' screen build cores game gl "frame ms (volley)"
for round in $(seq "$rounds"); do
  for scene in ${SCREENS:-title stages aiming volley}; do
    for build in ${BUILDS:-base tree}; do
      line=$(xvfb-run -a -s "-screen 0 1080x1920x24" \
        "$here/measure-one.sh" "$work/$build-bin/BrickVolley" "$scene" "$seconds" "$warmup" "$work")
      read -r cores game gl rest <<<"$line"
      printf '%-8s %-6s %6s %6s %6s  %s\n' "$scene" "$build" "$cores" "$game" "$gl" "$([ "$scene" = volley ] && echo "$rest")"
    done
  done
done
