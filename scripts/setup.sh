#!/usr/bin/env bash
# Installs the Debian packages the game needs at run time, and only those that are missing.
#   scripts/setup.sh            window + sound (X11/Wayland client libraries, GL/EGL, ALSA/Pulse)
#   scripts/setup.sh --headless nothing is required: SDL's dummy drivers and the bundled Skia need no packages
#   scripts/setup.sh --bench-gl the window packages plus a virtual screen (Xvfb) and Mesa's software GL, for
#                               the benchmark's "gl" case on a machine without a display (never needed by CI)
#   scripts/setup.sh --test-tools  what the tests start themselves: a private D-Bus daemon (desktop notifications),
#                               kill (signal tests), chattr (a folder even root cannot write) and Xvfb with
#                               the X client libraries and Mesa's software GL (a display that goes away, the
#                               game's real window in the sound-server tests), which slim Debian images leave
#                               out; the sound-server tests' PulseAudio and PipeWire (with WirePlumber and
#                               pipewire-pulse) and the window and sound libraries the game needs in them, the
#                               Unicode data files (the bidi conformance test), and for the package tests the
#                               menu-entry and AppStream validators, zip, and Wine (Debian's wine64), and what
#                               --aot-tools installs
#   scripts/setup.sh --aot-tools   only what a NativeAOT build links with: a C compiler and zlib's headers
#                               (scripts/package calls it for the linux-x64 package)
# A package that cannot be installed is reported, never fatal: the headless path must always go on.
set -uo pipefail

headless=0
bench_gl=0
test_tools=0
aot_tools=0
for a in "$@"; do
    [[ "$a" == "--aot-tools" ]] && aot_tools=1
    [[ "$a" == "--headless" ]] && headless=1
    [[ "$a" == "--bench-gl" ]] && bench_gl=1
    [[ "$a" == "--test-tools" ]] && test_tools=1
done

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET SDK (dotnet) is not on PATH; install .NET 10 first" >&2
    exit 1
fi

((headless && !test_tools && !aot_tools)) && exit 0
command -v dpkg-query >/dev/null 2>&1 || exit 0   # not Debian-like: nothing we know how to install

# Alternatives are separated by '|': the first one the archive knows is used (Debian renamed some with t64).
wanted=(
    libx11-6 libxext6 libxrandr2 libxcursor1 libxi6 libxfixes3 libxss1 libxkbcommon0
    libwayland-client0 libdecor-0-0 libgl1 libegl1
    "libasound2|libasound2t64" libpulse0 libspeexdsp1
)
# A package build alone needs no window or sound libraries.
((aot_tools && !test_tools && !bench_gl)) && wanted=()
((aot_tools || test_tools)) && wanted+=("clang|gcc" zlib1g-dev)
((bench_gl)) && wanted+=(xvfb libgl1-mesa-dri libegl1)
((test_tools)) && wanted+=("dbus-daemon|dbus" procps e2fsprogs xvfb libgl1-mesa-dri
    pulseaudio pulseaudio-utils pipewire pipewire-bin pipewire-pulse wireplumber unicode-data
    desktop-file-utils appstream zip wine64)

# One dpkg-query for every name (./play runs this each time, so it must be quick).
all_names=()
for spec in "${wanted[@]}"; do IFS='|' read -r -a alts <<<"$spec"; all_names+=("${alts[@]}"); done
declare -A have_pkg=()
while read -r name status; do
    [[ "$status" == "install ok installed" ]] && have_pkg["${name%%:*}"]=1
done < <(dpkg-query -W -f='${Package} ${Status}\n' "${all_names[@]}" 2>/dev/null || true)
installed() { [[ -n "${have_pkg[$1]:-}" ]]; }

missing=()
for spec in "${wanted[@]}"; do
    IFS='|' read -r -a alts <<<"$spec"
    have=0
    for p in "${alts[@]}"; do installed "$p" && { have=1; break; }; done
    ((have)) || missing+=("$spec")
done
((${#missing[@]} == 0)) && exit 0

sudo=""
if [[ $(id -u) -ne 0 ]]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
        echo "setup: missing ${missing[*]} and not root (no sudo); the window or sound may not work" >&2
        exit 0
    fi
fi

known() { apt-cache show "$1" >/dev/null 2>&1; }
updated=0
to_install=()
for spec in "${missing[@]}"; do
    IFS='|' read -r -a alts <<<"$spec"
    pick=""
    for p in "${alts[@]}"; do known "$p" && { pick="$p"; break; }; done
    if [[ -z "$pick" && $updated -eq 0 ]]; then
        $sudo apt-get update -qq >/dev/null 2>&1 || true
        updated=1
        for p in "${alts[@]}"; do known "$p" && { pick="$p"; break; }; done
    fi
    if [[ -n "$pick" ]]; then to_install+=("$pick"); else echo "setup: no package $spec in the archive; skipped" >&2; fi
done
((${#to_install[@]} == 0)) && exit 0

echo "setup: installing ${to_install[*]}"
export DEBIAN_FRONTEND=noninteractive
if ! $sudo apt-get install -y -qq --no-install-recommends "${to_install[@]}" >/dev/null 2>&1; then
    ((updated)) || $sudo apt-get update -qq >/dev/null 2>&1 || true
    $sudo apt-get install -y -qq --no-install-recommends "${to_install[@]}" >/dev/null 2>&1 \
        || echo "setup: could not install ${to_install[*]}; the window or sound may not work" >&2
fi
exit 0
