#!/usr/bin/env bash
# Builds the program players run: the desktop game compiled to native code (.NET Native AOT) into out/native/
# (the program StreetChain, its content/ folder and raylib's library beside it). Needs the .NET SDK and a C
# toolchain for the native link: clang, or gcc when there is no clang, with binutils' objcopy (Debian:
# apt-get install -y gcc; build-essential brings them all). Fails when the build notes a trim or native-code
# warning other than the two explained in src/Desktop/Desktop.csproj.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${STREETCHAIN_NATIVE_DIR:-out/native}

case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) echo "build-native: no native build for $(uname -s) $(uname -m); run the game with: dotnet run --project src/Desktop -c Release" >&2; exit 1 ;;
esac
if ! command -v clang >/dev/null && ! command -v gcc >/dev/null; then
  echo "build-native: a C toolchain is needed to link the native program: apt-get install -y gcc (or clang)" >&2
  exit 1
fi
command -v objcopy >/dev/null || { echo "build-native: objcopy is needed: apt-get install -y binutils" >&2; exit 1; }

mkdir -p "$out"
log="$out/build.log"
echo "Building the native game into $out (about a minute the first time) ..." >&2
if ! dotnet publish src/Desktop -c Release -r "$rid" -p:PublishAot=true -o "$out" -nologo >"$log" 2>&1; then
  grep -E 'error|rror:' "$log" | sort -u | tail -n 20 >&2 || tail -n 20 "$log" >&2
  echo "build-native: the build failed (whole log: $log)" >&2
  exit 1
fi
# The warnings the build may note (each explained in src/Desktop/Desktop.csproj): the two libraries' own reflection.
unexpected=$(grep -E 'warning (IL|CS)[0-9]+' "$log" | sed 's/ \[.*\]$//' | sort -u \
  | grep -vE "Assembly '(INIFileParser|SocketIOClient)' produced (trim|AOT analysis) warnings" || true)
if [ -n "$unexpected" ]; then
  echo "$unexpected" >&2
  echo "build-native: the build noted a warning above that the code does not answer (whole log: $log)" >&2
  exit 1
fi
# Marks the build as newer than every source it was made from, also when nothing needed compiling again.
touch "$out/StreetChain"
echo "Built $out/StreetChain" >&2
