#!/usr/bin/env bash
# Packs the game's own icon pictures (what `twofold --save-icons DIR` writes: twofold-N.png for
# N = 16 to 512) into the icon files of the other systems:
#   OUT/twofold.ico    Windows: every size, each kept as PNG (as Windows reads them since Vista)
#   OUT/twofold.icns   macOS: the sizes Finder and the Dock ask for, each kept as PNG
#   bash scripts/icons.sh PNG_DIR OUT_DIR
set -euo pipefail
src=${1:?usage: bash scripts/icons.sh PNG_DIR OUT_DIR}
out=${2:?usage: bash scripts/icons.sh PNG_DIR OUT_DIR}
mkdir -p -- "$out"

png() {
  local f=$src/twofold-$1.png
  if [[ ! -f $f ]] || [[ $(head -c 8 -- "$f" | od -An -tx1 | tr -d ' \n') != 89504e470d0a1a0a ]]; then
    echo "icons: $f is missing or not a PNG (make the pictures with twofold --save-icons $src)" >&2
    exit 1
  fi
  printf '%s' "$f"
}

# Integers as bytes, written with printf's octal escapes.
bytes() { local b; for b in "$@"; do printf "\\$(printf '%03o' "$b")"; done; }
le16() { bytes $(($1 & 255)) $(($1 >> 8 & 255)); }
le32() { bytes $(($1 & 255)) $(($1 >> 8 & 255)) $(($1 >> 16 & 255)) $(($1 >> 24 & 255)); }
be32() { bytes $(($1 >> 24 & 255)) $(($1 >> 16 & 255)) $(($1 >> 8 & 255)) $(($1 & 255)); }
size() { stat -c %s -- "$1"; }

# ICO: a 6-byte header, a 16-byte entry per picture, then the pictures.
ico_sizes=(16 32 64 128 256)
{
  le16 0; le16 1; le16 ${#ico_sizes[@]}
  offset=$((6 + 16 * ${#ico_sizes[@]}))
  for s in "${ico_sizes[@]}"; do
    f=$(png "$s")
    bytes $((s & 255)) $((s & 255)) 0 0 # width and height (0 means 256), no palette
    le16 1; le16 32; le32 "$(size "$f")"; le32 "$offset"
    offset=$((offset + $(size "$f")))
  done
  for s in "${ico_sizes[@]}"; do cat -- "$(png "$s")"; done
} >"$out/twofold.ico"

# ICNS: 'icns' and the file's length, then per picture a type, its length and the PNG.
icns_types=(icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic11:32 ic12:64 ic13:256 ic14:512)
total=8
for t in "${icns_types[@]}"; do total=$((total + 8 + $(size "$(png "${t#*:}")"))); done
{
  printf 'icns'; be32 "$total"
  for t in "${icns_types[@]}"; do
    f=$(png "${t#*:}")
    printf '%s' "${t%%:*}"; be32 $((8 + $(size "$f"))); cat -- "$f"
  done
} >"$out/twofold.icns"
echo "icons: $out/twofold.ico $out/twofold.icns"
