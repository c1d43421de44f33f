#!/usr/bin/env bash
# Rebuilds content/sprites: rasterizes the emoji listed in picks.txt, then runs
# ArtGen for the generated UI and tiles, the manifest and the checks.
# Safe to re-run; the same inputs give byte-identical files.
set -euo pipefail

TWEMOJI_PACKAGE="@twemoji/svg@15.0.0"
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
sprites="$root/content/sprites"
picks="$here/picks.txt"
# Generator-owned folders; everything else under content/sprites comes from picks.txt.
generated_groups=" ui tiles "

die() { echo "import.sh: $*" >&2; exit 1; }

if ! command -v rsvg-convert >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "import.sh: installing librsvg2-bin for rsvg-convert" >&2
    apt-get update
    DEBIAN_FRONTEND=noninteractive apt-get install -y librsvg2-bin
  else
    die "rsvg-convert is missing: install the Debian package librsvg2-bin (apt-get install librsvg2-bin) or run this as root"
  fi
fi
command -v npm >/dev/null 2>&1 || die "npm is missing: it is needed to fetch $TWEMOJI_PACKAGE"
command -v dotnet >/dev/null 2>&1 || die "dotnet is missing: it is needed to run tools/art/ArtGen"
[ -f "$picks" ] || die "$picks not found"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

(cd "$work" && npm pack --silent "$TWEMOJI_PACKAGE" >/dev/null)
tarball="$(ls "$work"/*.tgz)"
tar -xzf "$tarball" -C "$work"
svgs="$work/package"
[ -d "$svgs" ] || die "unexpected layout in $tarball"

stage="$work/stage"
mkdir -p "$stage"
count=0
lineno=0
while IFS= read -r line || [ -n "$line" ]; do
  lineno=$((lineno + 1))
  line="${line%%#*}"
  read -r path code size recolour extra <<<"$line" || true
  [ -n "${path:-}" ] || continue
  where="picks.txt line $lineno"
  [ -z "${extra:-}" ] || die "$where: too many columns"
  [ -n "${code:-}" ] || die "$where: missing code point"
  [[ "$path" =~ ^[a-z]+/[a-z0-9]+(_[a-z0-9]+)*$ ]] || die "$where: '$path' is not group/lower_case_name"
  group="${path%%/*}"
  [[ "$generated_groups" != *" $group "* ]] || die "$where: '$group/' is written by ArtGen"
  if [ -z "${size:-}" ] || [ "$size" = "-" ]; then
    case "$group" in
      creatures|portraits|ships) size=256 ;;
      *) size=128 ;;
    esac
  fi
  [[ "$size" =~ ^[0-9]+$ ]] && [ "$size" -ge 8 ] && [ "$size" -le 256 ] || die "$where: size '$size' must be 8..256"
  svg="$svgs/$code.svg"
  [ -f "$svg" ] || die "$where: $code.svg is not in $TWEMOJI_PACKAGE"
  [ ! -e "$stage/$path.png" ] || die "$where: '$path' is picked twice"

  if [ -n "${recolour:-}" ]; then
    # Two passes through placeholders so a swap like A=B,B=A does not chain.
    tinted="$work/tinted.svg"
    cp "$svg" "$tinted"
    IFS=',' read -r -a pairs <<<"$recolour"
    i=0
    for pair in "${pairs[@]}"; do
      from="${pair%%=*}"; to="${pair#*=}"
      [[ "$from" =~ ^[0-9A-Fa-f]{6}$ && "$to" =~ ^[0-9A-Fa-f]{6}$ ]] || die "$where: bad recolour '$pair'"
      grep -qi "#$from" "$tinted" || die "$where: colour #$from is not used in $code.svg"
      sed -i "s/#$from\\b/@TINT$i@/gI" "$tinted"
      i=$((i + 1))
    done
    i=0
    for pair in "${pairs[@]}"; do
      sed -i "s/@TINT$i@/#${pair#*=}/g" "$tinted"
      i=$((i + 1))
    done
    svg="$tinted"
  fi

  mkdir -p "$stage/$group"
  rsvg-convert --width "$size" --height "$size" --keep-aspect-ratio --format png \
    --output "$stage/$path.png" "$svg"
  count=$((count + 1))
done <"$picks"

# Swap in the fresh set; dropping the old emoji folders first means a pick
# removed from picks.txt does not leave its picture behind.
mkdir -p "$sprites"
for dir in "$sprites"/*/; do
  [ -d "$dir" ] || continue
  group="$(basename "$dir")"
  [[ "$generated_groups" == *" $group "* ]] || rm -rf "$dir"
done
cp -r "$stage"/. "$sprites"/
echo "import.sh: rasterized $count emoji from $TWEMOJI_PACKAGE"

cd "$root"
dotnet run --project tools/art/ArtGen -c Release -- --root "$root"
