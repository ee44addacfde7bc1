#!/usr/bin/env bash
# Drawn frames in the window under Xvfb (software GL): the body turning with all points, names and meridians.
#   bench/window_frames.sh [APP.dll]     (default out/app/AcuAtlas.dll, which ./run.sh makes)
set -euo pipefail
cd "$(dirname "$0")/.."
app=${1:-out/app/AcuAtlas.dll}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --script bench/window_frames.txt --data-dir "$data" | grep '^spin:' | tail -1
