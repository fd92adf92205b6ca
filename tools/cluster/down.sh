#!/usr/bin/env bash
# Stops what tools/cluster/up.sh started in one cluster folder, by the process ids it recorded there, and
# removes the folder (--keep leaves it, logs included). The folder: the argument (or the settings file in it),
# else the last one up.sh started from this checkout.
set -uo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
keep=
[ "${1:-}" = "--keep" ] && { keep=1; shift; }
dir="${1:-$(cat "$repo/.run/cluster.dir" 2>/dev/null)}"
[ -f "$dir" ] && dir="$(dirname "$dir")"
[ -n "$dir" ] && [ -f "$dir/pids" ] || { echo "cluster: no cluster folder (with its pids file) at '${dir:-}'" >&2; exit 1; }

stop_pid() {
  local pid=$1
  kill "$pid" 2>/dev/null || return 0
  for _ in $(seq 1 40); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.1; done
  kill -9 "$pid" 2>/dev/null || true
}
# Newest first: the balancer before the services, the caches and the S3 server last.
tac "$dir/pids" | while read -r kind what; do
  case "$kind" in
    service) stop_pid "$what" ;;
    nginx|haproxy) [ -f "$what" ] && stop_pid "$(cat "$what")" ;;
    s3local) S3LOCAL_DIR="$what" "$repo/tools/s3local/stop.sh" >/dev/null ;;
  esac
done
if [ -z "$keep" ]; then
  rm -rf "$dir"
  [ "$(cat "$repo/.run/cluster.dir" 2>/dev/null)" = "$dir" ] && rm -f "$repo/.run/cluster.dir"
fi
echo "cluster: stopped ($dir)"
