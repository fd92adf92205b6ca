#!/usr/bin/env bash
# Stops the daemons that start.sh started (by their pid files) and removes the cluster's folder.
set -uo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/env.sh"
for pidfile in "$S3LOCAL_DIR"/run/*.pid; do
  [ -f "$pidfile" ] || continue
  pid=$(cat "$pidfile")
  kill "$pid" 2>/dev/null || true
  for _ in $(seq 1 20); do kill -0 "$pid" 2>/dev/null || break; sleep 0.25; done
  kill -9 "$pid" 2>/dev/null || true
done
rm -rf "$S3LOCAL_DIR"
echo "s3local: stopped"
