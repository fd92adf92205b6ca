#!/usr/bin/env bash
# Starts a one-node cluster (monitor, one memory-backed OSD, no auth inside the cluster) with radosgw on
# 127.0.0.1 and a user with the keys of env.sh. Port and folder: S3LOCAL_PORT and S3LOCAL_DIR when set,
# else a free port and a new private folder. Everything it writes (logs included) stays in that folder.
# With --env, standard output is only shell assignments (S3LOCAL_PORT, S3LOCAL_DIR, S3LOCAL_STARTED=1 or 0
# when a server already answered on the given port) for the caller to eval; messages go to standard error.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/env.sh"
env_mode=
[ "${1:-}" = "--env" ] && env_mode=1
say() { if [ -n "$env_mode" ]; then echo "$@" >&2; else echo "$@"; fi; }

if [ -n "${S3LOCAL_PORT:-}" ] && curl -s -o /dev/null "http://127.0.0.1:$S3LOCAL_PORT/"; then
  say "s3local: already answering on 127.0.0.1:$S3LOCAL_PORT"
  [ -n "$env_mode" ] && printf 'S3LOCAL_PORT=%q\nS3LOCAL_DIR=%q\nS3LOCAL_STARTED=0\n' "$S3LOCAL_PORT" "${S3LOCAL_DIR:-}"
  exit 0
fi
if [ -n "${S3LOCAL_DIR:-}" ]; then
  if [ -e "$S3LOCAL_DIR" ] && [ ! -f "$S3LOCAL_DIR/ceph.conf" ] && [ -n "$(ls -A "$S3LOCAL_DIR")" ]; then
    echo "s3local: $S3LOCAL_DIR is neither empty nor a server folder; choose another S3LOCAL_DIR" >&2
    exit 1
  fi
  "$here/stop.sh" >/dev/null 2>&1 || true
  rm -rf "$S3LOCAL_DIR"
  mkdir -p "$S3LOCAL_DIR"
else
  S3LOCAL_DIR=$(mktemp -d "${TMPDIR:-/tmp}/gameshell-s3local.XXXXXX")
fi
export S3LOCAL_DIR
S3LOCAL_PORT="${S3LOCAL_PORT:-$(s3local_free_port)}"
export S3LOCAL_PORT
dir="$S3LOCAL_DIR"
conf="$dir/ceph.conf"
mkdir -p "$dir"/{mon/a,osd/0,run,log}
fsid=$(cat /proc/sys/kernel/random/uuid)
mon_port=$(s3local_free_port)
while [ "$mon_port" = "$S3LOCAL_PORT" ]; do mon_port=$(s3local_free_port); done

cat > "$conf" <<CONF
[global]
fsid = $fsid
mon host = [v2:127.0.0.1:$mon_port]
mon initial members = a
ms bind msgr1 = false
public addr = 127.0.0.1
cluster addr = 127.0.0.1
auth cluster required = none
auth service required = none
auth client required = none
ms client mode = crc
ms service mode = crc
ms cluster mode = crc
ms mon client mode = crc
ms mon service mode = crc
ms mon cluster mode = crc
osd pool default size = 1
osd pool default min size = 1
osd pool default pg num = 8
osd pool default pgp num = 8
osd pool default pg autoscale mode = off
mon allow pool size one = true
mon warn on pool no redundancy = false
mon data avail warn = 1
osd objectstore = memstore
memstore device bytes = 1073741824
osd crush chooseleaf type = 0
run dir = $dir/run
admin socket = $dir/run/\$name.asok
pid file = $dir/run/\$name.pid
log file = $dir/log/\$name.log
mon cluster log file = default=$dir/log/\$cluster.\$channel.log cluster=$dir/log/\$cluster.log
[mon.a]
mon data = $dir/mon/a
[osd.0]
osd data = $dir/osd/0
[client.rgw.a]
rgw frontends = beast endpoint=127.0.0.1:$S3LOCAL_PORT
rgw data = $dir/rgw
rgw dns name = 127.0.0.1
CONF

monmaptool --create --addv a "[v2:127.0.0.1:$mon_port]" --fsid "$fsid" "$dir/monmap" >/dev/null
ceph-mon -c "$conf" -i a --mkfs --monmap "$dir/monmap" >&2
ceph-mon -c "$conf" -i a >&2
osd_id=$(timeout 30 ceph -c "$conf" osd create)
ceph-osd -c "$conf" -i "$osd_id" --mkfs >/dev/null 2>&1
ceph-osd -c "$conf" -i "$osd_id" 2>/dev/null >&2
radosgw -c "$conf" -n client.rgw.a >&2

for _ in $(seq 1 120); do
  if curl -s -o /dev/null "http://127.0.0.1:$S3LOCAL_PORT/"; then
    break
  fi
  sleep 0.5
done
curl -s -o /dev/null "http://127.0.0.1:$S3LOCAL_PORT/" || { echo "s3local: radosgw did not come up on port $S3LOCAL_PORT; see $dir/log" >&2; exit 1; }
timeout 60 radosgw-admin -c "$conf" user create --uid=gameshell --display-name="GameShell tests" \
  --access-key="$S3LOCAL_ACCESS_KEY" --secret-key="$S3LOCAL_SECRET_KEY" >/dev/null
say "s3local: radosgw on http://127.0.0.1:$S3LOCAL_PORT (folder $dir)"
[ -n "$env_mode" ] && printf 'S3LOCAL_PORT=%q\nS3LOCAL_DIR=%q\nS3LOCAL_STARTED=1\n' "$S3LOCAL_PORT" "$S3LOCAL_DIR"
true
