#!/bin/sh
# Removes what install.sh put under ~/.local (or $PREFIX): exactly the files listed in lib/tapderby/installed, then the
# folders that held only those. The player's saves and logs (~/.local/share/TapDerby) are kept.
set -eu
prefix=${PREFIX:-$HOME/.local}
game="$prefix/lib/tapderby"
if [ ! -f "$game/installed" ]; then
    echo "TapDerby is not installed under $prefix." >&2
    exit 1
fi

while read -r f; do
    case "$f" in
        "$prefix"/*) rm -f "$f" ;;
    esac
done < "$game/installed"

# The game's own folders, deepest first, and the icon theme's size folders, each only when nothing else is in it.
find "$game" -depth -type d -exec rmdir {} \; 2>/dev/null || true
for dir in "$prefix"/share/icons/hicolor/*/apps "$prefix"/share/icons/hicolor/* "$prefix/share/icons/hicolor"; do
    [ -d "$dir" ] && rmdir "$dir" 2>/dev/null || true
done
echo "TapDerby is removed; your saves in ${XDG_DATA_HOME:-$HOME/.local/share}/TapDerby are kept."
