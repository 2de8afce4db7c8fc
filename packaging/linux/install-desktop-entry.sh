#!/bin/sh
# Adds Zanplo to this user's application menu: the icon, and a desktop entry that starts the
# game from this folder. Run it again after moving the folder; --remove takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/zanplo.desktop"
icon="$data/icons/hicolor/256x256/apps/zanplo.png"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Zanplo is no longer in the application menu."
  exit 0
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/zanplo.png" "$icon"
# A desktop entry's Exec quotes its program in double quotes, with \ " ` and $ escaped by a
# backslash (and each backslash written twice more, as the file's strings unescape once).
program=$(printf '%s' "$here/zanplo" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g')
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$program" | sed -e 's/[\\|&]/\\&/g')\"|" "$here/zanplo.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Zanplo is in the application menu (entry: $entry)."
