#!/usr/bin/env bash
# Builds the release archives of the game, one per system:
#
#   build/release.sh                  all four: linux-x64, win-x64, osx-x64, osx-arm64
#   build/release.sh linux-x64        only the ones named
#
# Each is a self-contained, trimmed build of src/CastleDefense with the window library and the content folder
# beside it, packed as out/release/CastleDefense-<version>-<system>.tar.gz (.zip for Windows): for Linux one
# native executable (Native AOT, linked by the system's C toolchain: the Debian package clang), for Windows and
# macOS a ReadyToRun single file (Native AOT builds only for the system it runs on, and these are built here).
# The version is the one in Directory.Build.props. Set OUT=DIR to write somewhere else.
# Linux archives carry a desktop entry and its icon; macOS archives hold a CastleDefense.app bundle.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

all=(linux-x64 win-x64 osx-x64 osx-arm64)
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=("${all[@]}")
for rid in "${targets[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    linux-arm64) echo "release: linux-arm64 is not supported: the window library ships no native library for it" >&2; exit 2 ;;
    *) echo "release: unknown system '$rid' (one of: ${all[*]})" >&2; exit 2 ;;
  esac
done

# The Linux executable is linked by the C toolchain the compiler finds on the PATH (clang, else gcc) and its
# symbols are stripped with objcopy. Without them the release stops here with the package to install, rather
# than late in the build or with an executable of another kind than CI's.
for rid in "${targets[@]}"; do
  if [ "$rid" = linux-x64 ] && [ "$(uname -s)" = Linux ] && [ "$(uname -m)" = x86_64 ]; then
    { command -v clang || command -v gcc; } > /dev/null && { command -v objcopy || command -v llvm-objcopy; } > /dev/null \
      || { echo "release: linux-x64 is compiled to native code and needs a C toolchain to link it: install the package clang (apt-get install clang)" >&2; exit 1; }
  fi
done

out="${OUT:-$root/out/release}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
version="$(dotnet msbuild src/CastleDefense/CastleDefense.csproj -getProperty:Version)"
copyright="$(dotnet msbuild src/CastleDefense/CastleDefense.csproj -getProperty:Copyright)"
stage="$(mktemp -d "${TMPDIR:-/tmp}/castledefense-release.XXXXXX")"
trap 'rm -rf "$stage"' EXIT

# Oldest macOS the runtime starts on: the minimum the executable's Mach-O header names.
macos_minimum() {
  python3 - "$1" <<'PY'
import struct, sys
data = open(sys.argv[1], "rb").read(65536)
magic, _, _, _, count, _, _, _ = struct.unpack_from("<IiiIIIII", data, 0)
assert magic == 0xFEEDFACF, "not a 64-bit Mach-O file"
at = 32
for _ in range(count):
    cmd, size = struct.unpack_from("<II", data, at)
    if cmd == 0x32:    # LC_BUILD_VERSION: platform, minos (x.y.z as 16.8.8 bits)
        minos = struct.unpack_from("<I", data, at + 12)[0]
        print(f"{minos >> 16}.{(minos >> 8) & 0xFF}")
        break
    at += size
else:
    print("12.0")
PY
}

# The notices of the code Jitter2 includes come from its package, in full, after the project's own list.
dotnet restore src/CastleDefense/CastleDefense.csproj -nologo -v quiet
packages="$(dotnet nuget locals global-packages --list | sed -e 's/^global-packages: *//')"
jitter_version="$(sed -n 's/.*PackageVersion Include="Jitter2" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)"
jitter="$packages/jitter2/$jitter_version"
[ -f "$jitter/LICENSE" ] && [ -f "$jitter/THIRD-PARTY-NOTICES.txt" ] || { echo "release: Jitter2's licence files are not in $jitter (restore first)" >&2; exit 1; }

# Writes the files every archive carries next to the game.
add_documents() {
  local dest="$1"
  cp LICENSE "$dest/LICENSE.txt"
  {
    cat THIRD-PARTY-NOTICES.txt
    printf '\n\nJitter2 %s: its licence and notices, as its package ships them\n%s\n\n' "$jitter_version" "------------------------------------------------------------"
    cat "$jitter/LICENSE"
    printf '\n\n'
    cat "$jitter/THIRD-PARTY-NOTICES.txt"
  } > "$dest/THIRD-PARTY-NOTICES.txt"
  sed -e "s/@VERSION@/$version/" build/package/README.txt > "$dest/README.txt"
}

# Archives list their files as anyone's to read (the packages' native libraries come without those bits),
# owned by no particular user.
pack_tar() { tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$1.tar.gz" "$1"; }

for rid in "${targets[@]}"; do
  name="CastleDefense-$version-$rid"
  publish="$stage/publish-$rid"
  echo "== $name"
  dotnet publish src/CastleDefense/CastleDefense.csproj -c Release -r "$rid" -o "$publish" -nologo -v quiet
  rm -f "$publish"/*.pdb

  folder="$stage/$name"
  mkdir -p "$folder"
  case "$rid" in
    linux-*)
      cp -r "$publish"/. "$folder"/
      cp build/package/castledefense.desktop "$folder"/
      cp build/icon/CastleDefense.png "$folder"/castledefense.png
      cp build/package/install-desktop-entry.sh "$folder"/
      chmod +x "$folder/CastleDefense" "$folder/install-desktop-entry.sh"
      add_documents "$folder"
      chmod -R a+rX,go-w "$folder"
      pack_tar "$name"
      archive="$out/$name.tar.gz"
      ;;
    win-*)
      cp -r "$publish"/. "$folder"/
      add_documents "$folder"
      rm -f "$out/$name.zip"
      (cd "$stage" && zip -qr -9 "$out/$name.zip" "$name")
      archive="$out/$name.zip"
      ;;
    osx-*)
      app="$folder/CastleDefense.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -r "$publish"/. "$app/MacOS"/
      chmod +x "$app/MacOS/CastleDefense"
      cp build/icon/CastleDefense.icns "$app/Resources/CastleDefense.icns"
      sed -e "s/@VERSION@/$version/g" -e "s/@COPYRIGHT@/$copyright/" -e "s/@MACOS_MIN@/$(macos_minimum "$app/MacOS/CastleDefense")/" \
        build/package/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      add_documents "$folder"
      chmod -R a+rX,go-w "$folder"
      pack_tar "$name"
      archive="$out/$name.tar.gz"
      ;;
  esac
  echo "   $archive ($(du -h "$archive" | cut -f1))"
done
