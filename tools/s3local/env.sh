# Settings of the local S3 server, shared by start.sh, stop.sh and the tests (which read the same variables).
# S3LOCAL_PORT and S3LOCAL_DIR are overrides: start.sh picks a free port and a private folder when they are
# not set and prints them (start.sh --env prints them as shell assignments for eval).
# The keys belong to a throwaway server on loopback that holds test data only.
export S3LOCAL_ACCESS_KEY="${S3LOCAL_ACCESS_KEY:-GAMESHELLLOCAL0001}"
export S3LOCAL_SECRET_KEY="${S3LOCAL_SECRET_KEY:-local-test-secret-not-for-deployment}"

# A loopback TCP port nobody listens on (a connection attempt is refused), from a range outside the
# ephemeral ports the kernel hands out.
s3local_free_port() {
  local port
  for _ in $(seq 1 200); do
    port=$((20000 + RANDOM % 12000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      echo "$port"
      return 0
    fi
  done
  return 1
}
