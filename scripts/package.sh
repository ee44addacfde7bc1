#!/usr/bin/env bash
# Builds the installable packages of the app into out/packages/:
#   acuatlas_VERSION_amd64.deb      self-contained linux-x64 build for Debian and Ubuntu
#   acuatlas-VERSION-linux-x64.tar.gz   the same build as a folder to unpack anywhere
#   acuatlas-VERSION-win-x64.zip and acuatlas-VERSION-osx-arm64.tar.gz where cross-publishing works
# Usage: scripts/package.sh [--linux-only]
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh package
only_linux=0
[ "${1:-}" = "--linux-only" ] && only_linux=1
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
out=out/packages
rm -rf "$out" && mkdir -p "$out"

publish() { # RID FOLDER [MSBUILD PROPERTY]
    dotnet publish src/App/App.csproj -c Release -r "$1" --self-contained true -p:PublishReadyToRun=false ${3:+"$3"} \
        -o "$2" -nologo -v quiet >"$out/publish-$1.log" 2>&1
}

echo "package: publishing linux-x64"
app="$out/tree/usr/lib/acuatlas"
publish linux-x64 "$app"
# A package carries the app alone: no debug symbols of our assemblies.
find "$app" -maxdepth 1 -name 'AcuAtlas*.pdb' -delete

# The Debian package's tree.
tree="$out/tree"
install -d "$tree/usr/bin" "$tree/usr/share/applications" "$tree/usr/share/metainfo" "$tree/DEBIAN"
ln -sf ../lib/acuatlas/AcuAtlas "$tree/usr/bin/acuatlas"
for size in 16 32 48 64 128 256 512; do
    install -D -m 0644 "$app/assets/Images/Icon/app_icon_$size.png" "$tree/usr/share/icons/hicolor/${size}x${size}/apps/org.acuatlas.AcuAtlas.png"
done
install -m 0644 scripts/packaging/org.acuatlas.AcuAtlas.desktop "$tree/usr/share/applications/"
sed "s/@VERSION@/$version/; s/@DATE@/$(date -u +%Y-%m-%d)/" scripts/packaging/org.acuatlas.AcuAtlas.metainfo.xml \
    >"$tree/usr/share/metainfo/org.acuatlas.AcuAtlas.metainfo.xml"
desktop-file-validate "$tree/usr/share/applications/org.acuatlas.AcuAtlas.desktop"
appstreamcli validate --no-net --pedantic "$tree/usr/share/metainfo/org.acuatlas.AcuAtlas.metainfo.xml"
size_kb=$(du -sk --exclude=DEBIAN "$tree" | cut -f1)
sed "s/@VERSION@/$version/; s/@SIZE@/$size_kb/" scripts/packaging/control >"$tree/DEBIAN/control"
chmod -R u+rwX,go+rX,go-w "$tree"
deb="$out/acuatlas_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz -z6 --build "$tree" "$deb" >/dev/null
tar -C "$out/tree/usr/lib" -czf "$out/acuatlas-$version-linux-x64.tar.gz" --transform "s:^acuatlas:acuatlas-$version:" acuatlas

if [ "$only_linux" = 0 ]; then
    for rid in win-x64 osx-arm64; do
        echo "package: publishing $rid"
        dir="$out/$rid/acuatlas-$version"
        # The assets were made by the linux build above; the other platform's builder cannot run here.
        if publish "$rid" "$dir" -p:AcuSkipAssetBuild=true; then
            find "$dir" -maxdepth 1 -name 'AcuAtlas*.pdb' -delete
            if [ "$rid" = win-x64 ]; then (cd "$out/$rid" && zip -qr "../acuatlas-$version-$rid.zip" "acuatlas-$version")
            else tar -C "$out/$rid" -czf "$out/acuatlas-$version-$rid.tar.gz" "acuatlas-$version"; fi
        else
            echo "package: $rid could not be published (see $out/publish-$rid.log)" >&2
        fi
        rm -rf "$out/$rid"
    done
fi
rm -rf "$out/tree"
ls -l "$out" | awk 'NR > 1 && $NF !~ /\.log$/ { printf "package: %s %.1f MB\n", $NF, $5 / 1048576 }'
