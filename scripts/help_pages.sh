#!/usr/bin/env bash
# Draws the help pages of the model screen (assets/Images/Help/help_man.png, help_erxue.png) from real
# screenshots: runs the app under Xvfb with scripts/look/help.txt on a fresh data folder, then has the asset
# builder put numbered callouts and their legend on the screenshots. Until this has run, the help panel shows
# its written help instead.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh test
shots=$(mktemp -d)
data=$(mktemp -d)
trap 'rm -rf "$shots" "$data"' EXIT
xvfb-run -a -s "-screen 0 1280x720x24" ./run.sh --script scripts/look/help.txt --screenshot-dir "$shots" --data-dir "$data"
dotnet build src/AssetBuilder/AssetBuilder.csproj -c Release -nologo -v quiet
dotnet src/AssetBuilder/bin/Release/net10.0/AcuAtlas.AssetBuilder.dll --out assets --shots "$shots" help
