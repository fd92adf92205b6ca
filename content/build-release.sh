#!/usr/bin/env bash
# Assembles the content folders of sample release N (1 or 2) into OUT: AssetBundle/initial.bramble3d built
# from its source, HotUpdateDlls/HotUpdate.dll built with the release stamped in, and TextAB.
# Then pack it, for example:
#   GAMESHELL_ARCHIVE_PASSWORD=... dotnet run --project tools/publish -- pack --content OUT --out REL \
#     --game-ver 1.0.N --inner-code N --shop-ver 1 --base-url http://127.0.0.1:7301/App --base-url2 http://127.0.0.1:7302/App
set -euo pipefail
cd "$(dirname "$0")/.."
release="${1:?usage: content/build-release.sh N OUT}"
out="${2:?usage: content/build-release.sh N OUT}"
src="content/releases/$release"
[ -d "$src" ] || { echo "no sample release $release in content/releases" >&2; exit 2; }

mkdir -p "$out/AssetBundle" "$out/HotUpdateDlls" "$out/TextAB"
# A private output folder, so the module in content/game/bin stays the default release's.
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
dotnet build content/game -c Release -nologo -v q "-p:SampleRelease=$release" -o "$build" >/dev/null
cp "$build/HotUpdate.dll" "$out/HotUpdateDlls/HotUpdate.dll"
cp -r "$src/TextAB/." "$out/TextAB/"
dotnet run --project tools/publish -c Release -- bundle --source "$src/bundles/initial" --out "$out/AssetBundle/initial.bramble3d"
