#!/usr/bin/env bash
# Publishes the build for players, self-contained, once per runtime (default: linux-x64 and win-x64), into
# OUT/RID. The configuration host and the update host are compiled in; each build's update host is
# UPDATE/PLATFORM/ (linux, windows, macos), the folder the bundler's release writes for that platform.
# With --release, each build installs the last release of RELEASE/PLATFORM (so a player on it downloads
# nothing until the next one); without, the game/ folder as it is. Further -p:NAME=VALUE go to the build
# (the edition keys: -p:EditionPlatform=, -p:EditionChannel=, -p:EditionSubChannel=).
set -euo pipefail
cd "$(dirname "$0")/.."

usage() {
  echo "Usage: tools/publish-player.sh --config-host URL --update-host URL --out DIR [--release DIR] [--rid RID]... [-p:NAME=VALUE]..." >&2
  exit 2
}
config="" update="" out="" release="" rids=() extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --config-host) [ $# -ge 2 ] || usage; config=$2; shift 2 ;;
    --update-host) [ $# -ge 2 ] || usage; update=$2; shift 2 ;;
    --out) [ $# -ge 2 ] || usage; out=$2; shift 2 ;;
    --release) [ $# -ge 2 ] || usage; release=$(cd "$2" && pwd); shift 2 ;;
    --rid) [ $# -ge 2 ] || usage; rids+=("$2"); shift 2 ;;
    -p:*) extra+=("$1"); shift ;;
    -h|--help) usage ;;
    *) echo "Unknown option '$1'." >&2; usage ;;
  esac
done
{ [ -n "$config" ] && [ -n "$update" ] && [ -n "$out" ]; } || usage
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*) platform=linux ;;
    win-*) platform=windows ;;
    osx-*) platform=macos ;;
    *) echo "Failed to publish for '$rid': not a linux-, win- or osx- runtime." >&2; exit 2 ;;
  esac
  props=("-p:ConfigurationHost=$config" "-p:UpdateHost=${update%/}/$platform/" "-p:BundlePlatform=$platform")
  [ -z "$release" ] || props+=("-p:ReleaseFolder=$release")
  "${DOTNET_HOST_PATH:-dotnet}" publish src/Player -c Release -r "$rid" -o "$out/$rid" -nologo -v q "${props[@]}" ${extra[@]+"${extra[@]}"}
  echo "Published $rid into $out/$rid ($(du -sh "$out/$rid" | cut -f1))."
done
