#!/usr/bin/env bash
# Makes Korvel's release builds: for each platform one self-contained program, a single file with
# its native libraries, levels and font inside, compiled ahead of time for a quick start, and a
# compressed archive of it to download.
#
#   ./release.sh                  all four: linux-x64 win-x64 osx-x64 osx-arm64
#   ./release.sh linux-x64 ...    only those
#   ./release.sh --compressed ... the assemblies compressed inside the program: half the size on
#                                 disk, but each start unpacks them (see docs/start-up.md)
#
# Everything goes to artifacts/release/:
#   linux-x64/      bin/korvel, the desktop entry, the icons, the AppStream metadata and an install
#                   note, laid out as ~/.local expects; also packed as korvel-VERSION-linux-x64.tar.gz
#   win-x64/        korvel.exe and its notes; also packed as korvel-VERSION-win-x64.zip
#   osx-*/          Korvel.app, an application bundle with its icon, and its notes; also packed as
#                   korvel-VERSION-osx-*.zip
# The runtime packs and the ahead-of-time compiler are downloaded by this command only.
set -euo pipefail
cd "$(dirname "$0")"

compress=false
if [ "${1:-}" = --compressed ]; then compress=true; shift; fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
out=artifacts/release
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
licence=src/Korvel.Desktop/Fonts/DejaVuSans-LICENSE.txt
mkdir -p "$out"

publish() { # rid folder [more properties]
  rm -rf "$2"
  dotnet publish src/Korvel.Desktop -c Release -r "$1" -p:KorvelRelease=true -p:KorvelCompress=$compress -o "$2" -nologo -v quiet -clp:NoSummary "${@:3}"
  # The program holds everything; the font's licence is packed beside it by each platform's step.
}

# The icons are drawn by the game itself; a plain build of this machine's program draws them.
icons=$out/.icons
draw_icons() {
  if [ ! -d "$icons" ]; then
    dotnet build src/Korvel.Desktop -c Release -nologo -v quiet -clp:NoSummary >/dev/null
    dotnet src/Korvel.Desktop/bin/Release/net10.0/korvel.dll icons "$icons/hicolor" --icns "$icons/korvel.icns" --ico "$icons/korvel.ico" >/dev/null
  fi
}

# A zip keeps each file's mode, so the Mac program stays executable.
pack_zip() { # rid
  rm -f "$out/korvel-$version-$1.zip"
  (cd "$out" && rm -rf "korvel-$version-$1" && cp -r "$1" "korvel-$version-$1" &&
    python3 -m zipfile -c "korvel-$version-$1.zip" "korvel-$version-$1" && rm -rf "korvel-$version-$1")
}

for rid in "${rids[@]}"; do
  echo "release.sh: $rid" >&2
  stage=$out/$rid
  rm -rf "$stage"
  case "$rid" in
    linux-*)
      draw_icons
      publish "$rid" "$stage/bin"
      mkdir -p "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons" "$stage/licenses"
      cp packaging/linux/org.korvel.Korvel.desktop "$stage/share/applications/"
      cp packaging/linux/org.korvel.Korvel.metainfo.xml "$stage/share/metainfo/"
      cp -r "$icons/hicolor" "$stage/share/icons/"
      cp packaging/linux/INSTALL.txt "$stage/"
      cp "$licence" "$stage/licenses/"
      tar -C "$out" -czf "$out/korvel-$version-$rid.tar.gz" --transform "s:^$rid:korvel-$version-$rid:" "$rid"
      ;;
    win-*)
      draw_icons
      # The icon goes into the program file, for Explorer, the Start menu and the taskbar.
      publish "$rid" "$stage" "-p:ApplicationIcon=$(pwd)/$icons/korvel.ico"
      cp packaging/windows/README.txt "$stage/"
      mkdir -p "$stage/licenses" && cp "$licence" "$stage/licenses/"
      pack_zip "$rid"
      ;;
    osx-*)
      draw_icons
      app=$stage/Korvel.app/Contents
      publish "$rid" "$app/MacOS"
      mkdir -p "$app/Resources" "$stage/licenses"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      cp "$icons/korvel.icns" "$app/Resources/"
      cp packaging/macos/README.txt "$stage/"
      cp "$licence" "$stage/licenses/"
      pack_zip "$rid"
      ;;
    *) echo "release.sh: no packaging for $rid" >&2; exit 2 ;;
  esac
done
rm -rf "$icons"
ls -l "$out"
