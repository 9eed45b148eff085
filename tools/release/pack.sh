#!/usr/bin/env bash
# Builds the desktop release: the game published self-contained (no .NET needed on the player's machine)
# and ahead-of-time compiled (ReadyToRun), one archive per system, each checked for its native libraries.
#   bash tools/release/pack.sh [--out DIR] [RID...]     RIDs: linux-x64 win-x64 osx-arm64 (default: all three)
# linux-x64:  brickvolley-VERSION-linux-x64.tar.gz   app/ (the program), brickvolley.desktop, brickvolley.png,
#             install.sh (puts them under the user's XDG folders; see there)
# win-x64:    brickvolley-VERSION-win-x64.zip        BrickVolley.exe with its files, brickvolley.png
# osx-arm64:  brickvolley-VERSION-osx-arm64.tar.gz   BrickVolley with its files, brickvolley.png
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
here="$root/tools/release"
out="$root/out/release"
rids=()
while [ "$#" -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "pack: unknown argument $1 (--out DIR, linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

for rid in "${rids[@]}"; do
  if [ "$rid" = win-x64 ] && ! command -v zip >/dev/null 2>&1; then
    echo "pack: the Windows archive is a zip file: install zip first (apt-get install zip)" >&2
    exit 1
  fi
done

project="$root/src/BrickVolley.Desktop"
version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
commit="$(git -C "$root" rev-parse --short=12 HEAD 2>/dev/null || echo unknown)"
if [ "$commit" != unknown ] && [ -n "$(git -C "$root" status --porcelain --untracked-files=no 2>/dev/null)" ]; then
  echo "pack: note: the tree has uncommitted changes; the release says commit $commit" >&2
fi
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
mkdir -p "$out"

# the icon, drawn by the game's own sprite code (the launcher builds the game first if it must)
"$root/play" --write-icon "$stage/brickvolley.png"

for rid in "${rids[@]}"; do
  name="brickvolley-$version-$rid"
  dir="$stage/$name"
  case "$rid" in
    linux-x64) app="$dir/app" ;;
    *) app="$dir" ;;
  esac
  echo "pack: publishing $name"
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:PublishReadyToRun=true -p:DebugType=none -p:SatelliteResourceLanguages=en -p:SourceCommit="$commit" -o "$app"
  if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
    # the published program must start and play on its own: a headless minute of the first stage
    "$app/BrickVolley" --headless --scene GAME --stage 1 --autoplay --seed 1 --data-dir "$stage/smoke" --report "$stage/smoke.json" >/dev/null \
      || { echo "pack: the published program does not play" >&2; exit 1; }
  fi
  cp "$stage/brickvolley.png" "$dir/"
  case "$rid" in
    linux-x64)
      cp "$here/brickvolley.desktop" "$dir/"
      install -m 755 "$here/install.sh" "$dir/install.sh"
      archive="$out/$name.tar.gz"
      tar -C "$stage" -czf "$archive.partial" "$name" ;;
    osx-arm64)
      archive="$out/$name.tar.gz"
      tar -C "$stage" -czf "$archive.partial" "$name" ;;
    win-x64)
      archive="$out/$name.zip"
      rm -f "$archive.partial"
      (cd "$stage" && zip -qr -X "$archive.partial" "$name") ;;
  esac
  mv -f "$archive.partial" "$archive"
  bash "$here/check-archive.sh" "$archive" "$rid"
  echo "pack: $archive ($(du -h "$archive" | cut -f1), $(du -sh "$dir" | cut -f1) unpacked)"
done
