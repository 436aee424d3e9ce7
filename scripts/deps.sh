#!/usr/bin/env bash
# Installs what the game needs on a fresh Debian machine, or names it when it can't.
# Usage: scripts/deps.sh play   (the window: GL, X libraries, fonts)
#        scripts/deps.sh test   (the above, plus Xvfb, xauth, xdotool and PulseAudio for the window tests)
set -euo pipefail
purpose=${1:-play}

# Raylib opens X11 and GL at run time (dlopen), so ldd on it shows only libc; these are what it loads.
# Each entry: a file that must be found, and the Debian package that provides it.
needs=(
  "bin:fc-match fontconfig"
  # scripts/publish.sh links the game's native executable with the system's C compiler.
  "bin:gcc gcc"
  "file:/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf fonts-dejavu-core"
  "lib:libGL.so.1 libgl1"
  "lib:libEGL.so.1 libegl1"
  "lib:libX11.so.6 libx11-6"
  "lib:libX11-xcb.so.1 libx11-xcb1"
  "lib:libXrandr.so.2 libxrandr2"
  "lib:libXinerama.so.1 libxinerama1"
  "lib:libXcursor.so.1 libxcursor1"
  "lib:libXi.so.6 libxi6"
  "lib:libXext.so.6 libxext6"
  "lib:libXrender.so.1 libxrender1"
  "lib:libXxf86vm.so.1 libxxf86vm1"
)
if [ "$purpose" = test ]; then
  # PulseAudio with a null sink, and parec to record it, prove that the window really plays its sounds.
  needs+=("bin:Xvfb xvfb" "bin:xauth xauth" "bin:xdotool xdotool" "bin:pulseaudio pulseaudio" "bin:parec pulseaudio-utils")
fi
# Mesa's software renderer, which draws under Xvfb.
dri_package="libgl1-mesa-dri"

has_lib() { ldconfig -p 2>/dev/null | grep -q "[[:space:]]$1 " ; }

missing=()
for entry in "${needs[@]}"; do
  what=${entry%% *}; package=${entry##* }
  kind=${what%%:*}; name=${what#*:}
  case $kind in
    bin) command -v "$name" >/dev/null 2>&1 || missing+=("$package") ;;
    file) [ -e "$name" ] || missing+=("$package") ;;
    lib) has_lib "$name" || missing+=("$package") ;;
  esac
done
has_dri=no
for f in /usr/lib/*/dri/swrast_dri.so /usr/lib/*/dri/llvmpipe_dri.so /usr/lib/dri/swrast_dri.so; do
  [ -e "$f" ] && has_dri=yes
done
[ "$has_dri" = yes ] || missing+=("$dri_package")

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "deps.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y --no-install-recommends "${missing[@]}"; then
      apt-get update
      apt-get install -y --no-install-recommends "${missing[@]}"
    fi
  else
    echo "deps.sh: the game needs these packages: ${missing[*]}" >&2
    echo "deps.sh: install them with: sudo apt-get install -y ${missing[*]}" >&2
    echo "deps.sh: (without Xvfb and xdotool the window smoke test is skipped)" >&2
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "deps.sh: the .NET 10 SDK (dotnet) is not on PATH; install it from your distribution or Microsoft's packages" >&2
  exit 1
fi
