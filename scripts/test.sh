#!/usr/bin/env bash
# Runs every test of the repository and prints one closing summary line.
# The back end's PostgreSQL tests need a server: unless VORLENTA_TEST_POSTGRES is already set, this starts a
# throwaway cluster on loopback and stops it at the end. The desktop window tests need a display: without DISPLAY
# this starts Xvfb (scripts/display.sh). Whatever they need is installed first when this user may install (root, or
# sudo without a password; scripts/packages.sh); otherwise the run says before it starts which tests it skips and
# the command that installs their packages, and those tests count as skipped.
# The cluster test needs root, ip and PostgreSQL's binaries (scripts/cluster.sh check); elsewhere it is skipped.
set -uo pipefail
cd "$(dirname "$0")/.."

log=$(mktemp)
source scripts/packages.sh
source scripts/throwaway-postgres.sh
source scripts/display.sh
cluster_state=""
cleanup() {
  # A cluster test that died before its own teardown left its record here: the script undoes what it recorded.
  if [ -n "$cluster_state" ]; then
    for state in "$cluster_state"/*/; do [ -f "$state/cluster.env" ] && bash scripts/cluster.sh down "$state"; done
    rmdir "$cluster_state" 2>/dev/null
  fi
  stop_display
  stop_throwaway_postgres
  rm -f "$log"
}
trap cleanup EXIT

if [ -z "${VORLENTA_TEST_POSTGRES:-}" ] && start_throwaway_postgres; then
  export VORLENTA_TEST_POSTGRES="$THROWAWAY_POSTGRES"
fi

start_display
report_skipped_parts

# The three-host cluster test runs where scripts/cluster.sh can make hosts in network namespaces.
if cluster_missing=$(bash scripts/cluster.sh check); then
  cluster_state=$(mktemp -d /tmp/vorlenta-cluster-run.XXXXXX)
  chmod 755 "$cluster_state"
  export VORLENTA_TEST_CLUSTER=1 VORLENTA_TEST_CLUSTER_STATE="$cluster_state"
else
  echo "The three-host cluster test is skipped: $cluster_missing."
fi

dotnet test Vorlenta.slnx --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# dotnet test prints one "Passed!/Failed!  - Failed: a, Passed: b, Skipped: c, Total: d" line per project.
read -r passed failed skipped < <(awk '
  /(Passed|Failed)! +- +Failed:/ {
    for (i = 1; i <= NF; i++) {
      gsub(",", "", $(i + 1))
      if ($i == "Failed:") f += $(i + 1)
      if ($i == "Passed:") p += $(i + 1)
      if ($i == "Skipped:") s += $(i + 1)
    }
  }
  END { print p + 0, f + 0, s + 0 }' "$log")

echo "Tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
report_skipped_parts
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "no test ran" >&2
  exit 1
fi
exit "$status"
