#!/bin/sh
# Installs the game for the current user in the XDG folders, or removes it with --uninstall.
#   ./install.sh              install (again) from the folder this script is in
#   ./install.sh --uninstall  remove the program, its launcher, menu entry and icons; progress and settings stay
set -eu
id=veltaro-marksman-3d
[ -n "${HOME:-}" ] || { echo "error: HOME is not set" >&2; exit 1; }
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac # relative XDG paths are to be ignored
prog=$HOME/.local/lib/$id
bin=$HOME/.local/bin
marker=.installed-by-install.sh
sizes="16 24 32 48 64 128 256"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

remove() {
  # only a folder this script made is removed, whatever else may be at that path
  if [ -f "$prog/$marker" ]; then rm -rf "$prog"; elif [ -e "$prog" ]; then echo "left $prog alone: it was not installed by this script" >&2; fi
  if [ -L "$bin/$id" ]; then rm -f "$bin/$id"; fi
  rm -f "$data/applications/$id.desktop"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/$id.png"; done
}

case "${1:-}" in
  --uninstall)
    remove
    refresh
    echo "Veltaro Marksman 3D is removed. Your progress and settings are still in $data/$id (delete that folder to forget them)."
    exit 0 ;;
  "") ;;
  -h|--help) sed -n '2,4p' "$0"; exit 0 ;;
  *) echo "error: unknown option '$1' (--uninstall, or nothing to install)" >&2; exit 2 ;;
esac

src=$(cd "$(dirname "$0")" && pwd)
[ -x "$src/game/Marksman" ] || { echo "error: $src/game/Marksman is missing; run install.sh from the unpacked package" >&2; exit 1; }
if [ "$src" = "$prog" ]; then echo "error: this is the installed copy; run install.sh from the unpacked package" >&2; exit 1; fi

remove
mkdir -p "$prog" "$bin" "$data/applications"
cp -R "$src/game" "$prog/game"
cp "$src/marksman" "$prog/marksman"
cp "$src/install.sh" "$prog/install.sh"
chmod 755 "$prog/marksman" "$prog/install.sh" "$prog/game/Marksman"
: >"$prog/$marker"
ln -sf "$prog/marksman" "$bin/$id"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$src/icons/hicolor/${s}x${s}/apps/$id.png" "$data/icons/hicolor/${s}x${s}/apps/$id.png"
done
# the entry's Exec is quoted as the desktop entry format asks: \ " ` $ escaped inside double quotes
exec_line=$(printf '%s' "$prog/marksman" | sed -e 's/[\\"`$]/\\\\&/g')
sed "s|@EXEC@|\"$(printf '%s' "$exec_line" | sed 's/[|&]/\\&/g')\"|" "$src/$id.desktop" >"$data/applications/$id.desktop"
chmod 644 "$data/applications/$id.desktop"
refresh
echo "Veltaro Marksman 3D is installed: start it from the applications menu or with $bin/$id"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; add it to start the game by name)" ;; esac
