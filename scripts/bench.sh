#!/usr/bin/env bash
# Runs the back-end benchmark (not part of the test command): SQLite always, PostgreSQL on a throwaway
# loopback server when PostgreSQL is installed, one that does not sync to the disk and, for the settlements, one
# with durable commits. Extra arguments go to the benchmark (--players, --seconds, --board).
set -uo pipefail
cd "$(dirname "$0")/.."
source scripts/throwaway-postgres.sh
trap stop_throwaway_postgres EXIT
if [ -z "${VORLENTA_BENCH_POSTGRES:-}" ] && start_throwaway_postgres; then
  export VORLENTA_BENCH_POSTGRES="$THROWAWAY_POSTGRES"
  if [ -z "${VORLENTA_BENCH_POSTGRES_DURABLE:-}" ] && start_throwaway_postgres durable; then
    export VORLENTA_BENCH_POSTGRES_DURABLE="$THROWAWAY_POSTGRES"
  fi
fi
dotnet run -c Release --project bench/Vorlenta.Server.Bench -- "$@"
