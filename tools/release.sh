#!/usr/bin/env bash
# Builds the release archives of the game: one self-contained file per platform, with the
# font's licence beside it, into release/ (or the folder given).
#   tools/release.sh [OUT] [RID...]     default RIDs: linux-x64 win-x64 osx-arm64
set -euo pipefail
cd "$(dirname "$0")/.."

out="$(realpath -m "${1:-release}")"
shift || true
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version="$(git describe --tags --always --dirty 2>/dev/null || echo dev)"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  dir="$work/carrot-keep-$rid"
  # Its own artifacts folder, so a release never mixes with the developer's build.
  dotnet publish src/CarrotKeep.Desktop -c Release -r "$rid" --artifacts-path "$work/artifacts" -o "$dir" -nologo -v quiet
  name="carrot-keep-$version-$rid"
  case "$rid" in
    win-*) (cd "$dir" && zip -q -r "$out/$name.zip" .) ;;
    *) tar -C "$dir" -czf "$out/$name.tar.gz" . ;;
  esac
  printf '%s  %s files  %s bytes unpacked\n' "$name" "$(find "$dir" -type f | wc -l)" "$(du -sb "$dir" | cut -f1)"
done
ls -l "$out"
