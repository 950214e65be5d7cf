#!/usr/bin/env bash
# Runs every test of the repository and prints one closing summary line.
# The back end's PostgreSQL tests need a server: unless VORLENTA_TEST_POSTGRES is already set, this starts a
# throwaway cluster on loopback (installing PostgreSQL first when running in CI) and stops it at the end.
# Without PostgreSQL those tests are skipped and the run stays green.
set -uo pipefail
cd "$(dirname "$0")/.."

log=$(mktemp)
pg_dir=""
pg_ctl_bin=""
as_pg=()

cleanup() {
  if [ -n "$pg_dir" ]; then
    "${as_pg[@]}" "$pg_ctl_bin" -D "$pg_dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
  fi
  rm -f "$log"
}
trap cleanup EXIT

find_pg_bin() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then echo "$dir"; return 0; fi
  done
  if command -v initdb >/dev/null && command -v pg_ctl >/dev/null; then dirname "$(command -v initdb)"; return 0; fi
  return 1
}

start_postgres() {
  local bin port
  bin=$(find_pg_bin)
  if [ -z "$bin" ] && [ "${CI:-}" = "true" ] && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
    echo "Installing PostgreSQL for the back-end tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql) >/dev/null 2>&1 || true
    bin=$(find_pg_bin)
  fi
  if [ -z "$bin" ]; then
    echo "PostgreSQL not found: the PostgreSQL back-end tests will be skipped."
    return
  fi

  pg_dir=$(mktemp -d /tmp/vorlenta-pg.XXXXXX)
  chmod 755 "$pg_dir"
  if [ "$(id -u)" = "0" ]; then
    # initdb refuses to run as root.
    chown postgres "$pg_dir"
    as_pg=(runuser -u postgres --)
  fi
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  pg_ctl_bin="$bin/pg_ctl"
  if ! "${as_pg[@]}" "$bin/initdb" -D "$pg_dir/data" -U postgres -A trust -E UTF8 --locale=C --no-sync >"$pg_dir/initdb.log" 2>&1; then
    echo "PostgreSQL initdb failed (see below): the PostgreSQL back-end tests will be skipped."
    cat "$pg_dir/initdb.log"
    return
  fi
  if ! "${as_pg[@]}" "$pg_ctl_bin" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 start \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $pg_dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400" >/dev/null; then
    echo "PostgreSQL did not start (see below): the PostgreSQL back-end tests will be skipped."
    cat "$pg_dir/server.log"
    return
  fi
  export VORLENTA_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres;Maximum Pool Size=40"
  echo "PostgreSQL for the back-end tests on 127.0.0.1:$port"
}

if [ -z "${VORLENTA_TEST_POSTGRES:-}" ]; then start_postgres; fi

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
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "no test ran" >&2
  exit 1
fi
exit "$status"
