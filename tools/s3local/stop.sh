#!/usr/bin/env bash
# Stops the daemons that start.sh started in $S3LOCAL_DIR (by their pid files) and removes that folder.
set -uo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/env.sh"
[ -n "${S3LOCAL_DIR:-}" ] || { echo "s3local: S3LOCAL_DIR names no server folder" >&2; exit 1; }
# Only a folder start.sh made is removed.
[ -f "$S3LOCAL_DIR/ceph.conf" ] || [ ! -e "$S3LOCAL_DIR" ] || { echo "s3local: $S3LOCAL_DIR is not a server folder; left alone" >&2; exit 1; }
for pidfile in "$S3LOCAL_DIR"/run/*.pid; do
  [ -f "$pidfile" ] || continue
  pid=$(cat "$pidfile")
  kill "$pid" 2>/dev/null || true
  for _ in $(seq 1 20); do kill -0 "$pid" 2>/dev/null || break; sleep 0.25; done
  kill -9 "$pid" 2>/dev/null || true
done
rm -rf "$S3LOCAL_DIR"
echo "s3local: stopped"
