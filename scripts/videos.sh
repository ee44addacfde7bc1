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

# The logo clip of the start screen: the app's name on the page colour, faded in and out (3 s).
logo=assets/Audio/Video/logo.mp4
font=$(fc-match -f '%{file}' 'Noto Sans CJK SC:style=Bold' 2>/dev/null || true)
if [ ! -f "$logo" ] && [ -n "$font" ] && [ -f "$font" ]; then
  mkdir -p assets/Audio/Video
  ffmpeg -loglevel error -y -f lavfi -i "color=c=0xF4F6F9:s=1280x720:r=25:d=3" \
    -vf "drawtext=fontfile=$font:text='针灸经络三维图谱':fontcolor=0x3E3E3E:fontsize=64:x=(w-text_w)/2:y=(h-text_h)/2-30,drawtext=fontfile=$font:text='三维经络腧穴与人体解剖学习':fontcolor=0x4AA2E5:fontsize=28:x=(w-text_w)/2:y=(h-text_h)/2+50,fade=t=in:st=0:d=0.5,fade=t=out:st=2.4:d=0.6" \
    -c:v libx264 -preset medium -crf 20 -pix_fmt yuv420p -threads 1 -movflags +faststart "$logo"
  echo "logo clip: $logo"
fi
