#!/usr/bin/env bash
# The installable package, checked as a player's machine would use it: built with scripts/package.sh, unpacked into
# a scratch root with dpkg-deb, and the unpacked game started from there on a virtual display (Xvfb) for a few frames
# with a screenshot. The game runs with no SDK on its PATH and starts its local game service from the unpacked
# package. About a minute, most of it the publish and the package's compression.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
scratch=$(mktemp -d "${TMPDIR:-/tmp}/threemill-package-check.XXXXXX")
xvfb=
service=
cleanup() {
  [ -n "$service" ] && kill "$service" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$scratch"
}
trap cleanup EXIT
fail() { echo "package check: $*" >&2; exit 1; }

command -v Xvfb >/dev/null || fail "Xvfb is needed (apt-get install xvfb)"
started=$SECONDS
bash "$root/scripts/package.sh" --out "$scratch/dist" --version 0.0.1
deb=$scratch/dist/threemill_0.0.1_amd64.deb
[ -f "$deb" ] || fail "no package written"
[ -f "$scratch/dist/threemill-0.0.1-linux-x64.tar.gz" ] || fail "no tarball written"

# What the package says of itself, and where its files go.
[ "$(dpkg-deb -f "$deb" Package)" = threemill ] || fail "the package is not named threemill"
listing=$(dpkg-deb -c "$deb" | awk '{print $6}')
for path in ./opt/threemill/Threemill.Desktop ./opt/threemill/Threemill.Server ./opt/threemill/libraylib.so \
  ./usr/bin/threemill ./usr/share/applications/threemill.desktop ./usr/share/icons/hicolor/256x256/apps/threemill.png; do
  grep -qxF "$path" <<<"$listing" || fail "$path is not in the package"
done
if grep -vE '^\./(opt/threemill|usr/bin|usr/share/(applications|icons|doc/threemill))(/|$)|^\./(opt|usr|usr/share|usr/share/doc)?/?$' <<<"$listing"; then
  fail "the package puts files outside its folders (listed above)"
fi
if command -v desktop-file-validate >/dev/null; then
  dpkg-deb --fsys-tarfile "$deb" | tar -xO ./usr/share/applications/threemill.desktop >"$scratch/threemill.desktop"
  desktop-file-validate "$scratch/threemill.desktop" || fail "the menu entry does not validate"
fi

dpkg-deb -x "$deb" "$scratch/root"
game=$scratch/root/opt/threemill

# A PATH without dotnet: only the tools the game's service launcher uses.
mkdir -p "$scratch/bin" "$scratch/home"
for tool in sh setsid nohup; do ln -s "$(command -v $tool)" "$scratch/bin/$tool"; done
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')

Xvfb -displayfd 3 -screen 0 1024x900x24 -nolisten tcp 3>"$scratch/display" 2>"$scratch/xvfb.log" &
xvfb=$!
for _ in $(seq 300); do [ -s "$scratch/display" ] && break; kill -0 "$xvfb" 2>/dev/null || break; sleep 0.1; done
display=$(cat "$scratch/display" 2>/dev/null || true)
[ -n "$display" ] || fail "Xvfb did not start: $(cat "$scratch/xvfb.log")"

shot=$scratch/shot.png
env -i PATH="$scratch/bin" HOME="$scratch/home" DISPLAY=":$display" THREEMILL_LOCAL_PORT="$port" \
  "$game/Threemill.Desktop" --frames 90 --screenshot "$shot" >"$scratch/game.log" 2>&1 \
  || { cat "$scratch/game.log" >&2; fail "the unpacked game failed"; }

[ -s "$shot" ] || fail "no screenshot"
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the screenshot is not a PNG"
grep -q "started the local game service on http://127.0.0.1:$port/" "$scratch/game.log" \
  || { cat "$scratch/game.log" >&2; fail "the game did not start its local service"; }
grep -q "screen 0 (account screen)" "$scratch/game.log" || fail "the game never showed its first screen"
# The service that answered is the package's own, still running from the unpacked folder.
for pid in $(pgrep -f "^$game/Threemill.Server --urls http://127.0.0.1:$port" || true); do service=$pid; done
[ -n "$service" ] || fail "no service running from the unpacked package"
if command -v convert >/dev/null; then
  colours=$(convert "$shot" -format '%k' info:)
  [ "$colours" -gt 20 ] || fail "the screenshot is nearly blank ($colours colours)"
fi
echo "package check: passed in $((SECONDS - started)) s ($(du -h "$deb" | cut -f1) package)"
