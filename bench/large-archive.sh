#!/usr/bin/env bash
# Installs one release whose content-bundle archive is larger than 2 GiB (incompressible files) headless, with the
# app in a memory cgroup capped at 1 GiB, from the packer's archive served by the patch server, and prints the peak
# RSS, the cgroup's own peak and failure count, the time, and whether every installed file matches the record.
# The cap is the kernel's (cgroup v2 memory.max, else v1 memory.limit_in_bytes): the app is killed if it passes it.
# Usage: bench/large-archive.sh [--size-mib N (2560)] [--cap-mib N (1024)] [--budget-mib N (settings default)] [--no-build]
# The test data lives in a folder under /tmp (WORK=... to choose) and is deleted at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$(pwd)"
size_mib=2560
cap_mib=1024
budget_mib=""
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --size-mib) size_mib="$2"; shift 2 ;;
    --cap-mib) cap_mib="$2"; shift 2 ;;
    --budget-mib) budget_mib="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    *) echo "usage: bench/large-archive.sh [--size-mib N] [--cap-mib N] [--budget-mib N] [--no-build]" >&2; exit 2 ;;
  esac
done

work="${WORK:-$(mktemp -d /tmp/gs-large-archive.XXXXXX)}"
cgroup=""
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  [ -n "$cgroup" ] && [ -d "$cgroup" ] && rmdir "$cgroup" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

if [ "$build" = 1 ]; then
  for p in src/app/GameShell.App.csproj tools/publish/GameShell.Publish.csproj tools/patchserver/GameShell.PatchServer.csproj; do
    dotnet build "$p" -c Release -nologo -v q >/dev/null
  done
fi
app="$repo/src/app/bin/Release/net10.0/GameShell.App.dll"
packer="$repo/tools/publish/bin/Release/net10.0/GameShell.Publish.dll"
server="$repo/tools/patchserver/bin/Release/net10.0/GameShell.PatchServer.dll"
sample="$repo/src/app/bin/Release/net10.0/releases/2"
export GAMESHELL_ARCHIVE_PASSWORD="large-archive-bench-password"

# A memory cgroup of our own, below the one this shell runs in.
make_cgroup() {
  local v2 v1
  v2="/sys/fs/cgroup$(awk -F: '$1 == "0" { print $3 }' /proc/self/cgroup)"
  v1="/sys/fs/cgroup/memory$(awk -F: '$2 == "memory" { print $3 }' /proc/self/cgroup)"
  if [ -f "$v2/memory.max" ] && mkdir "$v2/gs-large-archive-$$" 2>/dev/null; then
    cgroup="$v2/gs-large-archive-$$"
    echo $((cap_mib << 20)) > "$cgroup/memory.max"
    echo 0 > "$cgroup/memory.swap.max" 2>/dev/null || true
    cap_kind="cgroup v2 memory.max"
  elif [ -f "$v1/memory.limit_in_bytes" ] && mkdir "$v1/gs-large-archive-$$" 2>/dev/null; then
    cgroup="$v1/gs-large-archive-$$"
    echo $((cap_mib << 20)) > "$cgroup/memory.limit_in_bytes"
    cap_kind="cgroup v1 memory.limit_in_bytes"
  else
    echo "no memory cgroup can be made here (needs root and a writable cgroup file system)" >&2
    exit 1
  fi
}
make_cgroup

echo "work folder $work; cap ${cap_mib} MiB ($cap_kind); bundle grown by ${size_mib} MiB of random bytes"
content="$work/content"
cp -r "$sample" "$content"
files=$(( (size_mib + 255) / 256 ))
for i in $(seq 1 "$files"); do
  left=$(( size_mib - (i - 1) * 256 )); [ "$left" -gt 256 ] && left=256
  head -c "$((left << 20))" /dev/urandom > "$content/AssetBundle/large-$i.bin"
done

dotnet "$server" --root "$work/server" > "$work/server.out" 2> "$work/server.err" &
server_pid=$!
for _ in $(seq 1 300); do grep -q '^second content host' "$work/server.out" 2>/dev/null && break; sleep 0.1; done
service=$(sed -n 's/^hot-patch service: \(http:\/\/[^ ]*\/\)getBunble$/\1/p' "$work/server.out" | sed 's/\/$//')
base1=$(sed -n 's/^first content host: .*base URL for the packer: \([^)]*\))$/\1/p' "$work/server.out")
base2=$(sed -n 's/^second content host: .*base URL for the packer: \([^)]*\))$/\1/p' "$work/server.out")
[ -n "$service" ] && [ -n "$base2" ] || { echo "the patch server did not start:"; cat "$work/server.err"; exit 1; }

t0=$(date +%s.%N)
dotnet "$packer" pack --content "$content" --out "$work/release" --game-ver 1.1.0 --inner-code 2 --shop-ver 1 \
  --previous "$repo/src/app/bin/Release/net10.0/releases/release1-record.json" --base-url "$base1" --base-url2 "$base2" > "$work/pack.out"
dotnet "$packer" publish --release-dir "$work/release" --server "$work/server" --channel korrin_wraith > "$work/publish.out"
t1=$(date +%s.%N)
python3 - "$work/release/HotUpdateConfig.json" <<'EOF'
import json, sys
r = json.load(open(sys.argv[1]))
for a in r["AllAssetDatas"]:
    print("archive %-18s %14d bytes" % (a["AssetName"], a["AssetSize"]))
EOF
# The content is packed: only the served copy is needed from here on.
cp "$work/release/HotUpdateConfig.json" "$work/record.json"
rm -rf "$content" "$work/release"

hostport="${service#http://}"
settings="$work/bench.settings.json"
{
  echo "{"
  echo "  \"hotpatch.host.production\": \"$service\", \"hotpatch.host.production2\": \"$service\", \"hotpatch.host.test\": \"$service\","
  echo "  \"hotpatch.allowPlainHttpHosts\": [\"$hostport\"],"
  [ -n "$budget_mib" ] && echo "  \"archive.memoryBudgetMib\": $budget_mib,"
  echo "  \"content.baseUrl.home\": \"$base1\", \"content.baseUrl.home2\": \"$base2\","
  echo "  \"content.baseUrl.oversea\": \"$base1\", \"content.baseUrl.oversea2\": \"$base2\""
  echo "}"
} > "$settings"

# The app joins the cgroup before it starts (the shell moves itself in, then becomes the app); GNU time reports
# the peak resident set of the app process.
status=0
/usr/bin/time -v -o "$work/time.txt" sh -c 'echo $$ > "$1/cgroup.procs" && shift && exec "$@"' sh "$cgroup" \
  dotnet "$app" --headless --persistent-dir "$work/persistent" --settings "$settings" --network lan \
  --exit-after-gamestart --max-seconds 1800 --log "$work/app.log" > "$work/app.out" 2>&1 || status=$?
t2=$(date +%s.%N)

peak_rss_kib=$(sed -n 's/^\s*Maximum resident set size (kbytes): //p' "$work/time.txt")
if [ -f "$cgroup/memory.peak" ]; then cg_peak=$(cat "$cgroup/memory.peak"); cg_events=$(grep -E '^(max|oom|oom_kill) ' "$cgroup/memory.events" | tr '\n' ' ');
else cg_peak=$(cat "$cgroup/memory.max_usage_in_bytes"); cg_events="failcnt $(cat "$cgroup/memory.failcnt")"; fi

# Every file of the record, checked by md5sum against the record's digests.
python3 - "$work/record.json" "$work/persistent" > "$work/md5.list" <<'EOF'
import json, os, sys
r, root = json.load(open(sys.argv[1])), sys.argv[2]
for folder in ("AssetBundle", "HotUpdateDlls", "TextAB"):
    for f in r["All" + folder + "FileMD5Codes"]:
        print(f["md5Code"] + "  " + os.path.join(root, folder, f["fileName"]))
EOF
checked=$(wc -l < "$work/md5.list")
if md5sum --quiet -c "$work/md5.list" > "$work/md5.out" 2>&1; then digests="all $checked files match the record"; else digests="MISMATCH: $(head -3 "$work/md5.out")"; [ "$status" = 0 ] && status=9; fi

awk -v a="$t0" -v b="$t1" -v c="$t2" -v s="$status" 'BEGIN { printf "pack + publish %.1f s; install %.1f s; app exit code %s\n", b - a, c - b, s }'
echo "peak RSS of the app: $((peak_rss_kib / 1024)) MiB (cap ${cap_mib} MiB); cgroup peak incl. page cache: $((cg_peak >> 20)) MiB; $cg_events"
echo "installed: $digests"
grep -E 'AssetBundle.zip下载到的数据长度为|解压AssetBundle.zip完成|AllAssetDownloadOver' "$work/app.log" | sed 's/^/  log: /' || true
[ "$status" = 0 ] || { echo "app output (tail):"; tail -20 "$work/app.out"; }
exit "$status"
