#!/bin/sh
# Installs TapDerby for the current user under ~/.local (or $PREFIX): the game in lib/tapderby, a launcher in bin, the
# menu entry, the icons and the AppStream data under share. Every file it writes is listed in lib/tapderby/installed,
# which uninstall.sh removes exactly. Saves and logs (~/.local/share/TapDerby) are not the installer's and stay.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
game="$prefix/lib/tapderby"
id=io.github.tapderby.TapDerby

if [ -e "$game/installed" ]; then
    "$game/uninstall.sh" >/dev/null
fi

mkdir -p "$game" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
list="$game/installed.new"
: > "$list"
put() { # put SOURCE TARGET MODE
    mkdir -p "$(dirname "$2")"
    cp "$1" "$2"
    chmod "$3" "$2"
    echo "$2" >> "$list"
}

# The game's own files, as they are in the package.
(cd "$here/game" && find . -type f | LC_ALL=C sort) | while read -r f; do
    f=${f#./}
    if [ -x "$here/game/$f" ]; then mode=755; else mode=644; fi
    put "$here/game/$f" "$game/$f" "$mode"
done
put "$here/uninstall.sh" "$game/uninstall.sh" 755

ln -sf "$game/TapDerby" "$prefix/bin/tapderby"
echo "$prefix/bin/tapderby" >> "$list"

sed "s|@EXEC@|\"$game/TapDerby\"|" "$here/share/$id.desktop" > "$prefix/share/applications/$id.desktop"
echo "$prefix/share/applications/$id.desktop" >> "$list"
put "$here/share/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml" 644
for png in "$here"/share/icons/tapderby-*.png; do
    size=$(basename "$png" .png); size=${size#tapderby-}
    put "$png" "$prefix/share/icons/hicolor/${size}x${size}/apps/tapderby.png" 644
done

echo "$game/installed" >> "$list"
mv "$list" "$game/installed"

# Desktops watch these folders, so the menu entry and the icons show without a cache to refresh.
echo "TapDerby is installed: run tapderby (in $prefix/bin), or find it in the games menu. To remove it: $game/uninstall.sh"
