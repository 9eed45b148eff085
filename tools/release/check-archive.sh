#!/usr/bin/env bash
# Checks that a release archive holds what the game needs on its system: the program, its assets, and the
# native libraries (raylib for the window, e_sqlite3 for the saved progress) built for that system.
#   bash tools/release/check-archive.sh ARCHIVE RID      (RID: linux-x64, win-x64 or osx-arm64)
# Says what is missing or of the wrong kind, and exits 1 then.
set -euo pipefail

archive="$1" rid="$2"
top="$(basename "$archive")"; top="${top%.tar.gz}"; top="${top%.zip}"

case "$rid" in
  linux-x64) program=app/BrickVolley; natives=(app/libraylib.so app/libe_sqlite3.so); kind=elf-x64
             extra=(app/assets/fonts/Quicksand-Bold.ttf app/assets/map/1.txt brickvolley.desktop brickvolley.png install.sh) ;;
  win-x64)   program=BrickVolley.exe; natives=(raylib.dll e_sqlite3.dll); kind=pe-x64
             extra=(assets/fonts/Quicksand-Bold.ttf assets/map/1.txt brickvolley.png) ;;
  osx-arm64) program=BrickVolley; natives=(libraylib.dylib libe_sqlite3.dylib); kind=macho-arm64
             extra=(assets/fonts/Quicksand-Bold.ttf assets/map/1.txt brickvolley.png) ;;
  *) echo "check-archive: unknown system $rid (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
esac

case "$archive" in
  *.tar.gz) list() { tar -tzf "$archive"; }; head_of() { tar -xzOf "$archive" "$1" | head -c 4096 | od -An -v -tx1 | tr -s ' \n' ' '; } ;;
  *.zip)    list() { unzip -Z1 "$archive"; }; head_of() { unzip -p "$archive" "$1" | head -c 4096 | od -An -v -tx1 | tr -s ' \n' ' '; } ;;
  *) echo "check-archive: $archive is neither a .tar.gz nor a .zip" >&2; exit 2 ;;
esac

entries="$(list)"
problems=()
for need in "$program" "${natives[@]}" "${extra[@]}"; do
  grep -qxF "$top/$need" <<<"$entries" || problems+=("$top/$need is missing")
done

# the bytes at the start of a file tell what system and processor it was built for
byte() { local b=($1); echo "${b[$2]}"; }
is_kind() {
  local h="$1"
  case "$kind" in
    # ELF, machine 0x3e (x86-64) at offset 18
    elf-x64) [ "$(byte "$h" 0)$(byte "$h" 1)$(byte "$h" 2)$(byte "$h" 3)" = 7f454c46 ] && [ "$(byte "$h" 18)$(byte "$h" 19)" = 3e00 ] ;;
    # MZ, then the PE header at the offset kept at 0x3c, machine 0x8664
    pe-x64) [ "$(byte "$h" 0)$(byte "$h" 1)" = 4d5a ] || return 1
            local at=$(( 16#$(byte "$h" 61)$(byte "$h" 60) ))
            [ $((at + 6)) -lt 4096 ] && [ "$(byte "$h" $at)$(byte "$h" $((at + 1)))$(byte "$h" $((at + 4)))$(byte "$h" $((at + 5)))" = 50456486 ] ;;
    # 64-bit Mach-O, cpu type 0x0100000c (arm64)
    macho-arm64) [ "$(byte "$h" 0)$(byte "$h" 1)$(byte "$h" 2)$(byte "$h" 3)" = cffaedfe ] && [ "$(byte "$h" 4)$(byte "$h" 5)$(byte "$h" 6)$(byte "$h" 7)" = 0c000001 ] ;;
  esac
}
for lib in "${natives[@]}"; do
  grep -qxF "$top/$lib" <<<"$entries" || continue
  is_kind "$(head_of "$top/$lib")" || problems+=("$top/$lib is not a library for $rid")
done

if [ "${#problems[@]}" -gt 0 ]; then
  for p in "${problems[@]}"; do echo "check-archive: $(basename "$archive"): $p" >&2; done
  exit 1
fi
echo "$(basename "$archive"): complete for $rid ($(wc -l <<<"$entries") entries)"
