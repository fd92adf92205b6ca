#!/usr/bin/env bash
# A device's whole update against the cluster: up.sh, then the app headless on a fresh persistent folder
# (release 2 from the bucket through the balancer and the caches), then down.sh. Exits with the app's exit
# code (0: the game was entered). The app's log stays in .run/cluster-check.log.
set -uo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$repo"
components=$(tools/cluster/up.sh) || exit 1
settings=$(sed -n 's/^settings //p' <<< "$components")
trap 'tools/cluster/down.sh "$(dirname "$settings")" >/dev/null' EXIT
echo "$components"
export GAMESHELL_ARCHIVE_PASSWORD="${GAMESHELL_ARCHIVE_PASSWORD:-$(cat .run/archive-password)}"
persistent=$(mktemp -d "${TMPDIR:-/tmp}/gameshell-cluster-device.XXXXXX")
rm -f .run/cluster-check.log
dotnet src/app/bin/Debug/net10.0/GameShell.App.dll --headless --persistent-dir "$persistent" --settings "$settings" \
  --exit-after-gamestart --max-seconds 120 --log .run/cluster-check.log > /dev/null
code=$?
grep -E '开始下载：http|\[SampleGame\] started|run ended' .run/cluster-check.log
rm -rf "$persistent" "$persistent.log" "$persistent.preferences.json" "$persistent.gallery"
echo "check: the app ended with exit code $code"
exit "$code"
