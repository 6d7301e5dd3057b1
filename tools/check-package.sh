#!/usr/bin/env bash
# Checks the packages tools/package.sh made: the Linux one unpacked and run with an empty environment (env -i: no
# dotnet on the path, no .NET variables), headless for a few seconds and in a window under Xvfb; the Windows and
# macOS ones for their executable, native library, content and (macOS) bundle files.
# Usage: tools/check-package.sh [DIST_DIR]   Prints "ok - ..." or "not ok - ..." per check and the count at the end.
set -u
cd "$(dirname "$0")/.."
dist=${1:-dist}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Timberholm/Timberholm.csproj)
passed=0; failed=0
check() { # check DESCRIPTION COMMAND...
  local what=$1; shift
  if "$@" >/tmp/check-package.$$ 2>&1; then echo "ok - $what"; passed=$((passed + 1))
  else echo "not ok - $what"; sed 's/^/    /' /tmp/check-package.$$ | tail -20; failed=$((failed + 1)); fi
}
work=$(mktemp -d)
trap 'rm -rf "$work" /tmp/check-package.$$' EXIT

linux=$dist/Timberholm-$version-linux-x64.tar.gz
check "the Linux package is there" test -f "$linux"
tar -C "$work" -xzf "$linux" 2>/dev/null
game=$work/Timberholm-$version-linux-x64
check "it holds the game, its content, a .desktop entry and the icon" \
  sh -c "test -x '$game/Timberholm' && test -f '$game/content/project.json' && grep -q '^Exec=' '$game/timberholm.desktop' && test -s '$game/timberholm.png' && test -x '$game/install.sh'"
check "it prints its version with env -i" sh -c "env -i '$game/Timberholm' --version | grep -q '^Timberholm $version (commit'"
headless() {
  env -i "$game/Timberholm" --headless --seconds 3 --data-dir "$work/headless" || return 1
  tail -1 "$work/headless/timberholm.log" | grep -q "Run ended after" && test -f "$work/headless/Save.s"
}
check "it runs headless for 3 s with env -i (exit 0, save written, closing line)" headless
windowed() {
  command -v xvfb-run >/dev/null || { echo "xvfb-run is missing"; return 1; }
  xvfb-run -a -s "-screen 0 720x1280x24" sh -c "env -i DISPLAY=\"\$DISPLAY\" XAUTHORITY=\"\${XAUTHORITY:-}\" '$game/Timberholm' --seconds 4 --size 360x640 --screenshot 3:'$work/shot.png' --data-dir '$work/window'" || return 1
  test -s "$work/shot.png" && tail -1 "$work/window/timberholm.log" | grep -q "Run ended after"
}
check "it runs in a window under Xvfb with env -i (exit 0, a screenshot drawn)" windowed
install_menu() { env -i HOME="$work/home" "$game/install.sh" && grep -q "^Exec=\"$game/Timberholm\"" "$work/home/.local/share/applications/timberholm.desktop"; }
check "install.sh puts the menu entry where the folder is" install_menu

win=$dist/Timberholm-$version-win-x64.zip
check "the Windows package holds Timberholm.exe, raylib.dll and the content" \
  sh -c "unzip -l '$win' | grep -q 'win-x64/Timberholm.exe' && unzip -l '$win' | grep -q 'win-x64/raylib.dll' && unzip -l '$win' | grep -q 'win-x64/content/project.json'"
mac=$dist/Timberholm-$version-osx-arm64.tar.gz
check "the macOS package holds Timberholm.app with its executable, libraylib.dylib and the content" \
  sh -c "tar -tzf '$mac' | grep -q 'Timberholm.app/Contents/MacOS/Timberholm\$' && tar -tzf '$mac' | grep -q 'MacOS/libraylib.dylib' && tar -tzf '$mac' | grep -q 'MacOS/content/project.json' && tar -tzf '$mac' | grep -q 'Contents/Info.plist'"

echo "package checks: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
