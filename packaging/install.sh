#!/usr/bin/env bash
# install.sh [--prefix DIR]   installs Hello Animals for one user (default prefix ~/.local), by the XDG rules:
#   DIR/lib/hello-animals/          the game (and this package's uninstall.sh)
#   DIR/bin/hello-animals           a link to it
#   DIR/share/applications/         the menu entry
#   DIR/share/icons/hicolor/        the icons
#   DIR/share/metainfo/             the software-centre description
# Every file and folder it makes is listed in DIR/lib/hello-animals/install-manifest.txt, which uninstall.sh reads.
# Installing over an earlier install removes that one first (the player's saved data stays).
set -euo pipefail

usage() { sed -n '2,9s/^# \{0,1\}//p' "$0"; }
prefix="${HOME:?HOME is not set; give --prefix}/.local"
while (($#)); do
    case "$1" in
        --prefix) [[ $# -ge 2 ]] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
        --prefix=*) prefix="${1#--prefix=}"; shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "install.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
    esac
done
[[ -n "$prefix" ]] || { echo "install.sh: the prefix is empty" >&2; exit 2; }
[[ "$prefix" == /* ]] || prefix="$PWD/$prefix"
prefix="${prefix%/}"

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
app_id=com.nimbo.HelloAnimals
appdir="$prefix/lib/hello-animals"
manifest="$appdir/install-manifest.txt"
[[ -x "$here/game/HelloAnimals" ]] || { echo "install.sh: $here/game/HelloAnimals is missing; unpack the whole package" >&2; exit 1; }

if [[ -f "$manifest" ]]; then
    echo "install.sh: replacing the earlier install in $prefix"
    bash "$here/uninstall.sh" --prefix "$prefix" >/dev/null
fi

entries=()
# Makes a folder and every missing parent, noting the ones it made (outermost first).
make_dir() {
    local d="$1" missing=()
    while [[ ! -d "$d" ]]; do missing=("$d" "${missing[@]}"); d="$(dirname "$d")"; done
    for d in "${missing[@]}"; do
        mkdir "$d"
        entries+=("d ${d#"$prefix"/}")
    done
}
# put SOURCE TARGET MODE: one file, noted in the manifest.
put() {
    make_dir "$(dirname "$2")"
    install -m "$3" "$1" "$2"
    entries+=("f ${2#"$prefix"/}")
}

# The prefix itself, when it is new, goes too on uninstall.
if [[ ! -d "$prefix" ]]; then mkdir -p "$prefix"; entries+=("d ."); fi

while IFS= read -r -d '' f; do
    rel="${f#"$here/game/"}"
    mode=0644; [[ -x "$f" ]] && mode=0755
    put "$f" "$appdir/$rel" "$mode"
done < <(find "$here/game" -type f -print0 | LC_ALL=C sort -z)
put "$here/uninstall.sh" "$appdir/uninstall.sh" 0755
put "$here/LICENSE.txt" "$appdir/LICENSE.txt" 0644

make_dir "$prefix/bin"
ln -sfn "$appdir/HelloAnimals" "$prefix/bin/hello-animals"
entries+=("f bin/hello-animals")

# Exec= must name the game by its absolute path; a path with blanks or quotes is quoted as the desktop entry rules say.
exec_path="$appdir/HelloAnimals"
if [[ "$exec_path" =~ [[:space:]\"\'\\\`\$\;\&\|\<\>\(\)\*\?\#\~\=] ]]; then
    q="${exec_path//\\/\\\\\\\\}"; q="${q//\"/\\\\\"}"; q="${q//\`/\\\\\`}"; q="${q//\$/\\\\\$}"
    exec_path="\"$q\""
fi
exec_path="${exec_path//%/%%}"
tmp="$(mktemp)"
trap 'rm -f "$tmp"' EXIT
# Written through awk, not sed: the path may hold any character sed would read as syntax.
EXEC="$exec_path" awk '{ i = index($0, "@EXEC@"); if (i) $0 = substr($0, 1, i - 1) ENVIRON["EXEC"] substr($0, i + 6); print }' "$here/share/applications/$app_id.desktop" >"$tmp"
put "$tmp" "$prefix/share/applications/$app_id.desktop" 0644
put "$here/share/metainfo/$app_id.metainfo.xml" "$prefix/share/metainfo/$app_id.metainfo.xml" 0644
while IFS= read -r -d '' f; do
    put "$f" "$prefix/share/icons/hicolor/${f#"$here/share/icons/hicolor/"}" 0644
done < <(find "$here/share/icons/hicolor" -type f -print0 | LC_ALL=C sort -z)

# An icon theme that already has a cache shows new icons only once the cache is rebuilt; none is made here.
if [[ -f "$prefix/share/icons/hicolor/icon-theme.cache" ]] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
fi

entries+=("f ${manifest#"$prefix"/}")
printf '%s\n' "${entries[@]}" >"$manifest"
chmod 0644 "$manifest"
echo "install.sh: Hello Animals is installed in $prefix (start it from the menu, or $prefix/bin/hello-animals)"
