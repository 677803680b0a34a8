#!/bin/sh
# Installs this Antline folder like any desktop game: the program, a command on the PATH, the
# menu entry and the icons. For the current user by default; as root (or with PREFIX set) for
# everyone under PREFIX (default /usr/local).
#
#   ./install.sh              install (again: replaces the previous install)
#   ./install.sh --uninstall  remove what install put there; the saved games stay
set -eu

here=$(cd "$(dirname "$0")" && pwd)
if [ -n "${PREFIX:-}" ] || [ "$(id -u)" = 0 ]; then
  PREFIX=${PREFIX:-/usr/local}
  lib=$PREFIX/lib/antline
  bin=$PREFIX/bin
  share=$PREFIX/share
else
  lib=$HOME/.local/lib/antline
  bin=$HOME/.local/bin
  share=${XDG_DATA_HOME:-$HOME/.local/share}
fi
apps=$share/applications
icons=$share/icons/hicolor

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$bin/antline" "$apps/antline.desktop" "$icons/scalable/apps/antline.svg"
  for s in 48 128 256; do rm -f "$icons/${s}x$s/apps/antline.png"; done
  refresh
  echo "Antline removed (saved games are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/Antline)."
  exit 0
fi
[ $# -eq 0 ] || { echo "usage: $0 [--uninstall]" >&2; exit 2; }

# The menu entry quotes the program's path; these characters would need escapes no launcher agrees on.
case "$lib" in
  *[\"\`\$\\]*) echo "install.sh: cannot install under '$lib' (it holds \" \` \$ or \\)" >&2; exit 1 ;;
esac

mkdir -p "$lib" "$bin" "$apps" "$icons/scalable/apps"
if [ "$here" != "$lib" ]; then
  rm -rf "$lib"
  mkdir -p "$lib"
  cp -R "$here/." "$lib/"
fi
ln -sf "$lib/Antline" "$bin/antline"
cp "$here/icons/antline.svg" "$icons/scalable/apps/antline.svg"
for s in 48 128 256; do
  mkdir -p "$icons/${s}x$s/apps"
  cp "$here/icons/antline-$s.png" "$icons/${s}x$s/apps/antline.png"
done
{
  grep -v -e '^Exec=' -e '^TryExec=' "$here/antline.desktop"
  printf 'Exec="%s"\nTryExec=%s\n' "$lib/Antline" "$lib/Antline"
} > "$apps/antline.desktop"
refresh
echo "Antline installed in $lib; start it from the menu or with 'antline'."
