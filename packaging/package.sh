#!/usr/bin/env bash
# Builds the packages a player downloads: the game self-contained (no .NET needed on the player's machine) and
# compiled before it ships, so the first race runs at speed: to one native program on Linux (ahead of time, which
# needs this machine to be Linux with a C toolchain), precompiled (ReadyToRun) elsewhere, since a native build for
# Windows or macOS has to be made on that system. KARTAL_LINUX_BUILD=readytorun makes the Linux one that way too.
# One package per system:
#   linux-x64  kartal-VERSION-linux-x64.tar.gz  (a folder with the game, a desktop entry and its icon)
#   win-x64    kartal-VERSION-win-x64.zip
#   osx-arm64  kartal-VERSION-osx-arm64.zip     (Kartal.app)
#   osx-x64    kartal-VERSION-osx-x64.zip       (Kartal.app)
# usage: packaging/package.sh [--out DIR] [RID ...]   (all four when no RID is named; DIR defaults to artifacts/packages)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
here="$root/packaging"
out="$root/artifacts/packages"
rids=()
while (($#)); do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

version=$(dotnet msbuild "$root/src/Game/Kartal.Game.csproj" -nologo -getProperty:Version)
[[ -n "$version" ]] || { echo "package.sh: the game's version could not be read" >&2; exit 1; }
mkdir -p "$out"
work=$(mktemp -d "${TMPDIR:-/tmp}/kartal-package.XXXXXX")
trap 'rm -rf "$work"' EXIT
python3 "$here/make_icons.py" "$work/icons"

publish() {  # RID DIR
  local form=(-p:PublishReadyToRun=true)
  if [[ "$1" == linux-* && "${KARTAL_LINUX_BUILD:-native}" == native ]]; then form=(-p:PublishAot=true); fi
  dotnet publish "$root/src/Game/Kartal.Game.csproj" -nologo -v quiet -c Release -r "$1" --self-contained \
    "${form[@]}" -p:DebugType=none -o "$2"
  # Symbols stay with the build machine; a player's package has only what runs.
  find "$2" \( -name '*.pdb' -o -name '*.dbg' \) -delete
}

for rid in "${rids[@]}"; do
  name="kartal-$version-$rid"
  echo "== $name"
  case "$rid" in
    linux-*)
      app="$work/$rid/kartal-$version"
      publish "$rid" "$app"
      cp "$work/icons/kartal.png" "$here/linux/kartal.desktop.in" "$here/linux/install-desktop-entry.sh" "$app/"
      cp "$here/PLAYERS.txt" "$app/README.txt"
      tar -C "$work/$rid" -czf "$out/$name.tar.gz" "kartal-$version"
      echo "   $out/$name.tar.gz"
      ;;
    win-*)
      app="$work/$rid/Kartal"
      publish "$rid" "$app"
      cp "$here/PLAYERS.txt" "$app/README.txt"
      (cd "$work/$rid" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" Kartal)
      echo "   $out/$name.zip"
      ;;
    osx-*)
      bundle="$work/$rid/Kartal.app"
      publish "$rid" "$bundle/Contents/MacOS"
      mkdir -p "$bundle/Contents/Resources"
      cp "$work/icons/kartal.icns" "$bundle/Contents/Resources/"
      sed "s|@VERSION@|$version|g" "$here/macos/Info.plist.in" > "$bundle/Contents/Info.plist"
      cp "$here/PLAYERS.txt" "$work/$rid/README.txt"
      # -y keeps links as links; zip keeps the executable bits that the bundle needs.
      (cd "$work/$rid" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" Kartal.app README.txt)
      echo "   $out/$name.zip"
      ;;
  esac
done
