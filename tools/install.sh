#!/usr/bin/env bash
# Installs the published app (tools/publish.sh) for the current user, so it appears in the
# desktop's menu: the app in ~/.local/lib/solvenna, the launcher in ~/.local/bin, the menu entry
# in ~/.local/share/applications and the icon in ~/.local/share/icons. PREFIX moves all of it.
set -euo pipefail
cd "$(dirname "$0")/.."
from=artifacts/publish
[ -x "$from/solvenna" ] || { echo "Nothing published yet: run ./build.sh publish first"; exit 1; }
prefix="${PREFIX:-$HOME/.local}"
app="$prefix/lib/solvenna"
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/256x256/apps"
# The previous installation is replaced whole, so no file of an older version stays behind.
rm -rf "$app.new"
cp -a "$from" "$app.new"
rm -rf "$app"
mv "$app.new" "$app"
ln -sfn "$app/solvenna" "$prefix/bin/solvenna"
cp "$from/solvenna.png" "$prefix/share/icons/hicolor/256x256/apps/solvenna.png"
# The menu starts the app by its full path: ~/.local/bin is not on every session's PATH.
sed "s|^Exec=.*|Exec=\"$prefix/bin/solvenna\"|" "$from/solvenna.desktop" >"$prefix/share/applications/solvenna.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "installed: $prefix/bin/solvenna and the menu entry $prefix/share/applications/solvenna.desktop"
