#!/usr/bin/env bash
# Makes the copy of the game a player gets: a folder StreetChain/ with the program, its content/ folder and raylib's
# library beside it, packed as out/release/StreetChain-linux-<arch>.tar.gz. The player unpacks it anywhere and starts
# StreetChain/StreetChain; the progress goes to the player's data folder, never beside the program, so the folder
# may be read-only.
#   bash scripts/release.sh            the native program (scripts/build-native.sh): needs no .NET on the player's machine
#   bash scripts/release.sh --dotnet   the program for an installed .NET 10 runtime (no SDK needed to run it)
# STREETCHAIN_RELEASE_DIR names another output folder.
set -euo pipefail
cd "$(dirname "$0")/.."
kind=native
case "${1:-}" in
  "") ;;
  --dotnet) kind=dotnet ;;
  -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *) echo "release: unknown option '$1' (--dotnet, or nothing for the native program)" >&2; exit 2 ;;
esac
case "$(uname -m)" in
  x86_64) arch=x64 ;;
  aarch64) arch=arm64 ;;
  *) echo "release: no release for $(uname -s) $(uname -m)" >&2; exit 1 ;;
esac
out=$(mkdir -p "${STREETCHAIN_RELEASE_DIR:-out/release}" && cd "${STREETCHAIN_RELEASE_DIR:-out/release}" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
build=$stage/build

if [ "$kind" = native ]; then
  STREETCHAIN_NATIVE_DIR="$build" bash scripts/build-native.sh
  name=StreetChain-linux-$arch
else
  echo "Publishing the game for the .NET runtime ..." >&2
  if ! dotnet publish src/Desktop -c Release -r "linux-$arch" --self-contained false -o "$build" -nologo >"$stage/publish.log" 2>&1; then
    tail -n 20 "$stage/publish.log" >&2
    echo "release: the publish failed" >&2
    exit 1
  fi
  name=StreetChain-linux-$arch-dotnet
fi

# What the player gets: everything the build wrote, less the debugging symbols and the build's own files.
mv "$build" "$stage/StreetChain"
find "$stage/StreetChain" -maxdepth 1 -type f \( -name '*.pdb' -o -name '*.dbg' -o -name build.log -o -name .build.lock \) -delete
chmod -R a+rX,go-w "$stage/StreetChain"
[ -x "$stage/StreetChain/StreetChain" ] || { echo "release: the build left no program StreetChain" >&2; exit 1; }
ls "$stage/StreetChain"/libraylib.so* >/dev/null 2>&1 || { echo "release: raylib's library is not beside the program" >&2; exit 1; }
[ -d "$stage/StreetChain/content/Config" ] || { echo "release: the content folder is not beside the program" >&2; exit 1; }

tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" StreetChain
echo "Release: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))" >&2
