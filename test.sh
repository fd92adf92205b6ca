#!/usr/bin/env bash
# Installs what the tests need, then runs every test of the solution.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
command -v unzip >/dev/null || need_pkgs+=(unzip)
command -v zip >/dev/null || need_pkgs+=(zip)
command -v bsdtar >/dev/null || need_pkgs+=(libarchive-tools)
command -v 7zz >/dev/null || command -v 7z >/dev/null || need_pkgs+=(7zip)
command -v curl >/dev/null || need_pkgs+=(curl)
[ -x /usr/sbin/nginx ] || command -v nginx >/dev/null || need_pkgs+=(nginx)
command -v Xvfb >/dev/null || need_pkgs+=(xvfb)
command -v xdotool >/dev/null || need_pkgs+=(xdotool)
command -v xclip >/dev/null || need_pkgs+=(xclip)
command -v fc-match >/dev/null || need_pkgs+=(fontconfig)
# The release console's browser tests drive Debian's chromium through its chromedriver.
[ -x /usr/bin/chromium ] || need_pkgs+=(chromium)
[ -x /usr/bin/chromedriver ] || need_pkgs+=(chromium-driver)
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || need_pkgs+=(fonts-noto-cjk)
fc-list :lang=th 2>/dev/null | grep . >/dev/null || need_pkgs+=(fonts-thai-tlwg)
# The Latin face (Latin, Cyrillic, Vietnamese) and the system ICU that line breaking uses.
[ -f /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf ] || need_pkgs+=(fonts-noto-core)
ls /usr/lib/*/libicuuc.so.[0-9]* >/dev/null 2>&1 || need_pkgs+=(libicu72)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  echo "test.sh: installing ${need_pkgs[*]}"
  if [ "$(id -u)" = 0 ]; then SUDO=; else SUDO=sudo; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null
fi

# Window tests need a display; start a private Xvfb when there is none.
xvfb_pid=
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  for n in $(seq 90 140); do
    if [ ! -e /tmp/.X11-unix/X$n ] && [ ! -e /tmp/.X$n-lock ]; then
      Xvfb :$n -screen 0 1280x1280x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      export DISPLAY=:$n
      break
    fi
  done
  sleep 1
fi
# Publishing tests talk to a local S3-compatible server; they skip only with GAMESHELL_SKIP_S3=1 and fail, saying
# why, when the server they expect does not answer. It gets a free
# port and a private folder (S3LOCAL_PORT and S3LOCAL_DIR override them), so runs at once never share one.
s3_started=
if [ "${GAMESHELL_SKIP_S3:-}" != 1 ]; then
  if tools/s3local/install.sh && s3env=$(tools/s3local/start.sh --env 2>/dev/null); then
    eval "$s3env"
    export S3LOCAL_PORT S3LOCAL_DIR
    [ "$S3LOCAL_STARTED" = 1 ] && s3_started=1
  else
    echo "test.sh: the local S3 server could not be started; the S3 tests will fail (GAMESHELL_SKIP_S3=1 leaves them out)"
  fi
fi

cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  [ -n "$s3_started" ] && tools/s3local/stop.sh >/dev/null 2>&1
  true
}
trap cleanup EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build GameShell.slnx -c Release -nologo -v quiet
log=$(mktemp)
set +e
dotnet test GameShell.slnx -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" "$@" 2>&1 | grep -v -e 'No test is available' -e 'TestAdapterPath' -e '^$' | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# One closing line for the whole run, summed over the test assemblies.
# A crashed test host reports no counts of its own, so aborted runs are named beside the sums.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     /[Tt]est run was aborted|Test Run Aborted/ { a++ }
     END { gsub(",", "", p); printf "tests: %d passed, %d failed, %d skipped", p, f, s; if (a) printf ", %d test runs aborted", a; printf "\n" }' "$log"
rm -f "$log"
exit "$rc"
