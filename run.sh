#!/usr/bin/env bash
# Builds GameShell, serves the sample game's release 2 on a local patch server and opens the app's window.
# Options after "--" go to the app (for example: ./run.sh -- --language English).
# Everything this script writes stays in .run/ (git-ignored); the app's persistent data folder is
# .run/persistent, so a second run finds the update installed and goes straight to the game.
# ./run.sh --cluster opens the window against tools/cluster/up.sh instead (the bucket, two service
# instances behind haproxy, two nginx caches; persistent folder .run/persistent-cluster) and stops it after.
set -euo pipefail
cd "$(dirname "$0")"
cluster=
[ "${1:-}" = "--cluster" ] && { cluster=1; shift; }
[ "${1:-}" = "--" ] && shift
command -v dotnet >/dev/null || { echo "run.sh: the .NET 10 SDK (dotnet) is needed: https://dotnet.microsoft.com/download"; exit 1; }

need_pkgs=()
command -v fc-list >/dev/null || need_pkgs+=(fontconfig)
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || need_pkgs+=(fonts-noto-cjk)
fc-list :lang=th 2>/dev/null | grep . >/dev/null || need_pkgs+=(fonts-thai-tlwg)
# The Latin face (Latin, Cyrillic, Vietnamese) and the system ICU that line breaking uses.
[ -f /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf ] || need_pkgs+=(fonts-noto-core)
ls /usr/lib/*/libicuuc.so.[0-9]* >/dev/null 2>&1 || need_pkgs+=(libicu72)
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || need_pkgs+=(xvfb)
fi
if [ ${#need_pkgs[@]} -gt 0 ]; then
  echo "run.sh: installing ${need_pkgs[*]}"
  if [ "$(id -u)" = 0 ]; then SUDO=; else SUDO=sudo; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null
fi

echo "run.sh: building"
dotnet build src/package/GameShell.AppPackage.csproj -nologo -v q -clp:NoSummary
dotnet build tools/patchserver/GameShell.PatchServer.csproj -nologo -v q -clp:NoSummary
dotnet build tools/console/GameShell.ReleaseConsole.csproj -nologo -v q -clp:NoSummary
bin=src/app/bin/Debug/net10.0
packer="tools/publish/bin/Debug/net10.0/GameShell.Publish.dll"
server_dll="tools/patchserver/bin/Debug/net10.0/GameShell.PatchServer.dll"

run=.run
mkdir -p "$run"
# The archive password: GAMESHELL_ARCHIVE_PASSWORD, else a development value made once and kept in .run/.
if [ -z "${GAMESHELL_ARCHIVE_PASSWORD:-}" ]; then
  if [ ! -s "$run/archive-password" ]; then
    (umask 077; head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$run/archive-password")
  fi
  GAMESHELL_ARCHIVE_PASSWORD="$(cat "$run/archive-password")"
fi
export GAMESHELL_ARCHIVE_PASSWORD

xvfb_pid=
server_pid=
console_pid=
cluster_dir=
cleanup() {
  if [ -n "$server_pid" ]; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  if [ -n "$console_pid" ]; then kill "$console_pid" 2>/dev/null || true; wait "$console_pid" 2>/dev/null || true; fi
  if [ -n "$cluster_dir" ]; then tools/cluster/down.sh "$cluster_dir" >/dev/null || true; fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
}
trap cleanup EXIT

persistent="$run/persistent"
if [ -n "$cluster" ]; then
  echo "run.sh: starting the cluster (tools/cluster/up.sh)"
  components=$(tools/cluster/up.sh)
  settings=$(sed -n 's/^settings //p' <<< "$components")
  cluster_dir=$(dirname "$settings")
  sed 's/^/run.sh:   /' <<< "$components"
  persistent="$run/persistent-cluster"
else
# The patch server picks free loopback ports; the packer needs the content hosts' URLs, so the server
# starts first on an empty folder and release 2 is published into it.
server_root="$run/server"
rm -rf "$server_root"
mkdir -p "$server_root"
server_log="$run/patchserver.log"
dotnet "$server_dll" --root "$server_root" --admin-port 0 --access-log "$run/patchserver.access.log" > "$server_log" 2>&1 &
server_pid=$!

for _ in $(seq 1 100); do
  grep -q "^server folder:" "$server_log" 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$server_log"; echo "run.sh: the patch server did not start"; exit 1; }
  sleep 0.1
done
service_url=$(sed -n 's|^hot-patch service: \(http://[^ ]*\)getBunble$|\1|p' "$server_log" | head -1)
content1=$(sed -n 's|^first content host: .*base URL for the packer: \([^)]*\))$|\1|p' "$server_log" | head -1)
content2=$(sed -n 's|^second content host: .*base URL for the packer: \([^)]*\))$|\1|p' "$server_log" | head -1)
service_origin=${service_url%/}
service_hostport=${service_origin#http://}
echo "run.sh: patch server at $service_origin, content hosts $content1 and $content2"
admin_metrics=$(sed -n 's|^admin: \(http://[^ ]*\)$|\1|p' "$server_log" | head -1)

release_dir="$run/release2"
rm -rf "$release_dir"
NO_COLOR=1 dotnet "$packer" pack --content "$bin/releases/2" --out "$release_dir" \
  --game-ver 1.1.0 --inner-code 2 --shop-ver 1 --previous "$bin/releases/release1-record.json" \
  --base-url "$content1" --base-url2 "$content2" >/dev/null
NO_COLOR=1 dotnet "$packer" publish --release-dir "$release_dir" --server "$server_root" --channel korrin_wraith >/dev/null

cat > "$run/local.settings.json" <<JSON
{
  "hotpatch.host.production": "$service_origin",
  "hotpatch.host.production2": "$service_origin",
  "hotpatch.host.test": "$service_origin",
  "hotpatch.allowPlainHttpHosts": ["$service_hostport"],
  "content.baseUrl.home": "$content1",
  "content.baseUrl.home2": "$content2",
  "content.baseUrl.oversea": "$content1",
  "content.baseUrl.oversea2": "$content2"
}
JSON
settings="$run/local.settings.json"

# The release console for this server folder, on its own port; its development token is made once and kept in .run/.
if [ ! -s "$run/console-token" ]; then
  (umask 077; head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$run/console-token")
fi
console_log="$run/console.log"
GAMESHELL_CONSOLE_TOKENS="dev:$(cat "$run/console-token")" dotnet tools/console/bin/Debug/net10.0/GameShell.ReleaseConsole.dll \
  --store "$server_root" --state "$run/console" --service-metrics "$admin_metrics" > "$console_log" 2>&1 &
console_pid=$!
for _ in $(seq 1 100); do
  grep -q "^release console:" "$console_log" 2>/dev/null && break
  kill -0 "$console_pid" 2>/dev/null || { cat "$console_log"; echo "run.sh: the release console did not start"; exit 1; }
  sleep 0.1
done
echo "run.sh: release console at $(sed -n 's|^release console: \(.*\)$|\1|p' "$console_log" | head -1) (log in with the token in $run/console-token)"
fi

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do
    if [ ! -e /tmp/.X11-unix/X$n ] && [ ! -e /tmp/.X$n-lock ]; then
      Xvfb :$n -screen 0 1280x1280x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=:$n
      for _ in $(seq 1 100); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.05; done
      echo "run.sh: no display, so the window opens on a private Xvfb ($DISPLAY)"
      break
    fi
  done
fi

echo "run.sh: opening the window (log: $persistent.log)"
set +e
dotnet "$bin/GameShell.App.dll" --persistent-dir "$persistent" --settings "$settings" "$@"
code=$?
set -e
echo "run.sh: the app ended with exit code $code"
exit $code
