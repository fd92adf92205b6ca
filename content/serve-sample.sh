#!/usr/bin/env bash
# Builds both sample releases, packs them (release 2 against release 1), publishes them to a patch server
# folder (release 2 current, release 1 before it for rollback) and runs the patch server on loopback.
#   GAMESHELL_ARCHIVE_PASSWORD=...  content/serve-sample.sh [OUT]
# OUT (default /tmp/gameshell-sample) receives content1/2 (folders), release1/2 (packed) and server/.
# release1 is what the app package ships: its HotUpdateConfig.json and the content1 folders.
# Ports: SAMPLE_SERVICE_PORT (7300), SAMPLE_CONTENT_PORT (7301), SAMPLE_CONTENT_PORT2 (7302);
# channel: SAMPLE_CHANNEL (korrin_wraith). SAMPLE_NO_SERVE=1 stops after publishing.
set -euo pipefail
cd "$(dirname "$0")/.."
: "${GAMESHELL_ARCHIVE_PASSWORD:?set GAMESHELL_ARCHIVE_PASSWORD to the archive password devices use}"
out="${1:-/tmp/gameshell-sample}"
service_port="${SAMPLE_SERVICE_PORT:-7300}"
port1="${SAMPLE_CONTENT_PORT:-7301}"
port2="${SAMPLE_CONTENT_PORT2:-7302}"
channel="${SAMPLE_CHANNEL:-korrin_wraith}"

rm -rf "$out"
mkdir -p "$out"
dotnet build tools/publish -c Release -nologo -v q >/dev/null
dotnet build tools/patchserver -c Release -nologo -v q >/dev/null
publish=tools/publish/bin/Release/net10.0/GameShell.Publish
hosts=(--base-url "http://127.0.0.1:$port1/App" --base-url2 "http://127.0.0.1:$port2/App")

content/build-release.sh 1 "$out/content1"
content/build-release.sh 2 "$out/content2"
"$publish" pack --content "$out/content1" --out "$out/release1" --game-ver 1.0.1 --inner-code 1 --shop-ver 1 "${hosts[@]}"
"$publish" pack --content "$out/content2" --out "$out/release2" --game-ver 1.0.2 --inner-code 2 --shop-ver 1 \
  --previous "$out/release1" "${hosts[@]}"
"$publish" plan --installed "$out/release1" --target "$out/release2"
"$publish" publish --release-dir "$out/release1" --server "$out/server" --channel "$channel"
"$publish" publish --release-dir "$out/release2" --server "$out/server" --channel "$channel"

if [ "${SAMPLE_NO_SERVE:-}" = 1 ]; then
  exit 0
fi
exec tools/patchserver/bin/Release/net10.0/GameShell.PatchServer --root "$out/server" \
  --port "$service_port" --content-port "$port1" --content-port2 "$port2"
