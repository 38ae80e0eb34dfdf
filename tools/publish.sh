#!/usr/bin/env bash
# A self-contained Linux build of the app (the .NET runtime included, no SDK needed to run it) in
# artifacts/publish/:
#   solvenna            the launcher (runs lib/Solvenna from wherever the folder is)
#   lib/                the app, precompiled (ReadyToRun) for a quick start
#   solvenna.desktop    the desktop's menu entry (./build.sh install fills in where the app lives)
#   solvenna.png        the icon: the logo ring
set -euo pipefail
cd "$(dirname "$0")/.."
out=artifacts/publish
rm -rf "$out"
mkdir -p "$out"
dotnet publish src/Solvenna.Desktop -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -o "$out/lib" -nologo -v quiet

cat >"$out/solvenna" <<'LAUNCHER'
#!/bin/sh
# Starts Solvenna from the folder this launcher sits in (a link to it works too).
here=$(dirname "$(readlink -f "$0")")
exec "$here/lib/Solvenna" "$@"
LAUNCHER
chmod +x "$out/solvenna"

"$out/lib/Solvenna" --write-icon "$out/solvenna.png"

cat >"$out/solvenna.desktop" <<'ENTRY'
[Desktop Entry]
Type=Application
Version=1.0
Name=Solvenna
GenericName=Relaxation and affirmation programs
Comment=Build and play your own relaxation and affirmation audio programs
Exec=solvenna
Icon=solvenna
Terminal=false
Categories=AudioVideo;Audio;Player;
StartupWMClass=Solvenna
ENTRY
echo "published: $out/solvenna (./build.sh install puts it in the desktop's menu)"
