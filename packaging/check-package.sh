#!/usr/bin/env bash
# Builds the release, installs the game and service packages on this machine, starts the
# installed `tumbleforth` from the PATH under Xvfb, checks its picture and the package files,
# then removes both packages and checks the player's data folder is untouched.
# Needs root (it installs packages), Xvfb, dpkg-deb, desktop-file-validate and appstreamcli.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
display_pid=
cleanup() {
  [ -n "$display_pid" ] && kill "$display_pid" 2>/dev/null
  # Never leave the packages behind on a failure.
  dpkg -s tumbleforth >/dev/null 2>&1 && apt-get remove -y -qq tumbleforth </dev/null >/dev/null 2>&1
  dpkg -s tumbleforth-service >/dev/null 2>&1 && apt-get remove -y -qq tumbleforth-service </dev/null >/dev/null 2>&1
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-package: $*" >&2; exit 1; }
say() { echo "-- $*"; }
export DEBIAN_FRONTEND=noninteractive

"$repo/packaging/build-release.sh" --out "$work/release"
game_deb=$(ls "$work"/release/tumbleforth_*_amd64.deb)
service_deb=$(ls "$work"/release/tumbleforth-service_*_amd64.deb)
tar -tzf "$work"/release/tumbleforth-*-linux-x64.tar.gz >"$work/tar.txt"
grep -q '^tumbleforth-[^/]*/tumbleforth$' "$work/tar.txt" || fail "the tar.gz has no launcher"

say "installing $(basename "$game_deb") and $(basename "$service_deb")"
apt-get install -y -qq --no-install-recommends "$game_deb" "$service_deb" </dev/null >/dev/null || fail "the packages do not install"
[ "$(command -v tumbleforth)" = /usr/bin/tumbleforth ] || fail "tumbleforth is not on the PATH"
desktop-file-validate /usr/share/applications/org.tumbleforth.Tumbleforth.desktop || fail "the .desktop entry is not valid"
appstreamcli validate --no-net /usr/share/metainfo/org.tumbleforth.Tumbleforth.metainfo.xml || fail "the AppStream metainfo is not valid"
for size in 16 24 32 48 64 128 256 512; do
  [ -s "/usr/share/icons/hicolor/${size}x${size}/apps/tumbleforth.png" ] || fail "no ${size}x${size} icon"
done
grep -q 'License: Bitstream-Vera' /usr/share/doc/tumbleforth/copyright && grep -q 'License: Apache-2.0' /usr/share/doc/tumbleforth/copyright \
  || fail "the licence file does not list the fonts' licences"

say "starting the installed game under Xvfb"
for n in $(seq 90 130); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
display_pid=$!
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
home="$work/home"
data="$home/.local/share/tumbleforth"
mkdir -p "$home"
(cd "$work" && env -u XDG_DATA_HOME -u XDG_CONFIG_HOME HOME="$home" DISPLAY=":$n" LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=2 \
   tumbleforth --no-audio --frames 90 --screenshot "$work/shot.png" </dev/null >"$work/game.out" 2>&1) \
  || { cat "$work/game.out" >&2; fail "the installed game did not run"; }
dotnet run "$repo/packaging/check-screenshot.cs" -- "$work/shot.png" 540 960 || fail "the installed game's picture is wrong"
[ -s "$data/settings.sqlite" ] || fail "the game wrote no save to $data"

say "the service"
tumbleforth-service --help >"$work/help.txt" || fail "tumbleforth-service --help failed"
for option in --data-dir --port --urls --quiet --help; do grep -q -- "$option" "$work/help.txt" || fail "--help does not list $option"; done
getent passwd tumbleforth-service >/dev/null || fail "the service's user was not made"
if command -v systemd-analyze >/dev/null; then
  systemd-analyze verify /usr/lib/systemd/system/tumbleforth-service.service || fail "systemd-analyze verify found faults in the unit"
else
  echo "(systemd-analyze is not installed: the unit is not verified)"
fi

say "removing the packages"
before=$(cd "$data" && find . -type f -exec sha256sum {} + | sort)
apt-get remove -y -qq tumbleforth tumbleforth-service </dev/null >/dev/null || fail "the packages do not remove"
[ ! -e /opt/tumbleforth ] && [ ! -e /usr/bin/tumbleforth ] && [ ! -e /opt/tumbleforth-service ] || fail "files stayed behind after removal"
after=$(cd "$data" && find . -type f -exec sha256sum {} + | sort)
[ "$before" = "$after" ] || fail "removing the package changed the player's data folder"
say "package check passed"
