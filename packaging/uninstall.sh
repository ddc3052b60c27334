#!/usr/bin/env bash
# uninstall.sh [--prefix DIR] [--purge]   removes what install.sh put under DIR (default ~/.local), and nothing else.
#   --purge   also deletes the player's saved settings and cached files (the game's XDG data, cache and state folders)
set -euo pipefail

usage() { sed -n '2,3s/^# \{0,1\}//p' "$0"; }
prefix="${HOME:?HOME is not set; give --prefix}/.local"
purge=0
while (($#)); do
    case "$1" in
        --prefix) [[ $# -ge 2 ]] || { echo "uninstall.sh: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
        --prefix=*) prefix="${1#--prefix=}"; shift ;;
        --purge) purge=1; shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "uninstall.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
    esac
done
[[ -n "$prefix" ]] || { echo "uninstall.sh: the prefix is empty" >&2; exit 2; }
[[ "$prefix" == /* ]] || prefix="$PWD/$prefix"
prefix="${prefix%/}"
manifest="$prefix/lib/hello-animals/install-manifest.txt"

if [[ -f "$manifest" ]]; then
    mapfile -t entries <"$manifest"
    dirs=()
    for e in "${entries[@]}"; do
        kind="${e%% *}" rel="${e#* }"
        # Only paths inside the prefix: a damaged or edited list must not reach anything else.
        case "/$rel/" in */../*|//*) echo "uninstall.sh: skipping '$rel' (not inside $prefix)" >&2; continue ;; esac
        case "$kind" in
            f) [[ -f "$prefix/$rel" || -L "$prefix/$rel" ]] && rm -f "$prefix/$rel" ;;
            d) dirs=("$rel" "${dirs[@]}") ;;
        esac
    done
    # Folders it made, innermost first, and only when nothing else was put in them since.
    for rel in "${dirs[@]}"; do
        if [[ "$rel" == "." ]]; then rmdir "$prefix" 2>/dev/null || true; else rmdir "$prefix/$rel" 2>/dev/null || true; fi
    done
    if [[ -f "$prefix/share/icons/hicolor/icon-theme.cache" ]] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
    fi
    echo "uninstall.sh: Hello Animals is removed from $prefix"
else
    echo "uninstall.sh: no install in $prefix (no $manifest)"
fi

if ((purge)); then
    # The game's own folders, found by the same rules it uses (relative XDG paths are ignored).
    xdg() { local v="${!1:-}"; [[ "$v" == /* ]] && echo "$v" || echo "$HOME/$2"; }
    for base in "$(xdg XDG_DATA_HOME .local/share)" "$(xdg XDG_CACHE_HOME .cache)" "$(xdg XDG_STATE_HOME .local/state)"; do
        if [[ -d "$base/nimbo-hello-animals" ]]; then
            rm -rf -- "$base/nimbo-hello-animals"
            echo "uninstall.sh: deleted $base/nimbo-hello-animals"
        fi
    done
fi
