#!/usr/bin/env bash
# Runs the whole test suite on a fresh Debian or Ubuntu machine: installs what the window and sound
# tests need when it is missing (with sudo when not root), then runs `dotnet test Skarnvold.sln`
# with any extra arguments passed through, e.g. ./test.sh --filter FullyQualifiedName~Ragdoll
set -uo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is needed (https://dot.net/download); 'dotnet' is not on PATH" >&2
  exit 127
fi

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"
  elif command -v sudo >/dev/null 2>&1; then sudo "$@"
  else echo "test.sh: needs root or sudo to run: $*" >&2; return 1
  fi
}

updated=0
apt_install() {
  command -v apt-get >/dev/null 2>&1 || { echo "test.sh: no apt-get here; install by hand: $*" >&2; return 1; }
  if [ "$updated" -eq 0 ]; then as_root apt-get update -qq || return 1; updated=1; fi
  echo "test.sh: installing $*" >&2
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$@" >/dev/null
}

have_lib() { /sbin/ldconfig -p 2>/dev/null | grep -q "$1"; }

need=()
# Window tests run the game under a virtual X server.
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
# The game's GL library loads OpenGL (Mesa's software renderer under Xvfb) and the X11 libraries
# at run time, so nothing links against them and a fresh machine lacks them.
have_lib 'libGL\.so\.1' || need+=(libgl1)
{ have_lib 'libGLX_mesa' && ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1; } || need+=(libgl1-mesa-dri libglx-mesa0)
have_lib 'libX11\.so\.6' || need+=(libx11-6)
have_lib 'libXcursor\.so\.1' || need+=(libxcursor1)
have_lib 'libXrandr\.so\.2' || need+=(libxrandr2)
have_lib 'libXinerama\.so\.1' || need+=(libxinerama1)
have_lib 'libXi\.so\.6' || need+=(libxi6)
have_lib 'libXext\.so\.6' || need+=(libxext6)
have_lib 'libXrender\.so\.1' || need+=(libxrender1)
if [ ${#need[@]} -gt 0 ]; then apt_install "${need[@]}" || exit 1; fi

# Sound: the game opens the real sound device path, so ALSA's library must be there (named
# libasound2t64 on newer releases; apt picks it for libasound2 there).
if ! have_lib 'libasound\.so\.2'; then apt_install libasound2 || exit 1; fi
# Tests play into a null device: machines without a sound card initialise, and machines with one
# stay quiet.
if [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  alsa_conf=$(mktemp --suffix=.asound.conf)
  trap 'rm -f "$alsa_conf"' EXIT
  printf 'pcm.!default { type null }\n' > "$alsa_conf"
  export ALSA_CONFIG_PATH="$alsa_conf"
fi

dotnet test Skarnvold.sln "$@"
