#!/usr/bin/env bash
# Installs the .deb that scripts/package.sh made into a clean folder tree and starts it headless for a few
# frames as an ordinary user: it must find its assets and fonts and write only under the XDG folders.
# Usage: scripts/check-package.sh [PATH.deb]
set -euo pipefail
cd "$(dirname "$0")/.."
deb=${1:-$(ls out/packages/acuatlas_*_amd64.deb | head -1)}
work=$(mktemp -d /tmp/acuatlas-pkg-XXXXXX)
trap 'chmod -R u+w "$work" 2>/dev/null; rm -rf "$work"' EXIT
root="$work/root" home="$work/home"
mkdir -p "$root" "$home"
chmod 0755 "$work"
dpkg-deb -x "$deb" "$root"
# Every package it depends on exists here (the first of each set of alternatives that is installed).
dpkg-deb -f "$deb" Depends | tr ',' '\n' | while read -r alt; do
    ok=0
    for p in $(echo "$alt" | tr '|' ' '); do dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" && ok=1; done
    [ "$ok" = 1 ] || { echo "check-package: no installed package satisfies \"$alt\"" >&2; exit 1; }
done
[ -x "$root/usr/lib/acuatlas/AcuAtlas" ] && [ -L "$root/usr/bin/acuatlas" ] || { echo "check-package: the launcher is missing" >&2; exit 1; }
for f in AcuAtlas.AssetBuilder AcuAtlas.AssetBuilder.runtimeconfig.json Data; do
    [ ! -e "$root/usr/lib/acuatlas/$f" ] || { echo "check-package: stray builder file $f in the package" >&2; exit 1; }
done
user=nobody
if [ "$(id -u)" -eq 0 ]; then
    chown -R "$user" "$home"
    run=(setpriv --reuid="$user" --regid="$(id -g "$user")" --clear-groups --)
else
    run=()
fi
# The tree the package installed is read-only to the user, as under /usr.
chmod -R a-w "$root"
touch "$work/stamp"
env -i PATH=/usr/bin:/bin HOME="$home" XDG_DATA_HOME="$home/.local/share" XDG_STATE_HOME="$home/.local/state" \
    XDG_CONFIG_HOME="$home/.config" XDG_CACHE_HOME="$home/.cache" LANG=C.UTF-8 \
    "${run[@]}" "$root/usr/bin/acuatlas" --headless --frames 30 >"$work/out.txt" 2>&1 || {
    echo "check-package: the installed app did not run:" >&2; cat "$work/out.txt" >&2; exit 1; }
log=$(find "$home/.local/share/AcuAtlas/log" -name '*.log' ! -name 'error_*' | head -1)
[ -n "$log" ] || { echo "check-package: no log under \$XDG_DATA_HOME/AcuAtlas/log" >&2; exit 1; }
grep -q "content tables loaded" "$log" || { echo "check-package: the app did not load its content tables:" >&2; cat "$log" >&2; exit 1; }
if grep -qi "font" "$log" && grep -qiE "font.*(cannot|missing|not found)" "$log"; then
    echo "check-package: a font problem was logged:" >&2; grep -i font "$log" >&2; exit 1
fi
stray=$(find "$home" -newer "$work/stamp" -type f | grep -v "^$home/.local/share/AcuAtlas/\|^$home/.local/state/\|^$home/.config/\|^$home/.cache/" || true)
[ -z "$stray" ] || { echo "check-package: files written outside the XDG folders:" >&2; echo "$stray" >&2; exit 1; }
echo "check-package: $(basename "$deb") ran as $([ ${#run[@]} -gt 0 ] && echo "$user" || id -un) from a clean tree; wrote $(find "$home" -type f | wc -l) files, all under the XDG folders"
chmod -R u+w "$root"
