#!/usr/bin/env bash
# Load benchmark of the delivery pieces on loopback (wrk), against references in the same run:
#   queries  nginx answering the same answer bytes as a static file; one service instance direct; haproxy in
#            front of one instance; haproxy in front of two (q/s, p50/p99, errors)
#   content  the patch server's content host beside nginx serving the same archive: MB/s and CPU per byte
#            for whole and ranged GETs
#   rollout  a publish and a rollback under load: every answer names the old or the new release
#   devices  1,000 devices downloading at once through the two caches, half ranged, compared byte for byte
# Every server is on 127.0.0.1; runs are bounded by BENCH_SECONDS. Settings (environment):
#   BENCH_SECONDS (10) BENCH_ROUNDS (3) BENCH_CONNECTIONS (64) BENCH_THREADS (4) BENCH_DEVICES (1000)
#   CPU lists for taskset: BENCH_WRK_CPUS (0-3) BENCH_BALANCER_CPUS (4-7) BENCH_SERVICE1_CPUS (8-9)
#   BENCH_SERVICE2_CPUS (10-11); the references (nginx, content host) run on the first service's CPUs.
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
here="$repo/bench/Delivery.Bench"
cd "$repo"
seconds=${BENCH_SECONDS:-10}
conns=${BENCH_CONNECTIONS:-64}
threads=${BENCH_THREADS:-4}
devices=${BENCH_DEVICES:-1000}
[ "$seconds" -le 60 ] && [ "$devices" -le 5000 ] && [ "${BENCH_ROUNDS:-3}" -le 9 ] || { echo "bench: BENCH_SECONDS at most 60, BENCH_ROUNDS at most 9, BENCH_DEVICES at most 5000" >&2; exit 2; }
if [ "$(nproc)" -ge 13 ]; then
  wrk_cpus=${BENCH_WRK_CPUS:-0-3}; lb_cpus=${BENCH_BALANCER_CPUS:-4-7}
  s1_cpus=${BENCH_SERVICE1_CPUS:-8-9}; s2_cpus=${BENCH_SERVICE2_CPUS:-10-11}
else
  all="0-$(($(nproc) - 1))"
  wrk_cpus=${BENCH_WRK_CPUS:-$all}; lb_cpus=${BENCH_BALANCER_CPUS:-$all}
  s1_cpus=${BENCH_SERVICE1_CPUS:-$all}; s2_cpus=${BENCH_SERVICE2_CPUS:-$all}
fi
ref_cpus=$s1_cpus
count_cpus() { local n=0 part; IFS=, read -r -a parts <<< "$1"; for part in "${parts[@]}"; do if [[ $part == *-* ]]; then n=$((n + ${part#*-} - ${part%-*} + 1)); else n=$((n + 1)); fi; done; echo $n; }

dotnet build bench/Delivery.Bench -c Release -nologo -v q -clp:NoSummary >&2
dotnet build tools/patchserver/GameShell.PatchServer.csproj -c Release -nologo -v q -clp:NoSummary >&2
components=$(CLUSTER_CONFIGURATION=Release CLUSTER_SERVICE_CPUS="$s1_cpus,$s2_cpus" tools/cluster/up.sh)
cluster=$(dirname "$(sed -n 's/^settings //p' <<< "$components")")
url() { sed -n "s/^$1 //p" <<< "$components"; }
work="$cluster/bench"
mkdir -p "$work"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for f in "$work"/*.pid; do [ -f "$f" ] && kill "$(cat "$f")" 2>/dev/null; done
  tools/cluster/down.sh "$cluster" >/dev/null
}
trap cleanup EXIT
. tools/s3local/env.sh
service1=$(url service1); service2=$(url service2)
s1_port=${service1##*:}; s2_port=${service2##*:}

# The reference answer: the very bytes the service gives for a query (every channel has release 2).
static="$work/static"
mkdir -p "$static/App/HotUpdateDlls/2"
curl -sf -o "$static/getBunble" -X POST -H 'Content-Type: application/json' \
  -d '{"timestamp":1,"os":"android","gameId":"korrin_wraith","puid":"1","pnVersion":100,"gameVresion":1,"distributor":"desktop","pn":"x"}' "$service1/getBunble"
archive="$cluster/release2/HotUpdateDlls.zip"
cp "$archive" "$static/App/HotUpdateDlls/2/"
archive_bytes=$(stat -c %s "$archive")
range_from=$((archive_bytes / 2))

nginx_port=$(s3local_free_port)
user_line=""; [ "$(id -u)" = 0 ] && user_line="user root;"
cat > "$work/nginx.conf" <<CONF
$user_line
worker_processes $(count_cpus "$ref_cpus");
pid $work/nginx.pid;
error_log $work/nginx-error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  client_body_temp_path $work/nginx-body;
  proxy_temp_path $work/nginx-proxy;
  fastcgi_temp_path $work/nginx-fastcgi;
  uwsgi_temp_path $work/nginx-uwsgi;
  scgi_temp_path $work/nginx-scgi;
  default_type application/json;
  server {
    listen 127.0.0.1:$nginx_port;
    root $static;
    # A static file answers GET only; the queries are POSTs.
    location = /getBunble { error_page 405 =200 \$uri; }
  }
}
CONF
taskset -c "$ref_cpus" nginx -e "$work/nginx-error.log" -p "$work" -c "$work/nginx.conf"

# The content host: the patch server serving the same archive from its folder.
origin="$work/origin"
mkdir -p "$origin/content/App/HotUpdateDlls/2"
cp "$archive" "$origin/content/App/HotUpdateDlls/2/"
taskset -c "$ref_cpus" dotnet tools/patchserver/bin/Release/net10.0/GameShell.PatchServer.dll --root "$origin" > "$work/contenthost.log" 2>&1 &
content_pid=$!
pids+=("$content_pid")
for _ in $(seq 1 100); do grep -q "^first content host" "$work/contenthost.log" && break; sleep 0.1; done
content_url=$(sed -n 's|^first content host: \(http://[^ ]*\)/ .*|\1|p' "$work/contenthost.log")

# Two balancers on the same CPUs, one in front of service1 only, one in front of both.
balancer_cfg() {
  local port=$1; shift
  cat <<CONF
global
  maxconn 8000
  nbthread $(count_cpus "$lb_cpus")
defaults
  mode http
  timeout connect 2s
  timeout client 30s
  timeout server 30s
  option http-keep-alive
frontend hotpatch
  bind 127.0.0.1:$port
  default_backend services
backend services
  balance roundrobin
  option httpchk GET /health
  http-check expect status 200
CONF
  for server in "$@"; do echo "  server ${server%%=*} 127.0.0.1:${server#*=} check inter 1s"; done
}
# A third in front of the static nginx shows what the balancer itself can pass on these CPUs.
lb1_port=$(s3local_free_port); lb2_port=$(s3local_free_port); lb3_port=$(s3local_free_port)
balancer_cfg "$lb1_port" "service1=$s1_port" > "$work/lb1.cfg"
balancer_cfg "$lb2_port" "service1=$s1_port" "service2=$s2_port" > "$work/lb2.cfg"
balancer_cfg "$lb3_port" "nginx=$nginx_port" | sed 's|option httpchk GET /health|option httpchk GET /getBunble|' > "$work/lb3.cfg"
taskset -c "$lb_cpus" haproxy -D -f "$work/lb1.cfg" -p "$work/lb1.pid"
taskset -c "$lb_cpus" haproxy -D -f "$work/lb2.cfg" -p "$work/lb2.pid"
taskset -c "$lb_cpus" haproxy -D -f "$work/lb3.cfg" -p "$work/lb3.pid"
for port in "$lb1_port" "$lb2_port" "$nginx_port"; do
  for _ in $(seq 1 100); do curl -s -o /dev/null "http://127.0.0.1:$port/health" && break; sleep 0.05; done
done
sleep 2 # haproxy's first health checks

ticks() { local t=0 pid; for pid in "$@"; do [ -r "/proc/$pid/stat" ] && t=$((t + $(awk '{print $14 + $15}' "/proc/$pid/stat"))); done; echo $t; }
nginx_pids() { local master; master=$(cat "$work/nginx.pid"); echo "$master $(pgrep -P "$master" | tr '\n' ' ')"; }
service_pids=$(awk '$1 == "service" { print $2 }' "$cluster/pids" | tr '\n' ' ')
wrk_run() { taskset -c "$wrk_cpus" wrk -t "$threads" -c "$conns" -d "${seconds}s" --latency "$@"; }
field() { sed -n "s/^ *$1 *\([^ ]*\).*/\1/p" | head -1; }
declare -A qps p50 p99 errs all cpuq ticks_of served_of
# Each target is measured in every round, the rounds interleaved; the round with the median q/s is reported.
# CPU per query of the answering servers (service instances, or nginx), summed over the rounds: the figure the
# machine's other load disturbs least.
queries() {
  local name=$1 target=$2 round=$3 pidlist=$4 out before after
  before=$(ticks $pidlist)
  out=$(wrk_run -s "$here/query.lua" "$target/getBunble")
  after=$(ticks $pidlist)
  echo "$out" > "$work/wrk-$name-$round.txt"
  all[$name]="${all[$name]:-} $(field "Requests\/sec:" <<< "$out")"
  ticks_of[$name]=$(( ${ticks_of[$name]:-0} + after - before ))
  served_of[$name]=$(( ${served_of[$name]:-0} + $(sed -n 's/^ *\([0-9]*\) requests in.*/\1/p' <<< "$out") ))
}
pick_median() {
  local name=$1 round best out non2xx socket
  best=$(tr ' ' '\n' <<< "${all[$name]}" | grep . | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
  for round in $(seq 1 "$rounds"); do
    out=$(cat "$work/wrk-$name-$round.txt")
    [ "$(field "Requests\/sec:" <<< "$out")" = "$best" ] && break
  done
  qps[$name]=$best
  p50[$name]=$(field "50%" <<< "$out")
  p99[$name]=$(field "99%" <<< "$out")
  non2xx=$(cat "$work"/wrk-"$name"-*.txt | sed -n 's/.*Non-2xx or 3xx responses: *\([0-9]*\).*/\1/p' | awk '{ s += $1 } END { print s + 0 }')
  socket=$(cat "$work"/wrk-"$name"-*.txt | sed -n 's/.*Socket errors: *\(.*\)/\1/p' | tr '\n' ' ')
  errs[$name]="non-2xx ${non2xx}${socket:+, socket $socket}"
}
echo "bench: queries, ${seconds} s each, $conns connections, $threads wrk threads (wrk on $wrk_cpus, haproxy on $lb_cpus, services on $s1_cpus and $s2_cpus)" >&2
rounds=${BENCH_ROUNDS:-3}
for round in $(seq 1 "$rounds"); do
  queries nginx "http://127.0.0.1:$nginx_port" "$round" "$(nginx_pids)"
  queries service1 "$service1" "$round" "$service_pids"
  queries service2 "$service2" "$round" "$service_pids"
  queries balancer-one "http://127.0.0.1:$lb1_port" "$round" "$service_pids"
  queries balancer-two "http://127.0.0.1:$lb2_port" "$round" "$service_pids"
  queries balancer-nginx "http://127.0.0.1:$lb3_port" "$round" "$(nginx_pids)"
done
for name in nginx service1 service2 balancer-one balancer-two balancer-nginx; do
  pick_median "$name"
  cpuq[$name]=$(awk -v t="${ticks_of[$name]}" -v n="${served_of[$name]}" 'BEGIN { if (n == 0) print "-"; else printf "%.1f", t * 10000 / n }')
done

# Answers through the balancer are byte-identical to each instance's, for a sample of the same bodies.
identical=0; sampled=0
for i in $(seq 1 50); do
  body="{\"timestamp\":$i,\"os\":\"android\",\"gameId\":\"korrin_wraithjp\",\"puid\":\"$((100000000 + i * 7919))\",\"pnVersion\":100,\"gameVresion\":1,\"distributor\":\"desktop\",\"pn\":\"x\"}"
  a=$(curl -s -X POST -d "$body" "$service1/getBunble" | md5sum); b=$(curl -s -X POST -d "$body" "$service2/getBunble" | md5sum)
  c=$(curl -s -X POST -d "$body" "http://127.0.0.1:$lb2_port/getBunble" | md5sum)
  sampled=$((sampled + 1)); [ "$a" = "$b" ] && [ "$b" = "$c" ] && identical=$((identical + 1))
done

declare -A mbps cpub
content() {
  local name=$1 target=$2 pidlist=$3 script=${4:-} before after out bytes
  before=$(ticks $pidlist)
  out=$(RANGE_FROM=$range_from taskset -c "$wrk_cpus" wrk -t 2 -c 8 -d "${seconds}s" ${script:+-s "$script"} "$target")
  after=$(ticks $pidlist)
  echo "$out" > "$work/wrk-content-$name.txt"
  local requests per
  requests=$(sed -n 's/^ *\([0-9]*\) requests in.*/\1/p' <<< "$out")
  if [ -n "$script" ]; then per=$((archive_bytes - range_from)); else per=$archive_bytes; fi
  bytes=$((requests * per))
  mbps[$name]=$(awk -v b="$bytes" -v s="$seconds" 'BEGIN { printf "%.0f", b / s / 1e6 }')
  # CPU seconds per GB served (clock ticks at 100 Hz).
  cpub[$name]=$(awk -v t="$((after - before))" -v b="$bytes" 'BEGIN { printf "%.3f", (t / 100) / (b / 1e9) }')
}
echo "bench: content host beside nginx, ${seconds} s each, archive of $archive_bytes bytes" >&2
path=/App/HotUpdateDlls/2/HotUpdateDlls.zip
content nginx-full "http://127.0.0.1:$nginx_port$path" "$(nginx_pids)"
content host-full "$content_url$path" "$content_pid"
content nginx-range "http://127.0.0.1:$nginx_port$path" "$(nginx_pids)" "$here/range.lua"
content host-range "$content_url$path" "$content_pid" "$here/range.lua"

# A publish and a rollback under load: release 3 made current, then rolled back, while queries run.
echo "bench: publish and rollback under load" >&2
export GAMESHELL_ARCHIVE_PASSWORD="${GAMESHELL_ARCHIVE_PASSWORD:-$(cat .run/archive-password)}"
export GAMESHELL_S3_ACCESS_KEY="$S3LOCAL_ACCESS_KEY" GAMESHELL_S3_SECRET_KEY="$S3LOCAL_SECRET_KEY"
packer=tools/publish/bin/Debug/net10.0/GameShell.Publish.dll
NO_COLOR=1 dotnet "$packer" pack --content src/app/bin/Debug/net10.0/releases/1 --out "$work/release3" --game-ver 1.2.0 --inner-code 3 --shop-ver 1 \
  --previous "$cluster/release2" --base-url "$(url cdn1)" --base-url2 "$(url cdn2)" > "$work/pack3.log"
s3=$(url s3)
rollout_seconds=$(( seconds < 8 ? 8 : seconds ))
WRK_CHECK=1 taskset -c "$wrk_cpus" wrk -t "$threads" -c "$conns" -d "${rollout_seconds}s" -s "$here/query.lua" "http://127.0.0.1:$lb2_port/getBunble" -- check 1.1.0 1.2.0 > "$work/wrk-rollout.txt" &
wrk_pid=$!
sleep 2
for channel in korrin_wraith korrin_wraithgat korrin_wraithhwt korrin_wraithjp korrin_wraithnb korrin_wraithtest; do
  NO_COLOR=1 dotnet "$packer" publish --release-dir "$work/release3" --bucket gameshell-releases --endpoint "$s3" --channel "$channel" >> "$work/publish3.log"
done
sleep 2
for channel in korrin_wraith korrin_wraithgat korrin_wraithhwt korrin_wraithjp korrin_wraithnb korrin_wraithtest; do
  NO_COLOR=1 dotnet "$packer" rollback --bucket gameshell-releases --endpoint "$s3" --channel "$channel" >> "$work/publish3.log"
done
wait "$wrk_pid"
rollout=$(grep '^answers:' "$work/wrk-rollout.txt")
rollout_errors=$(sed -n 's/.*Non-2xx or 3xx responses: *\([0-9]*\).*/\1/p; s/.*Socket errors: *\(.*\)/socket \1/p' "$work/wrk-rollout.txt" | tr '\n' ' ')

echo "bench: $devices devices downloading at once through the caches" >&2
set +e
downloads=$(dotnet bench/Delivery.Bench/bin/Release/net10.0/GameShell.Delivery.Bench.dll downloads --release-dir "$cluster/release2" \
  --cdn "$(url cdn1)" --cdn "$(url cdn2)" --count "$devices" --seed 7)
downloads_rc=$?
set -e

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b + 0 == 0) print "-"; else printf "%.2f", a / b }'; }
echo
echo "queries (wrk -t$threads -c$conns -d${seconds}s, bodies over 6 channel codes and 4,096 player ids per thread; median of $rounds interleaved rounds)"
printf "  %-15s %10s %9s %9s  %-22s %-14s %s\n" target "q/s" p50 p99 "errors (all rounds)" "CPU us/query" "q/s per round"
for name in nginx service1 service2 balancer-one balancer-two balancer-nginx; do
  printf "  %-15s %10s %9s %9s  %-22s %-14s %s\n" "$name" "${qps[$name]}" "${p50[$name]}" "${p99[$name]}" "${errs[$name]}" "${cpuq[$name]}" "${all[$name]}"
done
echo "  CPU per query, service / nginx: $(ratio "${cpuq[service1]}" "${cpuq[nginx]}"); haproxy's own ceiling here (in front of nginx): ${qps[balancer-nginx]} q/s"
echo "  one instance / nginx: $(ratio "${qps[service1]}" "${qps[nginx]}") (goal >= 0.5); through haproxy: $(ratio "${qps[balancer-one]}" "${qps[nginx]}")"
echo "  two instances / one (both through haproxy): $(ratio "${qps[balancer-two]}" "${qps[balancer-one]}") (goal >= 1.8)"
echo "  answers byte-identical across service1, service2 and the balancer: $identical of $sampled sampled queries"
echo "content (wrk -t2 -c8 -d${seconds}s, $archive_bytes-byte archive; ranged from byte $range_from)"
printf "  %-12s %8s %14s\n" server "MB/s" "CPU s per GB"
for name in nginx-full host-full nginx-range host-range; do printf "  %-12s %8s %14s\n" "$name" "${mbps[$name]}" "${cpub[$name]}"; done
echo "  content host / nginx MB/s: full $(ratio "${mbps[host-full]}" "${mbps[nginx-full]}"), ranged $(ratio "${mbps[host-range]}" "${mbps[nginx-range]}") (goal >= 0.9)"
echo "  content host / nginx CPU per byte: full $(ratio "${cpub[host-full]}" "${cpub[nginx-full]}"), ranged $(ratio "${cpub[host-range]}" "${cpub[nginx-range]}") (goal <= 1.5)"
echo "publish and rollback under load (${rollout_seconds} s through haproxy to two instances): $rollout; ${rollout_errors:-no transport errors}"
echo "$downloads"
[ "$downloads_rc" = 0 ]
