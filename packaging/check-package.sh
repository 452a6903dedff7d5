#!/usr/bin/env bash
# Builds the release and checks it as a player would meet it: lintian on both packages, the
# tar.gz unpacked into a folder whose name has spaces and non-ASCII letters, started through a
# link from elsewhere and through the menu entry its install-menu-entry writes, an upgrade over an older install of the game that keeps the player's save,
# the installed `tumbleforth` started from the PATH under Xvfb (its picture, --version, a bad
# argument, no display, nothing written beside the program), then both packages purged with the
# player's data folder untouched.
# Needs root (it installs packages), Xvfb, dpkg-deb, strip and objdump (binutils), desktop-file-validate and appstreamcli;
# lintian when installed.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
display_pid=
state=
made_state=
cleanup() {
  [ -n "$display_pid" ] && kill "$display_pid" 2>/dev/null
  # Never leave the packages behind on a failure.
  dpkg -s tumbleforth >/dev/null 2>&1 && apt-get remove -y -qq tumbleforth </dev/null >/dev/null 2>&1
  dpkg -s tumbleforth-service >/dev/null 2>&1 && apt-get remove -y -qq tumbleforth-service </dev/null >/dev/null 2>&1
  [ -n "$state" ] && rm -f "$state/check-package-marker"
  [ -n "$made_state" ] && rmdir "$made_state" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-package: $*" >&2; exit 1; }
say() { echo "-- $*"; }
export DEBIAN_FRONTEND=noninteractive

"$repo/packaging/build-release.sh" --out "$work/release"
game_deb=$(ls "$work"/release/tumbleforth_*_amd64.deb)
service_deb=$(ls "$work"/release/tumbleforth-service_*_amd64.deb)
version=$(dpkg-deb -f "$game_deb" Version)
tarball=$(ls "$work"/release/tumbleforth-*-linux-x64.tar.gz)
tar -tzf "$tarball" >"$work/tar.txt"
grep -q '^tumbleforth-[^/]*/tumbleforth$' "$work/tar.txt" || fail "the tar.gz has no launcher"
grep -q '^tumbleforth-[^/]*/COPYRIGHT$' "$work/tar.txt" || fail "the tar.gz has no COPYRIGHT"
# Unpacked by root into /opt or /usr/local, every file must be readable by every player.
unreadable=$(tar -tvzf "$tarball" | awk '$1 !~ /^(l|.......r)/ {print $NF}' | head -n 3)
[ -z "$unreadable" ] || fail "the tar.gz has files others cannot read: $unreadable"

# The packages' own faults, as Debian's lintian finds them; what the packages do on purpose is
# overridden in them with the reason (usr/share/lintian/overrides).
if command -v lintian >/dev/null; then
  say "lintian"
  lintian --tag-display-limit 0 "$game_deb" "$service_deb" >"$work/lintian.txt" 2>&1 || true
  grep -v '^running with root privileges' "$work/lintian.txt" || true
  ! grep -q '^E: ' "$work/lintian.txt" || fail "lintian found errors in the packages"
else
  echo "(lintian is not installed: the packages are not linted)"
fi

# Each release a player may install on names some libraries its own way (Ubuntu 22.04 has
# libicu70 and libasound2, Debian 13 libicu76 and libasound2t64): apt, told of nothing but the
# packages such a system has, must find every dependency met. A C library older than the one
# the shipped libraries were built against must be refused by apt, not met by a game that
# cannot load them.
say "the packages' dependencies, as other releases name their libraries"
release() { # folder name, then the packages that system has (NAME=VERSION)
  local dir="$work/release-$1"; shift
  mkdir -p "$dir/lists/partial" "$dir/cache/archives/partial"
  : >"$dir/status"
  for p in libstdc++6=12 zlib1g=1.2.13 libgl1=1.6 libglx-mesa0=22.3 libx11-6=1.8 libxrandr2=1.5 libxinerama1=1.1 \
           libxcursor1=1.2 libxi6=1.8 libxext6=1.3 passwd=4.13 "$@"; do
    printf 'Package: %s\nStatus: install ok installed\nArchitecture: amd64\nVersion: %s\nMaintainer: none\nDescription: none\n\n' \
      "${p%%=*}" "${p#*=}" >>"$dir/status"
  done
  echo "$dir"
}
installs_on() { # a release's folder, then the packages: apt's simulated install on that system alone
  local dir=$1; shift
  apt-get -s -o Dir::State::status="$dir/status" -o Dir::State::lists="$dir/lists" -o Dir::Cache="$dir/cache" \
    -o Debug::NoLocking=1 -o APT::Install-Recommends=false install "$@" </dev/null >"$dir/apt.txt" 2>&1
}
for system in "ubuntu-22.04 libc6=2.35 libasound2=1.2.6 libssl3=3.0.2 libicu70=70.1 init-system-helpers=1.62" \
              "debian-12 libc6=2.36 libasound2=1.2.8 libssl3=3.0.11 libicu72=72.1 init-system-helpers=1.65.2" \
              "ubuntu-24.04 libc6=2.39 libasound2t64=1.2.11 libssl3t64=3.0.13 libicu74=74.2 init-system-helpers=1.66" \
              "debian-13 libc6=2.41 libasound2t64=1.2.14 libssl3t64=3.5.1 libicu76=76.1 init-system-helpers=1.69"; do
  # shellcheck disable=SC2086 # the packages are words
  dir=$(release $system)
  installs_on "$dir" "$game_deb" "$service_deb" || fail "the packages do not install on ${system%% *}: $(grep -A3 'unmet' "$dir/apt.txt" | head -n 8)"
done
dir=$(release old-libc libc6=2.31 libasound2=1.2.4 libssl3=3.0.11 libicu72=72.1 init-system-helpers=1.60)
! installs_on "$dir" "$game_deb" || fail "the game installs on a system whose C library (2.31) is older than its libraries need"
# The C library the packages ask for is at least the newest one any shipped library was linked against.
for pair in "$game_deb:$work/release/tumbleforth-$version-linux-x64" "$service_deb:$work/release/tumbleforth-service-$version-linux-x64"; do
  deb=${pair%%:*} tree=${pair#*:}
  declared=$(dpkg-deb -f "$deb" Depends | sed -n 's/.*libc6 (>= \([0-9.]*\)).*/\1/p')
  [ -n "$declared" ] || fail "$(basename "$deb") names no least C library"
  # objdump fails on the files that are no ELF (the launcher script); their lines are simply absent.
  linked=$(find "$tree" -type f \( -name '*.so' -o -perm -u+x \) -exec objdump -T {} + 2>/dev/null | grep -o 'GLIBC_2\.[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n 1 || true)
  [ -n "$linked" ] || fail "no C library version found in $tree"
  dpkg --compare-versions "$linked" le "$declared" || fail "$(basename "$deb") asks for libc6 >= $declared but its libraries need $linked"
done

say "starting Xvfb"
for n in $(seq 90 130); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
display_pid=$!
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
play() { # HOME, then the game's command and arguments: a short run under Xvfb from another folder
  local h=$1; shift
  (cd "$work" && env -u XDG_DATA_HOME -u XDG_CONFIG_HOME HOME="$h" DISPLAY=":$n" LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=2 \
     "$@" </dev/null >"$work/game.out" 2>&1) || { cat "$work/game.out" >&2; return 1; }
}
listing() { find "$1" -printf '%p %s %m %T@\n' | sort; }

say "the tar.gz, unpacked under a name with spaces and non-ASCII letters, started through a link"
# Quotes and a dollar too: the menu entry's Exec must quote and escape them.
unpacked="$work/Spiele für Ümit's \$5 游戏"
mkdir -p "$unpacked" "$work/bin" "$work/elsewhere"
tar -C "$unpacked" -xzf "$tarball"
launcher=$(ls -d "$unpacked"/tumbleforth-*/tumbleforth)
ln -s "$launcher" "$work/bin/tf"
[ "$(cd "$work/elsewhere" && "$work/bin/tf" --version | sed -n 1p)" = "tumbleforth $version" ] || fail "the tar.gz's launcher through a link does not say 'tumbleforth $version'"
(cd / && "$work/bin/tf" --help >/dev/null) || fail "the tar.gz's launcher does not answer --help"
# Its menu entry starts the launcher where it lies, whatever the folder's name.
home_menu="$work/menu-home"
env -u XDG_DATA_HOME HOME="$home_menu" "$(dirname "$launcher")/install-menu-entry" >/dev/null || fail "install-menu-entry failed"
entry="$home_menu/.local/share/applications/org.tumbleforth.Tumbleforth.desktop"
desktop-file-validate "$entry" || fail "the menu entry install-menu-entry wrote is not valid"
# One argument however many spaces the folder's name has: quoted whole.
grep -q '^Exec=".*"$' "$entry" || fail "the menu entry's Exec is not one quoted argument: $(grep '^Exec=' "$entry")"
# Exec's one quoted argument read back: the entry's escapes, the quotes, the escapes inside them, %%.
exec_path=$(sed -n 's/^Exec=//p' "$entry" | sed -e 's/\\\\/\\/g' -e 's/^"//' -e 's/"$//' -e 's/\\\(.\)/\1/g' -e 's/%%/%/g')
[ "$exec_path" = "$launcher" ] || fail "the menu entry starts '$exec_path', not '$launcher'"
[ "$(cd / && "$exec_path" --version | sed -n 1p)" = "tumbleforth $version" ] || fail "the menu entry's command does not run"
env -u XDG_DATA_HOME HOME="$home_menu" "$(dirname "$launcher")/install-menu-entry" --remove >/dev/null && [ ! -e "$entry" ] \
  || fail "install-menu-entry --remove left the entry"
before=$(listing "$unpacked")
# The data folder comes from an absolute XDG_DATA_HOME; a relative XDG_CONFIG_HOME is ignored.
play "$work/tar-home" env XDG_DATA_HOME="$work/tar-xdg" XDG_CONFIG_HOME=relative "$work/bin/tf" --no-audio --frames 5 \
  || fail "the tar.gz's game did not run"
[ -s "$work/tar-xdg/tumbleforth/settings.sqlite" ] || fail "the tar.gz's game kept no save under XDG_DATA_HOME"
[ ! -e "$work/tar-home/.local/share/tumbleforth" ] || fail "the tar.gz's game wrote to ~/.local/share although XDG_DATA_HOME was set"
[ "$before" = "$(listing "$unpacked")" ] || fail "the tar.gz's game wrote beside itself"

# An older install of the game with a save, then this package over it: the save stays and loads.
say "upgrading over an older install"
older="$work/older"
dpkg-deb -R "$game_deb" "$older"
sed -i "s/^Version: .*/Version: ${version}~older/" "$older/DEBIAN/control"
dpkg-deb --root-owner-group -Znone --build "$older" "$work/tumbleforth-older.deb" >/dev/null
rm -rf "$older"
apt-get install -y -qq --no-install-recommends "$work/tumbleforth-older.deb" </dev/null >/dev/null || fail "the older package does not install"
home="$work/home"
data="$home/.local/share/tumbleforth"
mkdir -p "$home"
# A balance no new game has (the developer actions need an unlock code of the right form).
echo '{"DevPanel": {"UnlockCode": "123123", "StartActions": ["skip-intro", "coins:987654321"]}}' >"$work/rich.json"
play "$home" tumbleforth --no-audio --frames 30 --config "$work/rich.json" || fail "the older installed game did not run"
saved=$(cd "$data" && sha256sum settings.sqlite)

say "installing $(basename "$game_deb") and $(basename "$service_deb")"
apt-get install -y -qq --no-install-recommends "$game_deb" "$service_deb" </dev/null >/dev/null || fail "the packages do not install"
[ "$(dpkg-query -W -f '${Version}' tumbleforth)" = "$version" ] || fail "the upgrade did not replace the older package"
[ "$saved" = "$(cd "$data" && sha256sum settings.sqlite)" ] || fail "the upgrade changed the player's save"
[ "$(command -v tumbleforth)" = /usr/bin/tumbleforth ] || fail "tumbleforth is not on the PATH"
desktop-file-validate /usr/share/applications/org.tumbleforth.Tumbleforth.desktop || fail "the .desktop entry is not valid"
appstreamcli validate --no-net /usr/share/metainfo/org.tumbleforth.Tumbleforth.metainfo.xml || fail "the AppStream metainfo is not valid"
png_size() { od -An -tu1 -j16 -N8 "$1" | awk '{print $1*16777216+$2*65536+$3*256+$4 "x" $5*16777216+$6*65536+$7*256+$8}'; }
for size in 16 22 24 32 48 64 128 256 512; do
  icon="/usr/share/icons/hicolor/${size}x${size}/apps/tumbleforth.png"
  [ -s "$icon" ] || fail "no ${size}x${size} icon"
  [ "$(png_size "$icon")" = "${size}x${size}" ] || fail "the ${size}x${size} icon is $(png_size "$icon")"
done
grep -q 'License: Bitstream-Vera' /usr/share/doc/tumbleforth/copyright && grep -q 'License: Apache-2.0' /usr/share/doc/tumbleforth/copyright \
  || fail "the licence file does not list the fonts' licences"

# Read from the package: a minimal system's dpkg may be told to leave manuals and changelogs out.
mkdir -p "$work/docs"
dpkg-deb --fsys-tarfile "$game_deb" | tar -xf - -C "$work/docs" ./usr/share/man/man6/tumbleforth.6.gz ./usr/share/doc/tumbleforth/changelog.gz \
  || fail "the package has no manual page or no changelog"
dpkg-deb --fsys-tarfile "$service_deb" | tar -xf - -C "$work/docs" ./usr/share/man/man8/tumbleforth-service.8.gz \
  || fail "the service's package has no manual page"
zcat "$work/docs/usr/share/man/man8/tumbleforth-service.8.gz" | grep -q '^\.TH TUMBLEFORTH-SERVICE 8' || fail "the service's manual page is not one"
zcat "$work/docs/usr/share/man/man6/tumbleforth.6.gz" | grep -q '^\.TH TUMBLEFORTH 6' || fail "the manual page is not one"
zcat "$work/docs/usr/share/doc/tumbleforth/changelog.gz" | sed -n 1p | grep -qF "tumbleforth ($version)" || fail "the changelog does not name $version"
grep -q '^Copyright: [0-9]' /usr/share/doc/tumbleforth/copyright || fail "the licence file has no copyright notice"
# `man tumbleforth` finds the page where the system keeps manuals (a minimal one may have no man).
if command -v man >/dev/null && [ -e /usr/share/man/man6/tumbleforth.6.gz ]; then
  [ "$(man -w tumbleforth)" = /usr/share/man/man6/tumbleforth.6.gz ] || fail "man tumbleforth does not find the page: $(man -w tumbleforth 2>&1)"
  [ "$(man -w tumbleforth-service)" = /usr/share/man/man8/tumbleforth-service.8.gz ] || fail "man tumbleforth-service does not find the page"
fi

say "the installed game from the PATH"
[ "$(tumbleforth --version | sed -n 1p)" = "tumbleforth $version" ] || fail "tumbleforth --version does not say 'tumbleforth $version'"
# The game's licence (none yet: all rights reserved) is told the same everywhere a player looks.
notice=$(sed -n '/^Files: \*$/{n;s/^Copyright: \(.*\)/Copyright \1. All rights reserved./p;q}' /usr/share/doc/tumbleforth/copyright)
[ -n "$notice" ] || fail "the copyright file names no holder for the game's own files"
[ "$(tumbleforth --version | sed -n 2p)" = "$notice" ] || fail "--version does not give the copyright file's notice '$notice'"
tumbleforth --version | sed -n 3p | grep -q "not free software: no licence is granted to copy, modify or redistribute it" \
  || fail "--version does not say the game is not free software"
grep -q '^License: LicenseRef-proprietary$' /usr/share/doc/tumbleforth/copyright && grep -q 'all rights are$' /usr/share/doc/tumbleforth/copyright \
  || fail "the copyright file does not reserve all rights"
grep -q '<project_license>LicenseRef-proprietary</project_license>' /usr/share/metainfo/org.tumbleforth.Tumbleforth.metainfo.xml \
  || fail "the AppStream file gives another licence than the copyright file"
for page in "$work/docs/usr/share/man/man6/tumbleforth.6.gz" "$work/docs/usr/share/man/man8/tumbleforth-service.8.gz"; do
  zcat "$page" | grep -qxF "$notice" || fail "the manual page $(basename "$page") does not give the notice '$notice'"
done
[ "$(sed 's|opt/tumbleforth/|lib/|g' /usr/share/doc/tumbleforth/copyright)" = "$(cat "$unpacked"/tumbleforth-*/COPYRIGHT)" ] \
  || fail "the tar.gz's COPYRIGHT is not the package's copyright file"
holder() { sed -n '/^Files: \*$/{n;s/^Copyright: //p;q}' "$1"; }
[ "$(holder /usr/share/doc/tumbleforth-service/copyright)" = "$(holder /usr/share/doc/tumbleforth/copyright)" ] \
  || fail "the service's copyright file names another holder than the game's"
grep -q "all rights reserved" "$repo/README.md" || fail "README does not say the game's rights are all reserved"
# Output that cannot be written (a full disk, a closed stdout) is one line and status 1.
code=0; tumbleforth --help >/dev/full 2>"$work/full.err" || code=$?
[ "$code" = 1 ] && [ "$(cat "$work/full.err")" = "tumbleforth: cannot write to the standard output: No space left on device" ] \
  || fail "tumbleforth --help >/dev/full did not say so in one line and exit 1 (exit $code): $(head -c 300 "$work/full.err")"
code=0; tumbleforth --no-such-option >"$work/bad.out" 2>"$work/bad.err" || code=$?
[ "$code" = 2 ] && [ "$(wc -l <"$work/bad.err")" = 1 ] && [ ! -s "$work/bad.out" ] \
  || fail "a bad argument did not give one line and exit 2 (exit $code): $(head -c 300 "$work/bad.err")"
code=0; (cd "$work" && env -u DISPLAY HOME="$work/no-display" tumbleforth --no-audio >/dev/null 2>"$work/nodisplay.err") || code=$?
[ "$code" = 1 ] && grep -q "no display" "$work/nodisplay.err" && ! grep -q "   at " "$work/nodisplay.err" \
  || fail "without a display the game did not say so and exit 1 (exit $code): $(head -c 300 "$work/nodisplay.err")"
# A display whose OpenGL cannot make the window's context (Mesa sent to look for its drivers
# where there are none): one line and status 1, not raylib's crash.
code=0; (cd "$work" && env HOME="$work/no-gl" DISPLAY=":$n" LIBGL_ALWAYS_SOFTWARE=1 LIBGL_DRIVERS_PATH="$work/no-drivers" \
  tumbleforth --no-audio --frames 5 </dev/null >"$work/no-gl.out" 2>&1) || code=$?
[ "$code" = 1 ] && grep -q "^tumbleforth: .*the window cannot open" "$work/no-gl.out" \
  || fail "without OpenGL the game did not say so and exit 1 (exit $code): $(head -c 400 "$work/no-gl.out")"
before=$(listing /opt/tumbleforth)
play "$home" tumbleforth --no-audio --frames 90 --screenshot "$work/shot.png" || fail "the installed game did not run"
dotnet run "$repo/packaging/check-screenshot.cs" -- "$work/shot.png" 540 960 || fail "the installed game's picture is wrong"
[ -s "$data/settings.sqlite" ] || fail "the game wrote no save to $data"
[ "$before" = "$(listing /opt/tumbleforth)" ] || fail "the game wrote beside itself in /opt/tumbleforth"
! ls "$data" | grep -q damaged || fail "the upgraded game set the older one's save aside: $(ls "$data")"
tumbleforth backup export "$work/save.txt" --data-dir "$data" >/dev/null || fail "the save could not be exported"
# The balance leads the "Save" record; the short run since may have added a few coins.
sed -n 2p "$work/save.txt" | base64 -d 2>/dev/null | grep -q '"Save","string","98765' || fail "the upgraded game did not go on from the older one's save"
# Stripping raylib would cost the game its input hooks (it reads raylib's symbol table).
grep -q "input: every press and release of the window is heard" "$data/tumbleforth.log" \
  || fail "the installed game cannot hook the window's input: $(grep 'input:' "$data/tumbleforth.log")"

say "the service"
tumbleforth-service --help >"$work/help.txt" || fail "tumbleforth-service --help failed"
for option in --data-dir --port --urls --quiet --help; do grep -q -- "$option" "$work/help.txt" || fail "--help does not list $option"; done
getent passwd tumbleforth-service >/dev/null || fail "the service's user was not made"
if command -v systemd-analyze >/dev/null; then
  systemd-analyze verify /usr/lib/systemd/system/tumbleforth-service.service || fail "systemd-analyze verify found faults in the unit"
else
  echo "(systemd-analyze is not installed: the unit is not verified)"
fi

# Debian's unit helpers enable the unit even where systemd is not running (a container, an
# image being built), mask it while the package is removed (so a leftover link never starts a
# program that is gone) and undo both on a reinstall; the operator's accounts stay throughout.
say "the service's maintainer scripts: remove, reinstall"
wants=/etc/systemd/system/multi-user.target.wants/tumbleforth-service.service
mask=/etc/systemd/system/tumbleforth-service.service
state=/var/lib/tumbleforth-service
[ -e "$state" ] || made_state=$state
mkdir -p "$state"
echo "an operator's accounts" >"$state/check-package-marker"
[ -L "$wants" ] || fail "installing the service did not enable its unit"
apt-get remove -y -qq tumbleforth-service </dev/null >/dev/null || fail "the service does not remove"
[ "$(readlink "$mask")" = /dev/null ] || fail "the removed service's unit is not masked"
apt-get install -y -qq --no-install-recommends "$service_deb" </dev/null >/dev/null || fail "the service does not install again"
[ ! -e "$mask" ] && [ -L "$wants" ] || fail "the reinstalled service is not enabled and unmasked"

say "removing the packages"
before=$(cd "$data" && find . -type f -exec sha256sum {} + | sort)
# Purged, not only removed: not even a purge may touch what the player made.
apt-get purge -y -qq tumbleforth tumbleforth-service </dev/null >/dev/null || fail "the packages do not purge"
[ ! -e /opt/tumbleforth ] && [ ! -e /usr/bin/tumbleforth ] && [ ! -e /opt/tumbleforth-service ] || fail "files stayed behind after removal"
after=$(cd "$data" && find . -type f -exec sha256sum {} + | sort)
[ "$before" = "$after" ] || fail "removing the package changed the player's data folder"
[ "$(cat "$state/check-package-marker" 2>/dev/null)" = "an operator's accounts" ] || fail "removing the service touched its accounts folder"
leftover=$(find /etc/systemd /var/lib/systemd -name '*tumbleforth-service*' 2>/dev/null | head -n 3)
[ -z "$leftover" ] || fail "the purged service left its unit's links: $leftover"
say "package check passed"
