#!/usr/bin/env bash
# Runs the atlas on the embedded defaults: installs what is missing, builds, opens the window.
# Extra arguments go to the app (for example: --headless --frames 90 --data-dir /tmp/acu).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh app
# Compiled ahead of time (ready to run) for this machine's platform, so the app starts without
# compiling most of its code first; the plain build is the fallback when that cannot be made.
mkdir -p out
rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" { print $2; exit }')
if [ -n "$rid" ] && dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained false \
        -p:PublishReadyToRun=true -o out/app -nologo -v quiet >out/publish.log 2>&1; then
    exec dotnet out/app/AcuAtlas.dll "$@"
fi
echo "run.sh: the ready-to-run build failed (see out/publish.log); running the plain build" >&2
dotnet build src/App/App.csproj -c Release -nologo -v quiet
exec dotnet src/App/bin/Release/net10.0/AcuAtlas.dll "$@"
