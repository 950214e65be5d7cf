# Sourced by test.sh and bench.sh: starts a throwaway PostgreSQL cluster on a free loopback port.
# start_throwaway_postgres sets THROWAWAY_POSTGRES to an admin connection string and returns 0, or says why
# not and returns 1 (installing PostgreSQL first when this user may install, scripts/packages.sh). It runs without
# syncing to the disk unless given "durable"; each call starts one more cluster. stop_throwaway_postgres ends them all.

declare -F install_packages >/dev/null || source "$(dirname "${BASH_SOURCE[0]}")/packages.sh"

_pg_dir=""
_pg_dirs=()
_pg_ctl=""
_as_pg=()

_find_pg_bin() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then echo "$dir"; return 0; fi
  done
  if command -v initdb >/dev/null && command -v pg_ctl >/dev/null; then dirname "$(command -v initdb)"; return 0; fi
  return 1
}

start_throwaway_postgres() {
  local bin port
  bin=$(_find_pg_bin)
  if [ -z "$bin" ] && install_packages "the PostgreSQL back-end tests" postgresql; then
    bin=$(_find_pg_bin)
  fi
  if [ -z "$bin" ]; then
    skipped_part "the PostgreSQL back-end runs (no PostgreSQL)" postgresql
    return 1
  fi

  _pg_dir=$(mktemp -d /tmp/vorlenta-pg.XXXXXX)
  chmod 755 "$_pg_dir"
  _as_pg=()
  if [ "$(id -u)" = "0" ]; then
    # initdb refuses to run as root.
    if ! id postgres >/dev/null 2>&1; then
      skipped_part "the PostgreSQL back-end runs (no postgres user to run PostgreSQL as)" postgresql
      return 1
    fi
    chown postgres "$_pg_dir"
    _as_pg=(runuser -u postgres --)
  fi
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  _pg_ctl="$bin/pg_ctl"
  if ! "${_as_pg[@]}" "$bin/initdb" -D "$_pg_dir/data" -U postgres -A trust -E UTF8 --locale=C --no-sync >"$_pg_dir/initdb.log" 2>&1; then
    echo "PostgreSQL initdb failed: the PostgreSQL back-end runs are skipped."
    cat "$_pg_dir/initdb.log"
    return 1
  fi
  _pg_dirs+=("$_pg_dir")
  local speed="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  [ "${1:-}" = durable ] && speed=""
  if ! "${_as_pg[@]}" "$_pg_ctl" -D "$_pg_dir/data" -l "$_pg_dir/server.log" -w -t 60 start \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $_pg_dir $speed -c max_connections=400" >/dev/null; then
    echo "PostgreSQL did not start: the PostgreSQL back-end runs are skipped."
    cat "$_pg_dir/server.log"
    return 1
  fi
  THROWAWAY_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres;Maximum Pool Size=40"
  echo "Throwaway PostgreSQL on 127.0.0.1:$port"
  return 0
}

stop_throwaway_postgres() {
  local dir
  for dir in "${_pg_dirs[@]}"; do
    "${_as_pg[@]}" "$_pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
  done
  _pg_dirs=()
  _pg_dir=""
}
