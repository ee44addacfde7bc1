#!/usr/bin/env bash
# Makes the lesson clips: one H.264 clip per lesson of the lesson table, drawn from our models by the asset
# builder and encoded with ffmpeg. Needling and moxibustion lessons go to assets/Audio/Video/ (packaged with
# the app), the others to assets/server/Video/ (served by the account server as /Video/<name>.mp4).
# Clips whose inputs did not change are kept. Takes a few minutes on a first run; the app works without them.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh videos
dotnet build src/AssetBuilder/AssetBuilder.csproj -c Release -nologo -v quiet
dotnet src/AssetBuilder/bin/Release/net10.0/AcuAtlas.AssetBuilder.dll --out assets tables videos
