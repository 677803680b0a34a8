#!/bin/sh
# Installs this Antline folder like any desktop game: the program, a command on the PATH, the
# menu entry and the icons. For the current user by default; as root (or with PREFIX set) for
# everyone under PREFIX (default /usr/local).
#
#   ./install.sh              install (again: replaces the previous install)
#   ./install.sh --uninstall  remove what install put there; the saved games stay
#
# Only names this installer made are ever replaced or removed: each one is recorded, with what
# it held, in the installed folder's ".install-manifest". A file of the user's own under one of
# these names (their own ~/.local/bin/antline, say) is left as it is.
set -eu

self=$0
# Started through a link to the script: the folder is the script's own.
[ -L "$self" ] && self=$(readlink -f "$self")
here=$(cd "$(dirname "$self")" && pwd -P)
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
manifest_name=.install-manifest

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

# The folder as the file system has it (links resolved), or the name itself when it does not exist yet.
physical() {
  if [ -d "$1" ]; then (cd "$1" && pwd -P); else printf '%s\n' "$1"; fi
}

sum_of() { cksum < "$1" | awk '{ print $1 "-" $2 }'; }

# Nothing at all at the name, not even a dangling link.
free() { [ ! -e "$1" ] && [ ! -L "$1" ]; }

# True when the name still holds what the previous install recorded there.
ours() {
  [ -f "$old_manifest" ] || return 1
  while IFS=' ' read -r kind sum name; do
    [ "$name" = "$1" ] || continue
    case "$kind" in
      link) [ -L "$1" ] && [ "$(readlink "$1")" = "$lib/Antline" ] && return 0 ;;
      file) [ -f "$1" ] && [ ! -L "$1" ] && [ "$(sum_of "$1")" = "$sum" ] && return 0 ;;
    esac
    return 1
  done < "$old_manifest"
  return 1
}

# A folder is an earlier install when it holds the manifest, or (from before the manifest) the program and its entry only this installer puts together.
is_install() {
  [ -f "$1/$manifest_name" ] || { [ -f "$1/Antline" ] && [ -f "$1/antline.desktop" ] && [ -f "$1/install.sh" ]; }
}

kept=""
keep_note() { kept="$kept
  $1"; }

lib_real=$(physical "$lib")
old_manifest=$lib/$manifest_name

if [ "${1:-}" = "--uninstall" ]; then
  [ $# -eq 1 ] || { echo "usage: $0 [--uninstall]" >&2; exit 2; }
  if [ ! -f "$old_manifest" ]; then
    if [ -e "$lib" ]; then echo "install.sh: '$lib' was not installed by this installer (it has no $manifest_name); nothing is removed." >&2; exit 1; fi
    echo "Antline is not installed under '$lib'."
    exit 0
  fi
  while IFS=' ' read -r kind sum name; do
    if ours "$name"; then rm -f "$name"
    elif ! free "$name"; then keep_note "$name"
    fi
  done < "$old_manifest"
  case "$here/" in "$lib_real"/*) cd / ;; esac
  rm -rf "$lib"
  refresh
  echo "Antline removed (saved games are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/Antline)."
  [ -z "$kept" ] || echo "Left as they are (they are not what this installer put there):$kept"
  exit 0
fi
[ $# -eq 0 ] || { echo "usage: $0 [--uninstall]" >&2; exit 2; }

# The menu entry quotes the program's path; these characters would need escapes no launcher agrees on.
case "$lib" in
  *[\"\`\$\\]*) echo "install.sh: cannot install under '$lib' (it holds \" \` \$ or \\)" >&2; exit 1 ;;
esac
case "$lib_real/" in
  "$here"/*) [ "$lib_real" = "$here" ] || { echo "install.sh: cannot install into '$lib', which is inside this folder" >&2; exit 1; } ;;
esac
case "$here/" in
  "$lib_real"/?*) echo "install.sh: cannot install from '$here', which is inside the installed folder '$lib'" >&2; exit 1 ;;
esac
if [ -e "$lib" ] && [ "$lib_real" != "$here" ] && ! is_install "$lib"; then
  echo "install.sh: '$lib' exists and was not installed by this installer; move it away first." >&2
  exit 1
fi

mkdir -p "$(dirname "$lib")" "$bin" "$apps" "$icons/scalable/apps"
new_manifest=$(mktemp "$(dirname "$lib")/.antline-manifest.XXXXXX")
old_copy=$(mktemp "$(dirname "$lib")/.antline-manifest-old.XXXXXX")
trap 'rm -f "$new_manifest" "$old_copy"' EXIT
if [ -f "$old_manifest" ]; then cat "$old_manifest" > "$old_copy"; fi
old_manifest=$old_copy

if [ "$lib_real" != "$here" ]; then
  # Copied beside the old install first, so a failed copy leaves the old one whole.
  staging=$(mktemp -d "$(dirname "$lib")/.antline-new.XXXXXX")
  cp -R "$here/." "$staging/"
  rm -f "$staging/$manifest_name"
  rm -rf "$lib"
  mv "$staging" "$lib"
fi

# Puts $1 at $2 when the name is free or still holds what this installer put there.
place() {
  if free "$2" || ours "$2"; then
    tmp=$(mktemp "$(dirname "$2")/.antline.XXXXXX")
    cat "$1" > "$tmp"
    chmod 644 "$tmp"
    mv -f "$tmp" "$2"
    printf 'file %s %s\n' "$(sum_of "$2")" "$2" >> "$new_manifest"
  else
    keep_note "$2"
  fi
}

if free "$bin/antline" || ours "$bin/antline"; then
  rm -f "$bin/antline"
  ln -s "$lib/Antline" "$bin/antline"
  printf 'link - %s\n' "$bin/antline" >> "$new_manifest"
else
  keep_note "$bin/antline"
fi
place "$here/icons/antline.svg" "$icons/scalable/apps/antline.svg"
for s in 48 128 256; do
  mkdir -p "$icons/${s}x$s/apps"
  place "$here/icons/antline-$s.png" "$icons/${s}x$s/apps/antline.png"
done

# Exec takes field codes, so a literal % is written %%; TryExec is a plain path.
exec_path=$(printf '%s' "$lib/Antline" | sed 's/%/%%/g')
entry=$(mktemp "$(dirname "$lib")/.antline-entry.XXXXXX")
{
  grep -v -e '^Exec=' -e '^TryExec=' "$here/antline.desktop"
  printf 'Exec="%s"\nTryExec=%s\n' "$exec_path" "$lib/Antline"
} > "$entry"
place "$entry" "$apps/antline.desktop"
rm -f "$entry"

mv -f "$new_manifest" "$lib/$manifest_name"
refresh
echo "Antline installed in $lib; start it from the menu or with 'antline'."
[ -z "$kept" ] || echo "Left as they are (they are not what this installer put there):$kept"
