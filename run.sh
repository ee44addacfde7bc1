#!/usr/bin/env bash
# Runs the atlas on the embedded defaults: installs what is missing, builds, opens the window.
# Extra arguments go to the app (for example: --headless --frames 90 --data-dir /tmp/acu).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh app
dotnet build src/App/App.csproj -c Release -nologo -v quiet
exec dotnet src/App/bin/Release/net10.0/AcuAtlas.dll "$@"
