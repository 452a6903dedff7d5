#!/usr/bin/env bash
# Screenshots of fixed scenes at a window size, each after the same number of fixed-step frames,
# so two builds can be compared picture by picture (bench/window/pixel-diff.py).
# usage: bench/window/scenes.sh OUT_DIR [WxH] [EXECUTABLE]
set -euo pipefail
out=${1:?usage: scenes.sh OUT_DIR [WxH] [EXECUTABLE]}
size=${2:-540x960}
root=$(cd "$(dirname "$0")/../.." && pwd)
exe=${3:-$root/src/Tumbleforth.Desktop/bin/Release/net10.0/tumbleforth}
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 140 199); do [ -e /tmp/.X11-unix/X$n ] || { disp=:$n; break; }; done
  Xvfb "$disp" -screen 0 2200x2200x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  sleep 1
  export DISPLAY=$disp
fi
export LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=${LP_NUM_THREADS:-2}
export XDG_CONFIG_HOME=$work/config XDG_DATA_HOME=$work/data

# name | start actions (JSON list) | frames
scenes=(
  'intro|[]|90'
  'first-floor|["skip-intro"]|150'
  'levelled|["skip-intro","coins:1e9","levelup","levelup"]|150'
  'floors-top|["skip-intro","coins:1e12","floors:20","scroll:1"]|240'
  'floors-middle|["skip-intro","coins:1e12","floors:20","scroll:0.5"]|240'
  'floors-bottom|["skip-intro","coins:1e12","floors:20","scroll:0"]|240'
  'boosters|["skip-intro","coins:1e6","booster:production","booster:truck"]|200'
  'offline|["skip-intro","offline:7200"]|120'
)
for entry in "${scenes[@]}"; do
  IFS='|' read -r name actions frames <<<"$entry"
  cfg=$work/$name.json
  printf '{"DevPanel":{"UnlockCode":"123123","StartActions":%s}}\n' "$actions" >"$cfg"
  rm -rf "$work/data-$name"
  "$exe" --data-dir "$work/data-$name" --config "$cfg" --window-size "$size" --no-audio \
    --fixed-step 0.0166667 --frames "$frames" --screenshot "$out/$name.png" >"$work/$name.log" 2>&1 \
    || { echo "$name: failed"; cat "$work/$name.log"; }
done
ls "$out"
