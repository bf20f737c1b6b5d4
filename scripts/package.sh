#!/usr/bin/env bash
# Builds the installable game: a self-contained publish (the .NET runtime inside, no SDK needed to play) of the game
# with its local game service beside it, packed as a Debian package and as a tarball.
#
#   bash scripts/package.sh [--arch x64|arm64]... [--out DIR] [--version VERSION]
#
# Writes OUT/threemill_VERSION_ARCH.deb and OUT/threemill-VERSION-linux-ARCH.tar.gz (default OUT: dist/).
# The .deb puts the game under /opt/threemill, a `threemill` launcher in /usr/bin, a menu entry (which also makes the
# game the handler of threemill:// links) and the icon, drawn by our own code, into /usr/share.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out=$root/dist
version=${THREEMILL_VERSION:-1.0.0}
arches=()
while [ $# -gt 0 ]; do
  case "$1" in
    --arch) arches+=("$2"); shift 2 ;;
    --out) out=$2; shift 2 ;;
    --version) version=$2; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
[ ${#arches[@]} -gt 0 ] || arches=(x64)
if ! [[ $version =~ ^[0-9][A-Za-z0-9.+~-]*$ ]]; then
  echo "a version starts with a digit and holds letters, digits and . + ~ - only: $version" >&2
  exit 2
fi
command -v dpkg-deb >/dev/null || { echo "dpkg-deb is needed (Debian's dpkg)" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/threemill-package.XXXXXX")
trap 'rm -rf "$work"' EXIT

# The game draws with raylib's native library, which the Raylib-cs package brings for some systems only.
raylib_version=$(grep -oP 'Include="Raylib-cs" Version="\K[^"]+' "$root/Directory.Packages.props")
raylib_pkg=${NUGET_PACKAGES:-$HOME/.nuget/packages}/raylib-cs/$raylib_version
for arch in "${arches[@]}"; do
  if [ -d "$raylib_pkg/runtimes" ] && [ ! -d "$raylib_pkg/runtimes/linux-$arch" ]; then
    echo "Raylib-cs $raylib_version has no raylib library for linux-$arch: the game cannot be packaged for $arch" >&2
    exit 1
  fi
done

# The icon at the sizes desktops ask for, drawn by the same code as the house adverts.
icons=$work/icons
dotnet run "$root/scripts/package/icon.cs" -c Release -p:UseSharedCompilation=false -- "$icons" 32 48 64 128 256 >/dev/null

for arch in "${arches[@]}"; do
  case "$arch" in
    x64) deb_arch=amd64 ;;
    arm64) deb_arch=arm64 ;;
    *) echo "no package for architecture $arch (x64 or arm64)" >&2; exit 2 ;;
  esac
  rid=linux-$arch
  stage=$work/$arch/stage
  game=$stage/opt/threemill
  mkdir -p "$game"

  echo "publishing the game and its service for $rid"
  dotnet publish "$root/src/Threemill.Desktop" -c Release -r "$rid" --self-contained \
    -p:UseSharedCompilation=false -p:SatelliteResourceLanguages=en -o "$game" >"$work/publish-$arch.log" 2>&1 \
    || { tail -30 "$work/publish-$arch.log" >&2; exit 1; }
  if [ ! -f "$game/libraylib.so" ]; then
    echo "no raylib library for $rid in the Raylib-cs package: the game cannot be packaged for $arch" >&2
    exit 1
  fi

  # Trimmed where it is safe. The assemblies stay whole: the service builds its endpoints, pages, serializers and
  # cluster parts by reflection, which IL trimming would break. What goes is what a player never runs: symbols and
  # API docs, the crash-dump and debugger helpers and the LTTng tracing hook (loaded only when present).
  find "$game" -maxdepth 1 \( -name '*.pdb' -o -name '*.dbg' \) -delete
  for xml in "$game"/*.xml; do [ -f "${xml%.xml}.dll" ] && rm -f "$xml"; done
  rm -f "$game/createdump" "$game/libmscordaccore.so" "$game/libmscordbi.so" "$game/libcoreclrtraceptprovider.so"

  # The launcher: a link handed over by the desktop (the menu entry's %u) is opened as --link.
  mkdir -p "$stage/usr/bin"
  cat >"$stage/usr/bin/threemill" <<'EOF'
#!/bin/sh
# Threemill, installed under /opt/threemill. A threemill:// or web link as the only argument is opened in the game.
if [ $# -eq 1 ]; then
  case "$1" in
    threemill://*|http://*|https://*) set -- --link "$1" ;;
  esac
fi
exec /opt/threemill/Threemill.Desktop "$@"
EOF
  chmod 755 "$stage/usr/bin/threemill"

  mkdir -p "$stage/usr/share/applications"
  cat >"$stage/usr/share/applications/threemill.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Threemill
GenericName=Board game
Comment=Three in a row on a three-by-three board, played online for coins
Exec=threemill %u
Icon=threemill
Terminal=false
Categories=Game;BoardGame;
Keywords=board;three;row;mill;
MimeType=x-scheme-handler/threemill;
EOF
  mkdir -p "$stage/usr/share/icons/hicolor"
  cp -r "$icons"/. "$stage/usr/share/icons/hicolor/"
  mkdir -p "$stage/usr/share/doc/threemill"
  cat >"$stage/usr/share/doc/threemill/copyright" <<'EOF'
Threemill: the game, its local game service and the .NET runtime they run on.
The game's own code and art are the Threemill developers'. Bundled: the .NET runtime and ASP.NET Core (MIT),
raylib (zlib) through Raylib-cs (zlib), and the NuGet libraries listed in /opt/threemill/*.deps.json, each under
its own licence.
EOF

  size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
  mkdir -p "$stage/DEBIAN"
  cat >"$stage/DEBIAN/control" <<EOF
Package: threemill
Version: $version
Architecture: $deb_arch
Maintainer: Threemill developers <games@threemill.invalid>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: fonts-dejavu-core, libasound2t64 | libasound2, libssl3t64 | libssl3, xdg-utils
Section: games
Priority: optional
Homepage: https://threemill.invalid/
Description: two-player board game with a coin economy
 Three pieces each on a three-by-three board: place them, then move them along
 the lines; three in a line wins. Matches are played online against another
 player for coins, through the Threemill game service, or offline against the
 computer. The package brings its own local game service and .NET runtime.
EOF
  find "$stage" -type d -exec chmod 755 {} +
  deb=$out/threemill_${version}_${deb_arch}.deb
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
  echo "package: $deb ($(du -h "$deb" | cut -f1), installed $((size / 1024)) MB)"

  # The same publish for other distributions: unpack anywhere and start ./threemill.
  tree=$work/$arch/threemill-$version
  mkdir -p "$tree/share"
  cp -r "$game"/. "$tree/"
  cp -r "$stage/usr/share/applications" "$stage/usr/share/icons" "$tree/share/"
  cat >"$tree/threemill" <<'EOF'
#!/bin/sh
# Threemill from its unpacked folder. A threemill:// or web link as the only argument is opened in the game.
here=$(dirname "$(readlink -f "$0")")
if [ $# -eq 1 ]; then
  case "$1" in
    threemill://*|http://*|https://*) set -- --link "$1" ;;
  esac
fi
exec "$here/Threemill.Desktop" "$@"
EOF
  chmod 755 "$tree/threemill"
  tarball=$out/threemill-$version-linux-$arch.tar.gz
  tar -C "$work/$arch" --owner=0 --group=0 -czf "$tarball" "threemill-$version"
  echo "tarball: $tarball ($(du -h "$tarball" | cut -f1))"
done
