#!/bin/sh
# Installs BrickVolley for this user, from the folder this script is in:
#   the program    ~/.local/lib/brickvolley/
#   a command      ~/.local/bin/brickvolley
#   the menu entry $XDG_DATA_HOME/applications/brickvolley.desktop  (XDG_DATA_HOME: ~/.local/share by default)
#   the icon       $XDG_DATA_HOME/icons/hicolor/512x512/apps/brickvolley.png
# sh install.sh --uninstall takes them away again; the saved progress stays where it is.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *) data=$HOME/.local/share ;; # unset or not absolute: the XDG default
esac
lib=$HOME/.local/lib/brickvolley
bin=$HOME/.local/bin
entry=$data/applications/brickvolley.desktop
icon=$data/icons/hicolor/512x512/apps/brickvolley.png

refresh_menus() {
  # the desktop's caches pick the entry up sooner; a desktop without these tools reads the folders itself
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  [ -L "$bin/brickvolley" ] && rm -f "$bin/brickvolley"
  rm -f "$entry" "$icon"
  rm -rf "$lib"
  refresh_menus
  echo "BrickVolley is removed. The saved progress is kept in $data/brickvolley."
  exit 0
fi
if [ "$#" -gt 0 ]; then
  echo "usage: sh install.sh [--uninstall]" >&2
  exit 2
fi

for part in app/BrickVolley brickvolley.desktop brickvolley.png; do
  [ -e "$here/$part" ] || { echo "install.sh: $here/$part is missing; unpack the whole archive first" >&2; exit 1; }
done

# the new program goes in beside the old one and takes its place only when it is complete
mkdir -p "$HOME/.local/lib" "$bin" "$data/applications" "$(dirname "$icon")"
rm -rf "$lib.new"
cp -R "$here/app" "$lib.new"
rm -rf "$lib.old"
[ -e "$lib" ] && mv "$lib" "$lib.old"
mv "$lib.new" "$lib"
rm -rf "$lib.old"

ln -sfn "$lib/BrickVolley" "$bin/brickvolley"
cp "$here/brickvolley.png" "$icon"

# Exec holds the program's path quoted as a desktop entry wants it: \ " ` $ escaped inside the quotes,
# then every \ doubled again for the entry's own string escapes, and % as %%
exec_line=$(printf '%s' "$lib/BrickVolley" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
sed "s|@EXEC@|\"$(printf '%s' "$exec_line" | sed -e 's/[|&\\]/\\&/g')\"|" "$here/brickvolley.desktop" > "$entry.new"
mv "$entry.new" "$entry"
refresh_menus

echo "BrickVolley is installed: start it from the menu or with $bin/brickvolley"
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH; add it there to start the game by typing brickvolley)" ;;
esac
