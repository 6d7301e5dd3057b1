#!/usr/bin/env bash
# Makes the game's release packages: self-contained builds that run on a machine without .NET.
#   Linux x64   dist/Timberholm-VERSION-linux-x64/ and .tar.gz: the game, its content, a .desktop entry, the icon,
#               and install.sh (puts the entry in the desktop's menu, pointing at wherever the folder was unpacked)
#   Windows x64 dist/Timberholm-VERSION-win-x64/ and .zip
#   macOS arm64 dist/Timberholm-VERSION-osx-arm64/Timberholm.app and .tar.gz
# Usage: tools/package.sh [--out DIR] [--bare-window DIR] [RID ...]      (default: dist/, all three)
# The .NET runtime packs come from NuGet on the first run. Each package's size is printed at the end.
# --bare-window DIR also publishes bench/BareWindow (the cold-start benchmark's yardstick: a Raylib-cs program that
# opens a window and draws one cleared frame) for linux-x64 into DIR, with the same settings as the game.
set -euo pipefail
cd "$(dirname "$0")/.."
out=dist
bare=
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --bare-window) bare=$2; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown argument '$1' (wanted linux-x64, win-x64, osx-arm64, --out DIR or --bare-window DIR)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Timberholm/Timberholm.csproj)
mkdir -p "$out"
out=$(cd "$out" && pwd)

publish() {   # publish PROJECT RID FOLDER: self-contained, as every package is built
  # Precompiled images made earlier with other settings would be taken as up to date (and a package mixing the two
  # does not start): they are made anew.
  rm -rf "$(dirname "$1")/obj/Release/net10.0/$2/R2R"
  dotnet publish "$1" -c Release -r "$2" --self-contained --nologo -v quiet \
    -p:Precompile=false -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none \
    -p:InvariantGlobalization=true -o "$3"
}

if [ -n "$bare" ]; then
  echo "== the bare window program, as the packages are built"
  rm -rf "$bare"
  publish bench/BareWindow/BareWindow.csproj linux-x64 "$bare"
fi

zipdir() {   # zipdir FOLDER ARCHIVE: a .zip of the folder (zip, or Python's zipfile where zip is missing)
  if command -v zip >/dev/null; then (cd "$(dirname "$1")" && zip -qr -9 "$2" "$(basename "$1")")
  else (cd "$(dirname "$1")" && python3 -m zipfile -c "$2" "$(basename "$1")"); fi
}

for rid in "${rids[@]}"; do
  name=Timberholm-$version-$rid
  stage=$out/$name
  rm -rf "$stage" "$out/$name".*
  echo "== $rid"
  app=$stage
  [ "$rid" = osx-arm64 ] && app=$stage/Timberholm.app/Contents/MacOS
  # The game's assemblies and the runtime's are precompiled for the target into one image (ReadyToRun, composite:
  # code is inlined across assemblies, so the host's navigation runs as fast as from the JIT, and nothing is compiled
  # while the game starts); Release builds' own precompile step is for the machine building, so it is off here. The
  # texts need no culture data: without it the game does not ask the player's machine for ICU.
  publish src/Timberholm/Timberholm.csproj "$rid" "$app"
  [ -f "$app/content/project.json" ] || { echo "package.sh: the content is missing from $app" >&2; exit 1; }
  case $rid in
    linux-x64)
      cp content/pictures/Icon.png "$stage/timberholm.png"
      cat > "$stage/timberholm.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=Timberholm
Comment=Chop trees and grow a little island
Exec=Timberholm
Icon=timberholm
Terminal=false
Categories=Game;
DESKTOP
      cat > "$stage/install.sh" <<'INSTALL'
#!/bin/sh
# Adds Timberholm to the desktop's menu, run from wherever this folder was unpacked (run it again after moving it).
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/Timberholm\"|" -e "s|^Icon=.*|Icon=$here/timberholm.png|" "$here/timberholm.desktop" > "$apps/timberholm.desktop"
echo "Timberholm is in the menu ($apps/timberholm.desktop)."
INSTALL
      chmod +x "$stage/install.sh" "$stage/Timberholm"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
    win-x64)
      zipdir "$stage" "$out/$name.zip" ;;
    osx-arm64)
      mkdir -p "$stage/Timberholm.app/Contents/Resources"
      cp content/pictures/Icon.png "$stage/Timberholm.app/Contents/Resources/Timberholm.png"
      cat > "$stage/Timberholm.app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Timberholm</string>
  <key>CFBundleDisplayName</key><string>Timberholm</string>
  <key>CFBundleIdentifier</key><string>net.marshlark.timberholm</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleExecutable</key><string>Timberholm</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      chmod +x "$app/Timberholm"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
  esac
done

echo "== packages in $out"
for rid in "${rids[@]}"; do
  name=Timberholm-$version-$rid
  for f in "$out/$name".tar.gz "$out/$name".zip; do
    if [ -f "$f" ]; then
      printf '  %-40s %6s MB packed, %6s MB unpacked\n' "$(basename "$f")" \
        "$(( ($(stat -c %s "$f") + 524288) / 1048576 ))" "$(( ($(du -sb "$out/$name" | cut -f1) + 524288) / 1048576 ))"
    fi
  done
done
