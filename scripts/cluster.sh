#!/usr/bin/env bash
# A room-service cluster on this machine with every process on a host of its own: network namespaces joined by a
# bridge, one for PostgreSQL and one per server process, each with its own address; the machine itself takes the
# bridge's first address and reaches them all, nothing else does. Needs root, ip and PostgreSQL's binaries.
#
#   cluster.sh check                        says whether this machine can make one (exit 0), or why not
#   cluster.sh up STATE [HOSTS] [DLL]       makes the hosts and starts PostgreSQL and HOSTS (3) server processes,
#                                           the server being DLL (default: a Release build of src/Vorlenta.Server);
#                                           prints SERVERS= and POSTGRES=, also kept in STATE/cluster.env
#   cluster.sh clients STATE K              adds K hosts (10.251.n.101...) for load processes to run in (ip netns
#                                           exec), each with its own address; prints CLIENT_NAMESPACES=
#   cluster.sh cut STATE N                  sets host N's link down (hosts count from 1); mend STATE N sets it up
#   cluster.sh kill STATE N                 kills host N's server process at once (SIGKILL, by the pid it recorded)
#   cluster.sh down STATE                   stops the processes it started and removes the hosts, links and files
#
# The server processes inherit the caller's environment, so Vorlenta__* and Logging__* settings given there reach
# them; each host's own (addresses, database, cluster, keys) are set here. Everything made is recorded in STATE/cluster.env as it is
# made, so a start that fails half-way is undone by down, and nothing is ever looked up by name to be stopped.
set -uo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)
claims=/tmp/vorlenta-cluster-nets
http_port=5080
silo_port=11111
gateway_port=30000

say() { echo "cluster: $*" >&2; }

# Why this machine cannot make a cluster, or nothing.
missing() {
  [ "$(id -u)" = "0" ] || { echo "not root (network namespaces need it)"; return; }
  command -v ip >/dev/null 2>&1 || { echo "no ip command (iproute2)"; return; }
  command -v setpriv >/dev/null 2>&1 || { echo "no setpriv (util-linux)"; return; }
  command -v curl >/dev/null 2>&1 || { echo "no curl"; return; }
  pg_bin >/dev/null || { echo "no PostgreSQL binaries (initdb, postgres)"; return; }
  id postgres >/dev/null 2>&1 || { echo "no postgres user to run PostgreSQL as"; return; }
  local probe="vlprobe$$"
  if ! ip netns add "$probe" 2>/dev/null; then echo "cannot make network namespaces here"; return; fi
  ip netns del "$probe"
}

pg_bin() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$dir/initdb" ] && [ -x "$dir/postgres" ]; then echo "$dir"; return 0; fi
  done
  if command -v initdb >/dev/null && command -v postgres >/dev/null; then dirname "$(command -v initdb)"; return 0; fi
  return 1
}

# 24 random bytes in hex: a password or key made for this cluster alone.
secret() { od -An -N24 -tx1 /dev/urandom | tr -d ' \n'; }

record() { echo "$1" >>"$state/cluster.env"; }

# A process's start time, so that a pid reused by another process after ours ended is never signalled.
started_at() { awk '{ sub(/^[0-9]+ \(.*\) /, ""); print $20 }' "/proc/$1/stat" 2>/dev/null; }

# The recorded process is still ours and not yet reaped-dead.
alive() {
  local pid=${1%%:*} start=${1#*:}
  [ -r "/proc/$pid/stat" ] || return 1
  [ "$(started_at "$pid")" = "$start" ] || return 1
  ! awk '{ sub(/^[0-9]+ \(.*\) /, ""); exit ($1 == "Z" ? 0 : 1) }' "/proc/$pid/stat"
}

# Signals a recorded process and waits for it to go, killing it if it outlives the wait.
stop_process() {
  local id=$1 signal=$2 i
  alive "$id" || return 0
  kill "-$signal" "${id%%:*}" 2>/dev/null
  for i in $(seq 1 100); do alive "$id" || return 0; sleep 0.1; done
  kill -KILL "${id%%:*}" 2>/dev/null
  for i in $(seq 1 50); do alive "$id" || return 0; sleep 0.1; done
  say "process ${id%%:*} did not end"
}

load_state() {
  state=$1
  [ -f "$state/cluster.env" ] || { say "no cluster recorded in $state"; exit 1; }
  # shellcheck disable=SC1091
  source "$state/cluster.env"
}

# Picks a /24 no route of this machine uses and no other cluster of ours holds, and claims it.
claim_net() {
  mkdir -p "$claims"
  local n
  for n in $(seq 1 250); do
    [ -z "$(ip -4 route show "10.251.$n.0/24" 2>/dev/null)" ] || continue
    ip -4 addr show | grep -q "inet 10\.251\.$n\." && continue
    ip link show "vlbr$n" >/dev/null 2>&1 && continue
    if mkdir "$claims/$n" 2>/dev/null; then echo "$n"; return 0; fi
  done
  return 1
}

# host NAME ADDRESS: a namespace whose eth0 is one end of a veth pair, the other end on the bridge ($n, $bridge).
host() {
  local name=$1 address=$2 ns="vl$n-$1" link="vl$n$1"
  ip netns add "$ns"
  record "NAMESPACES=\"\${NAMESPACES:-} $ns\""
  ip link add "$link" type veth peer name eth0 netns "$ns"
  record "LINKS=\"\${LINKS:-} $link\""
  ip link set "$link" master "$bridge" up
  ip netns exec "$ns" ip link set lo up
  ip netns exec "$ns" ip addr add "$address/24" dev eth0
  ip netns exec "$ns" ip link set eth0 up
}

up() {
  state=$1
  local hosts=${2:-3} dll=${3:-}
  local why; why=$(missing)
  [ -z "$why" ] || { say "cannot make a cluster: $why"; exit 1; }
  mkdir -p "$state"
  state=$(cd "$state" && pwd)
  # PostgreSQL runs as its own user, which must reach its folder inside this one.
  chmod 755 "$state"
  [ ! -e "$state/cluster.env" ] || { say "$state already holds a cluster: down it first"; exit 1; }
  if [ -z "$dll" ]; then
    say "building the server"
    dotnet build "$repo/src/Vorlenta.Server" -c Release -nologo -v q >"$state/build.log" 2>&1 || { cat "$state/build.log" >&2; exit 1; }
    dll="$repo/src/Vorlenta.Server/bin/Release/net10.0/Vorlenta.Server.dll"
  fi
  [ -f "$dll" ] || { say "no server at $dll"; exit 1; }
  ( umask 077; : >"$state/cluster.env" )
  trap 'say "start failed: taking it all down"; down "$state"; exit 1' ERR
  set -E

  local n; n=$(claim_net) || { say "no free 10.251.x.0/24 for the bridge"; false; }
  record "CLAIM=$claims/$n"
  local net="10.251.$n" bridge="vlbr$n"
  record "NET=$net"
  ip link add "$bridge" type bridge
  record "BRIDGE=$bridge"
  ip addr add "$net.1/24" dev "$bridge"
  ip link set "$bridge" up

  # PostgreSQL: its own host, a fresh password for the cluster's one role, passwords required from the network.
  local bin; bin=$(pg_bin)
  host pg "$net.2"
  local pg="$state/pg" password; password=$(secret)
  mkdir -p "$pg"; chown postgres "$pg"; chmod 700 "$pg"
  ( umask 077; echo "$password" >"$pg/password" ); chown postgres "$pg/password"
  runuser -u postgres -- "$bin/initdb" -D "$pg/data" -U vorlenta --pwfile="$pg/password" --auth-local=trust \
    --auth-host=scram-sha-256 -E UTF8 --locale=C --no-sync >"$pg/initdb.log" 2>&1
  rm -f "$pg/password"
  echo "host all all $net.0/24 scram-sha-256" >>"$pg/data/pg_hba.conf"
  ip netns exec "vl$n-pg" setpriv --reuid=postgres --regid=postgres --init-groups -- "$bin/postgres" -D "$pg/data" \
    -c listen_addresses="$net.2" -p 5432 -k "$pg" -c fsync=off -c synchronous_commit=off -c full_page_writes=off \
    -c max_connections=300 </dev/null >"$pg/server.log" 2>&1 &
  record "POSTGRES_PID=$!:$(started_at $!)"
  local i
  for i in $(seq 1 300); do
    runuser -u postgres -- "$bin/psql" -h "$pg" -p 5432 -U vorlenta -d postgres -Atqc 'SELECT 1' >/dev/null 2>&1 && break
    sleep 0.1
  done
  if ! runuser -u postgres -- "$bin/psql" -h "$pg" -p 5432 -U vorlenta -d postgres -qc 'CREATE DATABASE vorlenta' >/dev/null; then
    say "PostgreSQL did not start:"; tail -n 20 "$pg/server.log" >&2
    false
  fi
  local database="Host=$net.2;Port=5432;Username=vorlenta;Password=$password;Database=vorlenta"
  record "POSTGRES=\"$database\""

  # The server processes: one back-end database, one cluster membership, the same keys, each its own address.
  local signing content store servers=""
  signing=$(secret); content=$(secret); store=$(secret)
  start_host() {
    local k=$1 address="$net.$((10 + $1))"
    host "h$k" "$address"
    mkdir -p "$state/h$k"
    ( cd "$state/h$k" && exec ip netns exec "vl$n-h$k" env \
      Urls="http://$address:$http_port" \
      Vorlenta__DataFolder="$state/h$k" \
      Vorlenta__Database__Provider=Postgres Vorlenta__Database__ConnectionString="$database" \
      Vorlenta__Keys__SessionSigning="$signing" Vorlenta__Keys__ContentSigning="$content" Vorlenta__Keys__SandboxStoreSigning="$store" \
      Vorlenta__Rooms__Clustering=Postgres Vorlenta__Rooms__ClusteringConnectionString="$database" Vorlenta__Rooms__ClusterId=vorlenta \
      Vorlenta__Rooms__AdvertisedAddress="$address" Vorlenta__Rooms__SiloPort=$silo_port Vorlenta__Rooms__GatewayPort=$gateway_port \
      dotnet "$dll" </dev/null >"$state/h$k/server.log" 2>&1 ) &
    record "HOST${k}_PID=$!:$(started_at $!)"
    record "HOST${k}_ADDRESS=$address"
  }
  wait_host() {
    local k=$1 address="$net.$((10 + $1))" id
    id=$(grep "^HOST${k}_PID=" "$state/cluster.env" | cut -d= -f2 || true)
    for i in $(seq 1 900); do
      curl -sf -o /dev/null --max-time 2 "http://$address:$http_port/health" && return 0
      alive "$id" || break
      sleep 0.1
    done
    say "host $k did not come up:"; tail -n 40 "$state/h$k/server.log" >&2
    false
  }
  # The first creates the schema alone; the others then start together.
  start_host 1; wait_host 1
  for k in $(seq 2 "$hosts"); do start_host "$k"; done
  for k in $(seq 2 "$hosts"); do wait_host "$k"; done
  for k in $(seq 1 "$hosts"); do servers="$servers${servers:+,}http://$net.$((10 + k)):$http_port/"; done
  record "SERVERS=$servers"
  record "HOSTS=$hosts"
  trap - ERR
  echo "SERVERS=$servers"
  echo "POSTGRES=$database"
}

# Hosts for load processes on the cluster's bridge: each its own address, so its own range of source ports.
clients() {
  load_state "$1"
  local count=$2 k names=""
  [[ "$count" =~ ^[0-9]+$ ]] && [ "$count" -ge 1 ] && [ "$count" -le 100 ] || { say "clients takes a count from 1 to 100"; exit 2; }
  [ -z "${CLIENTS:-}" ] || { say "$state already has $CLIENTS client hosts"; exit 1; }
  n=${CLAIM##*/} bridge=$BRIDGE
  trap 'say "client hosts failed: taking the cluster down"; down "$state"; exit 1' ERR
  set -E
  for k in $(seq 1 "$count"); do
    host "c$k" "$NET.$((100 + k))"
    names="$names${names:+ }vl$n-c$k"
  done
  record "CLIENTS=$count"
  record "CLIENT_NAMESPACES=\"$names\""
  trap - ERR
  echo "CLIENT_NAMESPACES=$names"
}

link_of() {
  load_state "$1"
  local n=$2
  [[ "$n" =~ ^[0-9]+$ ]] && [ "$n" -ge 1 ] && [ "$n" -le "${HOSTS:-0}" ] || { say "no host $n"; exit 1; }
  echo "vl${CLAIM##*/}h$n"
}

down() {
  load_state "$1"
  local k id
  for k in $(seq 1 "${HOSTS:-9}"); do
    id=$(grep "^HOST${k}_PID=" "$state/cluster.env" | cut -d= -f2 || true)
    [ -n "$id" ] && stop_process "$id" KILL
  done
  # SIGQUIT: PostgreSQL's immediate shutdown; the data goes with the cluster.
  [ -n "${POSTGRES_PID:-}" ] && stop_process "$POSTGRES_PID" QUIT
  local ns
  for ns in ${NAMESPACES:-}; do ip netns del "$ns" 2>/dev/null || say "namespace $ns not removed"; done
  # A namespace takes its end of each pair with it; a link whose namespace was never made goes here.
  local link
  for link in ${LINKS:-}; do ip link show "$link" >/dev/null 2>&1 && ip link del "$link"; done
  [ -n "${BRIDGE:-}" ] && ip link show "$BRIDGE" >/dev/null 2>&1 && ip link del "$BRIDGE"
  rm -rf "$state/pg" "$state"/h[0-9]* "$state/build.log"
  [ -n "${CLAIM:-}" ] && rmdir "$CLAIM" 2>/dev/null
  rm -f "$state/cluster.env"
  rmdir "$state" 2>/dev/null
  return 0
}

case "${1:-}" in
  check)
    why=$(missing)
    if [ -n "$why" ]; then echo "$why"; exit 1; fi
    ;;
  up) [ $# -ge 2 ] || { say "up needs a state folder"; exit 2; }; up "${@:2}" ;;
  clients) [ $# -eq 3 ] || { say "clients needs the state folder and a count"; exit 2; }; clients "$2" "$3" ;;
  down) [ $# -eq 2 ] || { say "down needs the state folder"; exit 2; }; down "$2" ;;
  cut) link=$(link_of "$2" "${3:-}") && ip link set "$link" down ;;
  mend) link=$(link_of "$2" "${3:-}") && ip link set "$link" up ;;
  kill)
    load_state "$2"
    id=$(grep "^HOST${3:-x}_PID=" "$state/cluster.env" | cut -d= -f2 || true)
    [ -n "$id" ] || { say "no host ${3:-}"; exit 1; }
    alive "$id" && kill -KILL "${id%%:*}"
    ;;
  *) sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
