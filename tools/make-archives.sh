#!/usr/bin/env bash
# Builds the player archives, one per platform, with the version (Directory.Build.props) in their names:
#   artifacts/rhythm-VERSION-linux-x64.tar.gz, artifacts/rhythm-VERSION-win-x64.zip, artifacts/rhythm-VERSION-osx-arm64.tar.gz
# Each holds a self-contained build (no .NET needed to play). Run it on Linux x64 with the .NET SDK; the Linux
# archive's icon is drawn by the Linux build itself. Pass platforms to build only some: make-archives.sh linux-x64
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "error: no publish profile for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done
command -v zip >/dev/null || { echo "error: the Windows archive needs zip (apt-get install zip)" >&2; exit 1; }

version=$(dotnet msbuild game/Game.csproj -getProperty:Version)
[ -n "$version" ] || { echo "error: no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p artifacts

for rid in "${rids[@]}"; do
    echo "== $rid"
    rm -rf "artifacts/publish/$rid"
    dotnet publish game/Game.csproj -p:PublishProfile="$rid" -nologo -v quiet
    name="rhythm-$version-$rid"
    stage="artifacts/stage/$name"
    rm -rf "$stage"
    mkdir -p "$stage"
    cp -a "artifacts/publish/$rid/." "$stage/"
    case "$rid" in
        linux-x64)
            # The icon for file managers and packagers; --install-desktop-entry writes it again beside the entry.
            icons=$(mktemp -d)
            XDG_DATA_HOME="$icons" "$stage/Game" --install-desktop-entry >/dev/null
            cp "$icons/icons/hicolor/256x256/apps/rhythm.png" "$stage/rhythm.png"
            rm -rf "$icons"
            run='./Game            (and once, to add it to the application menu: ./Game --install-desktop-entry)'
            home='~/.local/share/rhythm (or $XDG_DATA_HOME/rhythm)'
            ;;
        win-x64) run='Game.exe'; home='%USERPROFILE%\.local\share\rhythm' ;;
        osx-arm64)
            run='./Game            (the first time, if macOS refuses an unsigned download: xattr -dr com.apple.quarantine .)'
            home='~/.local/share/rhythm'
            ;;
    esac
    cat > "$stage/README.txt" <<TEXT
Rhythm $version ($rid)

Unpack this folder anywhere and start the game from it:

    $run

Saves, settings, rendered songs and the log go to the user data folder, $home,
never into this folder, so a new version can be unpacked beside or over this one. Game --help lists the options.
TEXT
    rm -f "artifacts/$name".*
    if [ "$rid" = win-x64 ]; then
        (cd artifacts/stage && zip -qr -X "../$name.zip" "$name")
        echo "artifacts/$name.zip"
    else
        tar -C artifacts/stage --owner=0 --group=0 -czf "artifacts/$name.tar.gz" "$name"
        echo "artifacts/$name.tar.gz"
    fi
    rm -rf "$stage"
done
rmdir artifacts/stage 2>/dev/null || true
