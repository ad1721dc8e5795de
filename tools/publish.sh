#!/usr/bin/env bash
# Release builds: self-contained (no .NET needed on the player's machine), ReadyToRun-compiled
# together with the runtime into one composite image (the generic code shared between the game and
# the runtime is then precompiled too, instead of compiled as the first level loads), with the
# game's icon and version, one archive per platform in artifacts/release/.
#
#   tools/publish.sh [RID ...]        RIDs: linux-x64 win-x64 osx-arm64 (default: all three)
#
# Environment: CAPRA_VERSION overrides the version of src/Capra.Desktop/Capra.Desktop.csproj;
# CAPRA_RELEASE_DIR the output folder (artifacts/release).
#
# What comes out, for version V:
#   capra-V-linux-x64.tar.gz   capra-V-linux-x64/ with Capra.Desktop, capra.png, capra.desktop and
#                              install-desktop-entry.sh (adds Capra to the desktop's application menu)
#   capra-V-win-x64.zip        capra-V-win-x64/ with Capra.Desktop.exe (the icon is in the program)
#   capra-V-osx-arm64.tar.gz   Capra.app (unsigned: see the README)
set -euo pipefail
cd "$(dirname "$0")/.."

project=src/Capra.Desktop/Capra.Desktop.csproj
version="${CAPRA_VERSION:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project" | head -n 1)}"
[ -n "$version" ] || { echo "publish: no <Version> in $project" >&2; exit 1; }
case "$version" in *[!0-9A-Za-z.+-]*) echo "publish: '$version' is not a version" >&2; exit 1 ;; esac
out="${CAPRA_RELEASE_DIR:-artifacts/release}"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "publish: unknown runtime '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done

say() { echo "publish: $*"; }
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon is painted by the game's own code; the program writes it out in each format.
say "painting the icon"
dotnet build "$project" -c Release -v quiet -nologo -p:Version="$version" >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
for icon in capra.png capra.ico capra.icns; do
  dotnet run --no-build -c Release --project "$project" -- --write-icon "$work/$icon"
done

for rid in "${rids[@]}"; do
  name="capra-$version-$rid"
  stage="$work/$name"
  say "building $name"
  icon_flag=()
  [ "$rid" = win-x64 ] && icon_flag=(-p:ApplicationIcon="$work/capra.ico")
  # SSE4.2 and POPCNT (every x64 processor since about 2009) let the vector code be precompiled too;
  # a processor without them would compile that code as it runs instead, as without this flag.
  isa_flag=()
  case "$rid" in *-x64) isa_flag=(-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v2) ;; esac
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:Version="$version" -p:DebugType=none "${icon_flag[@]}" "${isa_flag[@]}" \
    -o "$stage/bin" >"$work/publish-$rid.txt" 2>&1 || { cat "$work/publish-$rid.txt"; exit 1; }
  rm -f "$out/$name".*
  case "$rid" in
    linux-x64)
      mv "$stage/bin" "$stage.tmp" && rm -rf "$stage" && mv "$stage.tmp" "$stage"
      cp "$work/capra.png" "$stage/capra.png"
      cat >"$stage/capra.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.5
Name=Capra
GenericName=Goat action game
Comment=Steer a goat through five timed levels of a toy town
Exec=Capra.Desktop
Icon=capra
Terminal=false
Categories=Game;ActionGame;
StartupWMClass=Capra
EOF
      cat >"$stage/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Capra to the desktop's application menu for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/128x128/apps"
mkdir -p "$apps" "$icons"
cp "$here/capra.png" "$icons/capra.png"
# The folder goes in quoted, so a path with spaces still starts the game.
sed "s|^Exec=.*|Exec=\"$here/Capra.Desktop\"|" "$here/capra.desktop" >"$apps/capra.desktop"
echo "Capra is in the application menu ($apps/capra.desktop)."
EOF
      chmod +x "$stage/install-desktop-entry.sh" "$stage/Capra.Desktop"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      say "wrote $out/$name.tar.gz" ;;
    win-x64)
      mv "$stage/bin" "$stage.tmp" && rm -rf "$stage" && mv "$stage.tmp" "$stage"
      (cd "$work" && zip -qr - "$name") >"$out/$name.zip"
      say "wrote $out/$name.zip" ;;
    osx-arm64)
      app="$stage/Capra.app/Contents"
      mkdir -p "$app/Resources"
      mv "$stage/bin" "$app/MacOS"
      cp "$work/capra.icns" "$app/Resources/capra.icns"
      cat >"$app/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Capra</string>
  <key>CFBundleDisplayName</key><string>Capra</string>
  <key>CFBundleIdentifier</key><string>org.capra.game</string>
  <key>CFBundleExecutable</key><string>Capra.Desktop</string>
  <key>CFBundleIconFile</key><string>capra.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>${version%%[+-]*}</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
      tar -C "$stage" -czf "$out/$name.tar.gz" Capra.app
      say "wrote $out/$name.tar.gz" ;;
  esac
done
