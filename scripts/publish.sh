#!/usr/bin/env bash
# Builds the release archives: the desktop program for linux-x64, win-x64 and osx-arm64, and the server for
# linux-x64, each self-contained (no .NET needed on the target) and ReadyToRun (compiled ahead, for a quick start).
#   bash scripts/publish.sh [version] [output folder]
# Defaults: the version from `git describe`, the folder artifacts/release.
set -euo pipefail
cd "$(dirname "$0")/.."

version="${1:-$(git describe --tags --always --dirty 2>/dev/null || echo dev)}"
out="$(mkdir -p "${2:-artifacts/release}" && cd "${2:-artifacts/release}" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

publish() { # project rid folder
  echo "publishing $1 for $2"
  dotnet publish "$1" -c Release -r "$2" --self-contained -nologo -v q \
    -p:PublishReadyToRun=true -p:DebugType=None -p:DebugSymbols=false -o "$3"
}

archive() { # folder name rid
  local parent name
  parent="$(dirname "$1")"
  name="$2"
  if [[ "$3" == win-* ]]; then
    (cd "$parent" && zip -qr "$out/$name.zip" "$(basename "$1")")
    echo "  $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))"
  else
    tar -C "$parent" -czf "$out/$name.tar.gz" "$(basename "$1")"
    echo "  $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
  fi
}

for rid in linux-x64 win-x64 osx-arm64; do
  name="vorlenta-$version-$rid"
  folder="$work/$name"
  publish src/Vorlenta.Desktop "$rid" "$folder"
  cp deploy/README-desktop.txt "$folder/README.txt"
  archive "$folder" "$name" "$rid"
done

name="vorlenta-server-$version-linux-x64"
folder="$work/$name"
publish src/Vorlenta.Server linux-x64 "$folder"
cp deploy/README-server.txt "$folder/README.txt"
cp deploy/vorlenta-server.service deploy/vorlenta-server.env "$folder/"
archive "$folder" "$name" linux-x64
