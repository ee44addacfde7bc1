#!/usr/bin/env bash
# Makes sure the Debian/Ubuntu packages the app and its tests need are installed.
# As root they are installed with apt-get; otherwise the exact command is printed and we stop.
# Usage: scripts/deps.sh app|test|videos|package
set -euo pipefail
need_app=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-noto-cjk fonts-dejavu-core fontconfig libvlc5 vlc-plugin-base)
need_test=("${need_app[@]}" xvfb xauth xdotool x11-utils ffmpeg postgresql unicode-data)
case "${1:-app}" in
  # The app makes its lesson clips with ffmpeg on its first start.
  app) want=("${need_app[@]}" ffmpeg) ;;
  test) want=("${need_test[@]}") ;;
  videos) want=("${need_app[@]}" ffmpeg) ;;
  package) want=("${need_app[@]}" appstream desktop-file-utils zip) ;;
  *) echo "usage: $0 app|test|videos|package" >&2; exit 2 ;;
esac
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed (dotnet on PATH): see https://dotnet.microsoft.com/download" >&2
  exit 1
fi
[ ${#missing[@]} -eq 0 ] && exit 0
if ! command -v apt-get >/dev/null 2>&1; then
  echo "Missing system packages: ${missing[*]} (install them with your system's package manager)" >&2
  exit 1
fi
if [ "$(id -u)" -eq 0 ]; then
  echo "Installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
else
  echo "Missing system packages. Run:" >&2
  echo "  sudo apt-get update && sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
  exit 1
fi
