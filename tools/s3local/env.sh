# Settings of the local S3 server, shared by start.sh, stop.sh and the tests (which read the same variables).
# The keys belong to a throwaway server on loopback that holds test data only.
export S3LOCAL_DIR="${S3LOCAL_DIR:-/tmp/gameshell-s3local}"
export S3LOCAL_PORT="${S3LOCAL_PORT:-7480}"
export S3LOCAL_ACCESS_KEY="${S3LOCAL_ACCESS_KEY:-GAMESHELLLOCAL0001}"
export S3LOCAL_SECRET_KEY="${S3LOCAL_SECRET_KEY:-local-test-secret-not-for-deployment}"
