#!/usr/bin/env bash
# Builds the three packages a player installs, into OUT (default: artifacts/packages):
#   TapDerby-<version>-linux-x64.tar.gz   the game, install.sh / uninstall.sh (under ~/.local), menu entry, icons, AppStream
#   TapDerby-<version>-win-x64.zip        TapDerby.exe (a windowed program with the game's icon) and what it needs
#   TapDerby-<version>-macos-arm64.zip    TapDerby.app (Info.plist, the .icns icon, the game in Contents/MacOS)
# Each is self-contained (no .NET to install), trimmed and precompiled (ReadyToRun), and built reproducibly: the same
# commit gives byte-identical assemblies and archives (deterministic CI build, the SDK pinned by global.json, archive
# entries sorted and dated to the commit). With --twice everything is built a second time and the assemblies and
# archives compared.
#   tools/package.sh [--twice] [OUT]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

twice=0
if [ "${1:-}" = "--twice" ]; then
    twice=1
    shift
fi
out=$(realpath -m "${1:-artifacts/packages}")
version=$(dotnet msbuild src/desktop/TapDerby.csproj -getProperty:Version)
# Archive entries carry the commit's time, so a rebuild of the same commit gives the same bytes.
epoch=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 0)}
export SOURCE_DATE_EPOCH=$epoch

publish() { # publish RID FOLDER
    # Built afresh in the repository's artifacts/ folder: inside the repository every path the build records is written
    # as /_/..., so the assemblies do not depend on where the repository or the build's folders are.
    local build="$root/artifacts/build/$1"
    rm -rf "$build"
    dotnet publish src/desktop/TapDerby.csproj -c Release -r "$1" --self-contained \
        -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:ReadyToRunOnBuild=false \
        -p:ContinuousIntegrationBuild=true -p:SatelliteResourceLanguages=en -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false \
        --artifacts-path "$build" -o "$2" -v quiet -nologo
}

stamp() { # every file and folder under $1 dated to the commit
    find "$1" -exec touch -h -d "@$epoch" {} +
}

tarball() { # tarball FOLDER ARCHIVE: the folder as the archive's one top-level folder
    tar --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner --format=gnu \
        -C "$(dirname "$1")" -cf - "$(basename "$1")" | gzip -9 -n > "$2"
}

zipped() { # zipped FOLDER ARCHIVE
    rm -f "$2"
    (cd "$(dirname "$1")" && find "$(basename "$1")" | LC_ALL=C sort | zip -q -X -9 -@ "$2")
}

build() { # build OUT: the three packages
    local dest=$1 work
    work=$(mktemp -d)
    mkdir -p "$dest"

    # Linux: game/ as published, the scripts, and share/ for the desktop's files.
    local linux="$work/TapDerby-$version-linux-x64"
    publish linux-x64 "$linux/game"
    cp packaging/linux/install.sh packaging/linux/uninstall.sh "$linux/"
    mkdir -p "$linux/share/icons"
    cp packaging/linux/io.github.tapderby.TapDerby.desktop "$linux/share/"
    sed "s|@VERSION@|$version|" packaging/linux/io.github.tapderby.TapDerby.metainfo.xml > "$linux/share/io.github.tapderby.TapDerby.metainfo.xml"
    cp packaging/icons/tapderby-*.png "$linux/share/icons/"
    chmod 755 "$linux/install.sh" "$linux/uninstall.sh" "$linux/game/TapDerby"
    stamp "$linux"
    tarball "$linux" "$dest/TapDerby-$version-linux-x64.tar.gz"

    # Windows: the published folder as it is.
    local windows="$work/TapDerby-$version-win-x64"
    publish win-x64 "$windows"
    stamp "$windows"
    zipped "$windows" "$dest/TapDerby-$version-win-x64.zip"

    # macOS: an application bundle.
    local app="$work/mac/TapDerby.app"
    publish osx-arm64 "$app/Contents/MacOS"
    mkdir -p "$app/Contents/Resources"
    sed "s|@VERSION@|$version|" packaging/macos/Info.plist > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    cp packaging/macos/TapDerby.icns "$app/Contents/Resources/"
    chmod 755 "$app/Contents/MacOS/TapDerby"
    stamp "$work/mac"
    zipped "$app" "$dest/TapDerby-$version-macos-arm64.zip"

    # The assemblies as built, kept for the comparison of --twice.
    (cd "$work" && find . -name '*.dll' -print0 | LC_ALL=C sort -z | xargs -0 sha256sum) > "$dest/assemblies.sha256"
    rm -rf "$work"
}

build "$out"
for f in "$out"/TapDerby-"$version"-*; do
    awk -v name="$(basename "$f")" -v bytes="$(stat -c %s "$f")" 'BEGIN { printf "%-48s %6.1f MB\n", name, bytes / 1048576 }'
done

if [ "$twice" = 1 ]; then
    again=$(mktemp -d)
    build "$again"
    if diff -q "$out/assemblies.sha256" "$again/assemblies.sha256" >/dev/null; then
        echo "Reproducible: the second build's $(wc -l < "$out/assemblies.sha256") assemblies are byte-identical."
    else
        echo "Not reproducible: these assemblies differ between the two builds:" >&2
        diff "$out/assemblies.sha256" "$again/assemblies.sha256" >&2 || true
        exit 1
    fi
    for f in "$out"/TapDerby-*; do
        cmp -s "$f" "$again/$(basename "$f")" && echo "  $(basename "$f"): identical" || echo "  $(basename "$f"): differs"
    done
    rm -rf "$again"
fi
