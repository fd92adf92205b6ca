#!/usr/bin/env bash
# Starts the delivery pieces on loopback, on free ports, in one private folder: the local S3 server with a
# bucket as the release store, two hot-patch service instances reading it, haproxy in front of them (health
# checks, round robin) and two nginx caches in front of the bucket standing for the two CDNs. Publishes the
# sample game's release 2 to the bucket and writes a settings file for the app.
# Standard output: one "name url" line per component, then "settings <path of the app's settings file>".
# Progress goes to standard error. Stop everything with tools/cluster/down.sh <folder> (the settings file's
# folder; without an argument the last one started from this checkout).
# Environment: CLUSTER_DIR (the folder, default a new one under /tmp), GAMESHELL_ARCHIVE_PASSWORD (default: the
# development password kept in .run/archive-password, as run.sh does), CLUSTER_SERVICE_CPUS (optional CPU list
# per service instance for taskset, for example "2-4,5-7", so each instance has the cores of one machine),
# CLUSTER_CONFIGURATION (the build the services run: Debug as run.sh builds, or Release as the benchmark does).
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$repo"
say() { echo "cluster: $*" >&2; }

need_pkgs=()
command -v haproxy >/dev/null || need_pkgs+=(haproxy)
command -v nginx >/dev/null || need_pkgs+=(nginx)
command -v wrk >/dev/null || need_pkgs+=(wrk)
command -v curl >/dev/null || need_pkgs+=(curl)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  say "installing ${need_pkgs[*]}"
  if [ "$(id -u)" = 0 ]; then SUDO=; else SUDO=sudo; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null
fi
tools/s3local/install.sh >&2

dir="${CLUSTER_DIR:-$(mktemp -d "${TMPDIR:-/tmp}/gameshell-cluster.XXXXXX")}"
mkdir -p "$dir"
dir="$(cd "$dir" && pwd)"
mkdir -p "$repo/.run"
echo "$dir" > "$repo/.run/cluster.dir"
: > "$dir/pids"
failed() {
  say "failed; stopping what was started (logs in $dir)"
  "$repo/tools/cluster/down.sh" --keep "$dir" >&2 || true
}
trap failed ERR

say "building"
dotnet build src/package/GameShell.AppPackage.csproj -nologo -v q -clp:NoSummary >&2
configuration=${CLUSTER_CONFIGURATION:-Debug}
dotnet build tools/patchserver/GameShell.PatchServer.csproj -c "$configuration" -nologo -v q -clp:NoSummary >&2
bin=src/app/bin/Debug/net10.0
packer="tools/publish/bin/Debug/net10.0/GameShell.Publish.dll"
server_dll="tools/patchserver/bin/$configuration/net10.0/GameShell.PatchServer.dll"

if [ -z "${GAMESHELL_ARCHIVE_PASSWORD:-}" ]; then
  if [ ! -s .run/archive-password ]; then
    (umask 077; head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' > .run/archive-password)
  fi
  GAMESHELL_ARCHIVE_PASSWORD="$(cat .run/archive-password)"
fi
export GAMESHELL_ARCHIVE_PASSWORD

. tools/s3local/env.sh
free_port() {
  local port
  while :; do
    port=$(s3local_free_port)
    grep -qx "$port" "$dir/ports" 2>/dev/null || { echo "$port" >> "$dir/ports"; echo "$port"; return; }
  done
}

say "starting the S3 server"
s3env=$(S3LOCAL_DIR="$dir/s3" S3LOCAL_PORT="$(free_port)" tools/s3local/start.sh --env)
eval "$s3env"
echo "s3local $dir/s3" >> "$dir/pids"
s3="http://127.0.0.1:$S3LOCAL_PORT"
export GAMESHELL_S3_ACCESS_KEY="$S3LOCAL_ACCESS_KEY" GAMESHELL_S3_SECRET_KEY="$S3LOCAL_SECRET_KEY"
bucket=gameshell-releases
code=$(curl -s -o "$dir/bucket.txt" -w '%{http_code}' --aws-sigv4 "aws:amz:us-east-1:s3" --user "$S3LOCAL_ACCESS_KEY:$S3LOCAL_SECRET_KEY" \
  -H "x-amz-content-sha256: e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855" -X PUT "$s3/$bucket")
[ "$code" = 200 ] || { say "creating bucket $bucket answered $code: $(cat "$dir/bucket.txt")"; false; }

cdn1_port=$(free_port); cdn2_port=$(free_port)
for n in 1 2; do
  port_var="cdn${n}_port"; port=${!port_var}
  d="$dir/cdn$n"
  mkdir -p "$d/cache" "$d/temp"
  user_line=""
  [ "$(id -u)" = 0 ] && user_line="user root;"
  cat > "$d/nginx.conf" <<CONF
$user_line
worker_processes 2;
pid $d/nginx.pid;
error_log $d/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $d/temp/body;
  proxy_temp_path $d/temp/proxy;
  fastcgi_temp_path $d/temp/fastcgi;
  uwsgi_temp_path $d/temp/uwsgi;
  scgi_temp_path $d/temp/scgi;
  proxy_cache_path $d/cache levels=1:2 keys_zone=cdn$n:10m max_size=4g inactive=1d use_temp_path=off;
  upstream bucket { server 127.0.0.1:$S3LOCAL_PORT; keepalive 32; }
  server {
    listen 127.0.0.1:$port;
    # Archives only: the index and the records are the services' business.
    location /App/ {
      proxy_pass http://bucket/$bucket/App/;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      # The bucket is addressed in the path; another Host would be read as a bucket name.
      proxy_set_header Host 127.0.0.1:$S3LOCAL_PORT;
      proxy_cache cdn$n;
      proxy_cache_key \$uri;
      proxy_cache_valid 200 1d;
      proxy_cache_lock on;
      # A Range is answered from the cached whole object (the cache asks the bucket for the whole object).
      proxy_force_ranges on;
      add_header X-Cache-Status \$upstream_cache_status;
    }
    location = /health { return 200 "ok\n"; }
    location / { return 404; }
  }
}
CONF
  nginx -e "$d/error.log" -p "$d" -c "$d/nginx.conf"
  echo "nginx $d/nginx.pid" >> "$dir/pids"
done
cdn1="http://127.0.0.1:$cdn1_port/App"
cdn2="http://127.0.0.1:$cdn2_port/App"

say "publishing release 2 to the bucket"
NO_COLOR=1 dotnet "$packer" pack --content "$bin/releases/2" --out "$dir/release2" \
  --game-ver 1.1.0 --inner-code 2 --shop-ver 1 --previous "$bin/releases/release1-record.json" \
  --base-url "$cdn1" --base-url2 "$cdn2" > "$dir/pack.log"
NO_COLOR=1 dotnet "$packer" publish --release-dir "$dir/release2" --bucket "$bucket" --endpoint "$s3" --channel korrin_wraith > "$dir/publish.log"
for channel in korrin_wraithgat korrin_wraithhwt korrin_wraithjp korrin_wraithnb korrin_wraithtest; do
  NO_COLOR=1 dotnet "$packer" publish --release-dir "$dir/release2" --bucket "$bucket" --endpoint "$s3" --channel "$channel" >> "$dir/publish.log"
done

IFS=, read -r -a cpus <<< "${CLUSTER_SERVICE_CPUS:-}"
for n in 1 2; do
  port=$(free_port)
  pin=()
  [ -n "${cpus[$((n - 1))]:-}" ] && pin=(taskset -c "${cpus[$((n - 1))]}")
  "${pin[@]}" dotnet "$server_dll" --bucket "$bucket" --endpoint "$s3" --port "$port" > "$dir/service$n.log" 2>&1 &
  echo "service $!" >> "$dir/pids"
  eval "service${n}_port=$port"
done
for n in 1 2; do
  port_var="service${n}_port"
  for _ in $(seq 1 150); do
    curl -sf -o /dev/null "http://127.0.0.1:${!port_var}/health" && break
    sleep 0.1
  done
  curl -sf -o /dev/null "http://127.0.0.1:${!port_var}/health" || { cat "$dir/service$n.log" >&2; say "service$n did not become healthy"; false; }
done

balancer_port=$(free_port)
cat > "$dir/haproxy.cfg" <<CONF
global
  maxconn 8000
  pidfile $dir/haproxy.pid
defaults
  mode http
  timeout connect 2s
  timeout client 30s
  timeout server 30s
  option http-keep-alive
frontend hotpatch
  bind 127.0.0.1:$balancer_port
  default_backend services
backend services
  balance roundrobin
  option httpchk GET /health
  http-check expect status 200
  server service1 127.0.0.1:$service1_port check inter 1s fall 2 rise 1
  server service2 127.0.0.1:$service2_port check inter 1s fall 2 rise 1
CONF
haproxy -D -f "$dir/haproxy.cfg" -p "$dir/haproxy.pid" 2> "$dir/haproxy.log"
echo "haproxy $dir/haproxy.pid" >> "$dir/pids"
for _ in $(seq 1 100); do
  curl -s -o /dev/null "http://127.0.0.1:$balancer_port/health" && break
  sleep 0.05
done

balancer="http://127.0.0.1:$balancer_port"
cat > "$dir/app.settings.json" <<JSON
{
  "hotpatch.host.production": "$balancer",
  "hotpatch.host.production2": "$balancer",
  "hotpatch.host.test": "$balancer",
  "hotpatch.allowPlainHttpHosts": ["127.0.0.1:$balancer_port"],
  "content.baseUrl.home": "$cdn1",
  "content.baseUrl.home2": "$cdn2",
  "content.baseUrl.oversea": "$cdn1",
  "content.baseUrl.oversea2": "$cdn2"
}
JSON
trap - ERR
cat > "$dir/components.txt" <<LINES
s3 $s3
bucket $s3/$bucket
service1 http://127.0.0.1:$service1_port
service2 http://127.0.0.1:$service2_port
balancer $balancer
cdn1 $cdn1
cdn2 $cdn2
settings $dir/app.settings.json
LINES
cat "$dir/components.txt"
