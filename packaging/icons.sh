#!/usr/bin/env bash
# Packs the game's PNG icons into the containers Windows and macOS read, PNG data kept as it is:
#
#   packaging/icons.sh ico  OUT.ico  PNG...   a Windows icon (PNG images, as Windows Vista and later read)
#   packaging/icons.sh icns OUT.icns PNG...   a macOS icon (each PNG in the slot of its size; 128 and 256)
#
# Each PNG's size is read from its header; a size the container has no slot for is refused.
set -euo pipefail

die() { echo "icons: $*" >&2; exit 2; }

# The bytes of a number, little- or big-endian, as printf escapes.
le16() { printf '\\x%02x\\x%02x' $(($1 & 255)) $(($1 >> 8 & 255)); }
le32() { printf '\\x%02x\\x%02x\\x%02x\\x%02x' $(($1 & 255)) $(($1 >> 8 & 255)) $(($1 >> 16 & 255)) $(($1 >> 24 & 255)); }
be32() { printf '\\x%02x\\x%02x\\x%02x\\x%02x' $(($1 >> 24 & 255)) $(($1 >> 16 & 255)) $(($1 >> 8 & 255)) $(($1 & 255)); }

# Width of a square PNG, from its IHDR chunk; anything else is refused.
png_size() {
  local sig w h
  sig=$(od -An -tx1 -N8 "$1" | tr -d ' \n')
  [ "$sig" = 89504e470d0a1a0a ] || die "'$1' is not a PNG"
  w=$((16#$(od -An -tx1 -j16 -N4 "$1" | tr -d ' \n')))
  h=$((16#$(od -An -tx1 -j20 -N4 "$1" | tr -d ' \n')))
  [ "$w" = "$h" ] || die "'$1' is not square (${w}x${h})"
  echo "$w"
}

ico() { # out png...
  local out=$1; shift
  local offset=$((6 + 16 * $#)) png size bytes
  {
    printf "$(le16 0)$(le16 1)$(le16 $#)"
    for png in "$@"; do
      size=$(png_size "$png"); bytes=$(stat -c %s "$png")
      [ "$size" -le 256 ] || die "'$png' is larger than an icon entry holds (256)"
      # Width and height 0 mean 256; one plane, 32 bits a pixel.
      printf "$(printf '\\x%02x' $((size & 255)))$(printf '\\x%02x' $((size & 255)))\\x00\\x00$(le16 1)$(le16 32)$(le32 "$bytes")$(le32 "$offset")"
      offset=$((offset + bytes))
    done
    cat "$@"
  } > "$out"
}

icns() { # out png...
  local out=$1; shift
  local total=8 png size type parts=()
  for png in "$@"; do
    size=$(png_size "$png")
    case "$size" in
      16) type=icp4 ;; 32) type=icp5 ;; 64) type=icp6 ;; 128) type=ic07 ;;
      256) type=ic08 ;; 512) type=ic09 ;; 1024) type=ic10 ;;
      *) die "'$png' is ${size}px, which an icns file has no slot for" ;;
    esac
    parts+=("$type" "$png")
    total=$((total + 8 + $(stat -c %s "$png")))
    # 256 pixels also serve as 128 at double density (Retina).
    if [ "$size" = 256 ]; then parts+=(ic13 "$png"); total=$((total + 8 + $(stat -c %s "$png"))); fi
  done
  {
    printf "icns$(be32 "$total")"
    local i
    for ((i = 0; i < ${#parts[@]}; i += 2)); do
      printf "%s$(be32 $((8 + $(stat -c %s "${parts[i + 1]}"))))" "${parts[i]}"
      cat "${parts[i + 1]}"
    done
  } > "$out"
}

[ $# -ge 3 ] || die "usage: icons.sh ico|icns OUT PNG..."
kind=$1; shift
case "$kind" in
  ico) ico "$@" ;;
  icns) icns "$@" ;;
  *) die "unknown container '$kind' (ico or icns)" ;;
esac
