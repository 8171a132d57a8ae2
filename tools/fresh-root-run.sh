#!/usr/bin/env bash
# Runs a published Linux build for players in a fresh Debian root that has no .NET: debootstrap makes the
# root (once), apt installs only what players need (Mesa's OpenGL, ICU, OpenSSL) and Xvfb for a virtual
# screen, the build is copied to /opt/game in it and run there on loopback's hosts, then the last frame is
# saved. Each log line is prefixed with the milliseconds since the start. Needs root and Debian's mirror.
#   tools/fresh-root-run.sh --build dist/linux-x64 --root artifacts/player-root --screenshot start.png [--frames N] [--suite bookworm]
set -euo pipefail

usage() { echo "Usage: tools/fresh-root-run.sh --build DIR --root DIR --screenshot PNG [--frames N] [--suite NAME]" >&2; exit 2; }
build="" root="" shot="" frames=900 suite=bookworm
while [ $# -gt 0 ]; do
  case "$1" in
    --build) [ $# -ge 2 ] || usage; build=$2; shift 2 ;;
    --root) [ $# -ge 2 ] || usage; root=$2; shift 2 ;;
    --screenshot) [ $# -ge 2 ] || usage; shot=$2; shift 2 ;;
    --frames) [ $# -ge 2 ] || usage; frames=$2; shift 2 ;;
    --suite) [ $# -ge 2 ] || usage; suite=$2; shift 2 ;;
    *) usage ;;
  esac
done
{ [ -n "$build" ] && [ -n "$root" ] && [ -n "$shot" ]; } || usage
[ -x "$build/GameHost" ] || { echo "Failed to run '$build': it holds no GameHost executable." >&2; exit 1; }
[ "$(id -u)" = 0 ] || { echo "Failed to make the root '$root': debootstrap and chroot need root." >&2; exit 1; }

if [ ! -x "$root/bin/sh" ]; then
  command -v debootstrap >/dev/null || apt-get install -y --no-install-recommends debootstrap
  echo "Making a minimal Debian $suite root in $root"
  debootstrap --variant=minbase "$suite" "$root" http://deb.debian.org/debian >"$root.debootstrap.log" 2>&1 \
    || { tail -n 15 "$root.debootstrap.log" >&2; exit 1; }
fi

mount -t proc proc "$root/proc"
mount --rbind /dev "$root/dev"
mount --make-rslave "$root/dev"
# The virtual screen may hold /dev a moment after the run ends: the unmount is tried again.
unmount() {
  local i
  for i in 1 2 3 4 5 6 7 8 9 10; do umount -R "$root/dev" 2>/dev/null && break; sleep 1; done
  umount "$root/proc" 2>/dev/null || true
}
trap unmount EXIT

# What players need, and a virtual screen; ICU's package carries its version (libicu72 on 12, libicu76 on 13).
chroot "$root" sh -c 'apt-get update -q >/dev/null && icu=$(apt-cache pkgnames libicu | grep -E "^libicu[0-9]+$" | sort -V | tail -n 1) &&
  DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends libgl1 libgl1-mesa-dri libglx-mesa0 libssl3 "$icu" xvfb xauth >/dev/null'
if chroot "$root" sh -c 'command -v dotnet' >/dev/null; then echo "The root has dotnet; it is not a fresh one." >&2; exit 1; fi

rm -rf "$root/opt/game" "$root/opt/run" && mkdir -p "$root/opt/run" && cp -a "$build" "$root/opt/game"
# A fresh player: the data folder the build keeps inside the root (the platform's data folder of the root's user) is cleared.
chroot "$root" sh -c 'rm -rf "${XDG_DATA_HOME:-$HOME/.local/share}/GameHost"'
echo "The build: $(du -sh "$root/opt/game" | cut -f1) in $root/opt/game"
start=$(date +%s%N)
# The run's own folder in the root holds the screenshot, named relative to it.
chroot "$root" sh -c "cd /opt/run && ALSOFT_DRIVERS=null timeout 300 xvfb-run -a -s '-screen 0 1280x800x24' ../game/GameHost --frames $frames --screenshot screen.png 2>&1" \
  | while IFS= read -r line; do echo "$(( ($(date +%s%N) - start) / 1000000 ))ms $line"; done
cp "$root/opt/run/screen.png" "$shot"
echo "Saved the last frame as $shot."
