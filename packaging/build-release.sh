#!/usr/bin/env bash
# The release build in one command. Makes, under the output folder (default artifacts/release):
#   tumbleforth-VERSION-linux-x64/ and .tar.gz   the game, self-contained and ReadyToRun, with a launcher
#   tumbleforth_VERSION_amd64.deb                 the game under /opt/tumbleforth, `tumbleforth` on the PATH
#   tumbleforth-VERSION-win-x64/, -osx-arm64/     the game for Windows and macOS (built, not tested here)
#   tumbleforth-service-VERSION-linux-x64/        the account service, self-contained
#   tumbleforth-service_VERSION_amd64.deb         the service with its systemd unit and system user
# Usage: packaging/build-release.sh [--out DIR] [--linux-only]
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
here="$repo/packaging"
out="$repo/artifacts/release"
cross=true
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "${2:?--out needs a folder}"); shift 2 ;;
    --linux-only) cross=false; shift ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build-release: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
command -v dpkg-deb >/dev/null || { echo "build-release: dpkg-deb is needed (Debian's dpkg package)" >&2; exit 1; }
command -v strip >/dev/null || { echo "build-release: strip is needed (Debian's binutils package)" >&2; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's/.*"Version": *"\([0-9][0-9.]*\)".*/\1/p' "$repo/src/Tumbleforth/config/game.json" | head -n 1)
[ -n "$version" ] || { echo "build-release: no Version in src/Tumbleforth/config/game.json" >&2; exit 1; }
started=$(date +%s)
today=$(date -u +%F)
step() { echo "== [$(( $(date +%s) - started )) s] $*"; }

rm -rf "$out"
mkdir -p "$out"
publish() { # project, runtime, folder
  dotnet publish "$repo/src/$1" -c Release -r "$2" --self-contained -p:PublishReadyToRun=true -p:DebugType=none \
    -o "$3" -v quiet -clp:ErrorsOnly </dev/null
}
# Package files: directories and programs 0755, the rest 0644, whatever the build machine's umask.
normalise() { find "$1" -type d -exec chmod 0755 {} +; find "$1" -type f -exec chmod 0644 {} +; }
deb() { # staging folder, control template, output file
  local size
  size=$(du -sk --exclude=DEBIAN "$1" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" "$2" >"$1/DEBIAN/control"
  (cd "$1" && find . -path ./DEBIAN -prune -o -type f -print0 | sort -z | xargs -0 md5sum | sed 's| \./| |') >"$1/DEBIAN/md5sums"
  chmod 0644 "$1/DEBIAN/control" "$1/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz -z1 --build "$1" "$3" >/dev/null
}
indent() { sed -e 's/^[[:space:]]*$/./' -e 's/^/ /' "$1"; }
docs() { # package, doc folder: the changelog Debian asks of every package, compressed as it wants
  mkdir -p "$2"
  sed -e "s/@PACKAGE@/$1/" -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -R)/" "$here/linux/changelog" | gzip -9n >"$2/changelog.gz"
}

game="$out/tumbleforth-$version-linux-x64"
step "game for linux-x64 (self-contained, ReadyToRun)"
publish Tumbleforth.Desktop linux-x64 "$game/lib"
# SQLite's library comes with its symbols. raylib's must keep them: the game reads its full
# symbol table at start to reach the window library's input callbacks.
strip --strip-unneeded "$game/lib/libe_sqlite3.so"
install -m 0755 "$here/linux/tumbleforth-launcher" "$game/tumbleforth"
install -m 0755 "$here/linux/install-menu-entry" "$game/install-menu-entry"
cp "$repo/assets/fonts/LICENSE-"*.txt "$game/"
{
  sed -e '/@DEJAVU@/,$d' "$here/linux/copyright.head"
  indent "$repo/assets/fonts/LICENSE-DejaVu.txt"
  sed -e '1,/@DEJAVU@/d' -e '/@DROID@/,$d' "$here/linux/copyright.head"
  indent "$repo/assets/fonts/LICENSE-DroidSansFallback.txt"
  sed -e '1,/@DROID@/d' "$here/linux/copyright.head"
} >"$out/copyright"
# The tar.gz keeps the program under lib/ where the package has /opt/tumbleforth.
sed -e 's|opt/tumbleforth/|lib/|g' "$out/copyright" >"$game/COPYRIGHT"

step "icons drawn by the game"
icons="$out/icons"
for size in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "$icons/${size}x${size}/apps"
  "$game/lib/tumbleforth" icon --size "$size" --out "$icons/${size}x${size}/apps/tumbleforth.png" >/dev/null
done
mkdir -p "$game/share/icons/hicolor"
cp -r "$icons/." "$game/share/icons/hicolor/"
cp "$here/linux/org.tumbleforth.Tumbleforth.desktop" "$game/share/"

step "tar.gz"
# Readable by everyone whatever the build machine's umask, so an unpacking by root serves every user.
normalise "$game"
chmod 0755 "$game/tumbleforth" "$game/install-menu-entry" "$game/lib/tumbleforth" "$game/lib/Tumbleforth.Desktop" "$game/lib/createdump"
tar -C "$out" --owner=0 --group=0 -czf "$game.tar.gz" "$(basename "$game")"

step "game .deb"
stage="$out/stage-game"
mkdir -p "$stage/DEBIAN" "$stage/opt" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/metainfo" \
         "$stage/usr/share/icons/hicolor" "$stage/usr/share/doc/tumbleforth" "$stage/usr/share/man/man6" "$stage/usr/share/lintian/overrides"
cp -r "$game/lib" "$stage/opt/tumbleforth"
cp -r "$icons/." "$stage/usr/share/icons/hicolor/"
cp "$here/linux/org.tumbleforth.Tumbleforth.desktop" "$stage/usr/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$today/" "$here/linux/org.tumbleforth.Tumbleforth.metainfo.xml" \
    >"$stage/usr/share/metainfo/org.tumbleforth.Tumbleforth.metainfo.xml"
cp "$out/copyright" "$stage/usr/share/doc/tumbleforth/copyright"
docs tumbleforth "$stage/usr/share/doc/tumbleforth"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$today/" "$here/linux/tumbleforth.6" | gzip -9n >"$stage/usr/share/man/man6/tumbleforth.6.gz"
cp "$here/linux/lintian-overrides" "$stage/usr/share/lintian/overrides/tumbleforth"
normalise "$stage"
chmod 0755 "$stage/opt/tumbleforth/tumbleforth" "$stage/opt/tumbleforth/Tumbleforth.Desktop" "$stage/opt/tumbleforth/createdump"
ln -s /opt/tumbleforth/tumbleforth "$stage/usr/bin/tumbleforth"
deb "$stage" "$here/linux/control" "$out/tumbleforth_${version}_amd64.deb"
rm -rf "$stage"

service="$out/tumbleforth-service-$version-linux-x64"
step "service for linux-x64 (self-contained, ReadyToRun)"
publish Tumbleforth.Service linux-x64 "$service"
# The apphost finds its program by the name built into it, so a copy under the package's name runs the same.
cp "$service/Tumbleforth.Service" "$service/tumbleforth-service"
strip --strip-unneeded "$service/libe_sqlite3.so"

step "service .deb"
stage="$out/stage-service"
mkdir -p "$stage/DEBIAN" "$stage/opt" "$stage/usr/bin" "$stage/usr/lib/systemd/system" "$stage/usr/lib/sysusers.d" \
         "$stage/usr/share/doc/tumbleforth-service" "$stage/usr/share/man/man8"
cp -r "$service" "$stage/opt/tumbleforth-service"
cp "$here/service/tumbleforth-service.service" "$stage/usr/lib/systemd/system/"
cp "$here/service/tumbleforth-service.sysusers" "$stage/usr/lib/sysusers.d/tumbleforth-service.conf"
{
  sed -e '/^Files: opt\/tumbleforth\/assets/,$d' "$here/linux/copyright.head" | sed -e '${/^$/d}'
  cat "$here/service/copyright.tail"
} >"$stage/usr/share/doc/tumbleforth-service/copyright"
docs tumbleforth-service "$stage/usr/share/doc/tumbleforth-service"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$today/" "$here/service/tumbleforth-service.8" | gzip -9n >"$stage/usr/share/man/man8/tumbleforth-service.8.gz"
mkdir -p "$stage/usr/share/lintian/overrides"
cp "$here/service/lintian-overrides" "$stage/usr/share/lintian/overrides/tumbleforth-service"
normalise "$stage"
cp "$here/service/postinst" "$here/service/prerm" "$here/service/postrm" "$stage/DEBIAN/"
chmod 0755 "$stage/DEBIAN/postinst" "$stage/DEBIAN/prerm" "$stage/DEBIAN/postrm" \
           "$stage/opt/tumbleforth-service/tumbleforth-service" "$stage/opt/tumbleforth-service/Tumbleforth.Service" "$stage/opt/tumbleforth-service/createdump"
ln -s /opt/tumbleforth-service/tumbleforth-service "$stage/usr/bin/tumbleforth-service"
deb "$stage" "$here/service/control" "$out/tumbleforth-service_${version}_amd64.deb"
rm -rf "$stage"

if $cross; then
  for rid in win-x64 osx-arm64; do
    step "game for $rid (self-contained, ReadyToRun; not tested here)"
    publish Tumbleforth.Desktop "$rid" "$out/tumbleforth-$version-$rid"
  done
fi
rm -rf "$icons" "$out/copyright"
step "done"
ls -1 "$out"
