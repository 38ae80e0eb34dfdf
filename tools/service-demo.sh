#!/usr/bin/env bash
# A local demonstration of the service on several machines, all on this one:
#   tools/service-demo.sh start   a throwaway PostgreSQL cluster (initdb into a temporary folder, loopback
#                                 only), two service instances on it and HAProxy in front of them
#   tools/service-demo.sh stop    stops the instances (each finishes its requests first), the balancer and
#                                 the database, in that order, and removes the folder
#   tools/service-demo.sh status  what is running and whether the balancer answers
# Every port can be chosen; unset ones are free ports picked at start (the balancer's is 8080):
#   SOLVENNA_DEMO_PORT             the balancer (default 8080)
#   SOLVENNA_DEMO_STATS_PORT       the balancer's statistics page, loopback only
#   SOLVENNA_DEMO_PG_PORT          PostgreSQL
#   SOLVENNA_DEMO_INSTANCE1_PORT   the first instance
#   SOLVENNA_DEMO_INSTANCE2_PORT   the second instance
# SOLVENNA_DEMO_DIR is the folder (default /tmp/solvenna-demo); SOLVENNA_DEMO_SERVER names a built
# Solvenna.Server.dll to run instead of building one. Reset mail goes through the relay set in
# Solvenna__Server__Smtp__Host (and its Port, UserName, Password, From), passed on to both instances;
# without one each instance drops the messages into its own outbox folder. The instances' drain time on
# stop is Solvenna__Server__ShutdownDrainSeconds (default 30).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
demo="${SOLVENNA_DEMO_DIR:-${TMPDIR:-/tmp}/solvenna-demo}"
port="${SOLVENNA_DEMO_PORT:-8080}"
drain="${Solvenna__Server__ShutdownDrainSeconds:-30}"

pg_bin() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  [ -n "$bin" ] || bin=$(dirname "$(command -v initdb 2>/dev/null || echo /nonexistent/initdb)")
  [ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed: source tools/service-env.sh (or apt-get install postgresql)"; exit 1; }
  echo "$bin"
}

# The database server refuses to run as root; as root it runs as the postgres user.
as_db_user() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

free_port() {
  local p
  for _ in $(seq 1 200); do
    p=$((20000 + RANDOM % 12000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return; fi
  done
  echo "no free port found" >&2; exit 1
}

port_or_free() { # VALUE NAME: the chosen port, checked, or a free one
  if [ -z "$1" ]; then free_port; return; fi
  case "$1" in *[!0-9]*) echo "$2 must be a port number, not \"$1\"" >&2; exit 1 ;; esac
  if (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; then echo "$2: port $1 is taken" >&2; exit 1; fi
  echo "$1"
}

wait_for() { # URL: a bounded number of tries until it answers 200
  for _ in $(seq 1 100); do
    if curl -fsS -o /dev/null "$1" 2>/dev/null; then return 0; fi
    sleep 0.2
  done
  return 1
}

start() {
  if [ -d "$demo" ]; then echo "A demonstration is already set up in $demo; run '$0 stop' first."; exit 1; fi
  command -v haproxy >/dev/null 2>&1 || [ -x /usr/sbin/haproxy ] || { echo "HAProxy is not installed: source tools/service-env.sh"; exit 1; }
  command -v curl >/dev/null 2>&1 || { echo "curl is needed"; exit 1; }
  local bin; bin=$(pg_bin)
  local pgport i1 i2 stats
  port=$(port_or_free "$port" SOLVENNA_DEMO_PORT)
  pgport=$(port_or_free "${SOLVENNA_DEMO_PG_PORT:-}" SOLVENNA_DEMO_PG_PORT)
  i1=$(port_or_free "${SOLVENNA_DEMO_INSTANCE1_PORT:-}" SOLVENNA_DEMO_INSTANCE1_PORT)
  i2=$(port_or_free "${SOLVENNA_DEMO_INSTANCE2_PORT:-}" SOLVENNA_DEMO_INSTANCE2_PORT)
  stats=$(port_or_free "${SOLVENNA_DEMO_STATS_PORT:-}" SOLVENNA_DEMO_STATS_PORT)
  if [ "$(printf '%s\n' "$port" "$pgport" "$i1" "$i2" "$stats" | sort -u | wc -l)" -ne 5 ]; then
    echo "The balancer, statistics, PostgreSQL and instance ports must differ: $port $stats $pgport $i1 $i2"; exit 1
  fi
  local server="${SOLVENNA_DEMO_SERVER:-}"
  if [ -z "$server" ]; then
    echo "Building the service..."
    dotnet build -c Release src/Solvenna.Server -v quiet -nologo >/dev/null
    server="$root/src/Solvenna.Server/bin/Release/net10.0/Solvenna.Server.dll"
  fi
  [ -f "$server" ] || { echo "No server at $server"; exit 1; }

  mkdir -p "$demo"; chmod 700 "$demo"
  local password key
  password=$(head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n')
  key=$(head -c 4096 /dev/urandom | LC_ALL=C tr -dc 'A-Za-z0-9' | cut -c1-47)
  [ "${#key}" -eq 47 ] || { echo "could not make an access key"; exit 1; }
  (umask 077; echo "$key" >"$demo/access-key"; echo "$password" >"$demo/db-password")
  mkdir -p "$demo/pg"
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$demo" "$demo/pg" "$demo/db-password"; fi
  as_db_user "$bin/initdb" -D "$demo/pg/data" -U solvenna --pwfile "$demo/db-password" --auth=scram-sha-256 -E UTF8 --no-locale >"$demo/initdb.log"
  as_db_user "$bin/pg_ctl" -D "$demo/pg/data" -l "$demo/pg/log" -w start \
    -o "-p $pgport -k $demo/pg -c listen_addresses=127.0.0.1" >/dev/null
  echo "$pgport" >"$demo/pg-port"
  as_db_user env PGPASSWORD="$password" "$bin/psql" -h 127.0.0.1 -p "$pgport" -U solvenna -d postgres -qc "CREATE DATABASE solvenna" >/dev/null
  echo "PostgreSQL on 127.0.0.1:$pgport (data in $demo/pg)"

  if [ -z "${Solvenna__Server__Smtp__Host:-}" ]; then
    echo "Warning: no mail server is set (Solvenna__Server__Smtp__Host), so password-reset mail is not sent: each instance"
    echo "  drops it into its own outbox folder ($demo/instance1/outbox, $demo/instance2/outbox)."
  fi
  local database="Host=127.0.0.1;Port=$pgport;Database=solvenna;Username=solvenna;Password=$password"
  local instances=("127.0.0.1:$i1" "127.0.0.1:$i2")
  for n in 1 2; do
    mkdir -p "$demo/instance$n"
    # Identical configuration on every instance: the database (which each must have), the access key,
    # the balancer's address for reset links. The mail relay settings, when set, come from this environment.
    Solvenna__AccessKey="$key" Solvenna__Server__Database="$database" Solvenna__Server__RequireDatabase=true \
      Solvenna__Server__DataDirectory="$demo/instance$n" Solvenna__Server__ShutdownDrainSeconds="$drain" \
      Solvenna__Server__TrustedProxies=127.0.0.1 Solvenna__Server__PublicAddress="http://127.0.0.1:$port/" \
      nohup dotnet "$server" --urls "http://${instances[$((n - 1))]}" >"$demo/instance$n.log" 2>&1 &
    echo $! >"$demo/instance$n.pid"
  done
  for n in 1 2; do
    wait_for "http://${instances[$((n - 1))]}/healthz" || { echo "Instance $n did not start; see $demo/instance$n.log"; stop; exit 1; }
    echo "Instance $n on ${instances[$((n - 1))]} (log $demo/instance$n.log)"
  done
  SOLVENNA_LISTEN="127.0.0.1:$port" SOLVENNA_INSTANCE_1="${instances[0]}" SOLVENNA_INSTANCE_2="${instances[1]}" \
    SOLVENNA_STATS="127.0.0.1:$stats" nohup haproxy -db -f "$root/deploy/haproxy.cfg" >"$demo/haproxy.log" 2>&1 &
  echo $! >"$demo/haproxy.pid"
  echo "$port" >"$demo/port"
  echo "$stats" >"$demo/stats-port"
  wait_for "http://127.0.0.1:$port/healthz" || { echo "HAProxy did not start; see $demo/haproxy.log"; stop; exit 1; }
  echo "HAProxy on 127.0.0.1:$port (request log $demo/haproxy.log, statistics http://127.0.0.1:$stats/stats)"
  echo
  echo "Point the app at it:"
  echo "  Solvenna__BaseAddress=http://127.0.0.1:$port Solvenna__AccessKey=\$(cat $demo/access-key) ./build.sh run"
  echo "Stop everything with: $0 stop"
}

# Ends one process: SIGTERM, then up to SECONDS for it to finish what it is doing, then SIGKILL.
end_process() { # PIDFILE NAME SECONDS
  [ -f "$1" ] || return 0
  local pid; pid=$(cat "$1")
  if ! kill -0 "$pid" 2>/dev/null; then echo "$2: was not running"; return 0; fi
  kill -TERM "$pid" 2>/dev/null || true
  local waited=0
  while kill -0 "$pid" 2>/dev/null && [ "$waited" -lt $(($3 * 10)) ]; do sleep 0.1; waited=$((waited + 1)); done
  if kill -0 "$pid" 2>/dev/null; then
    kill -KILL "$pid" 2>/dev/null || true
    echo "$2: killed, it had not finished within $3 s"
  else
    echo "$2: stopped"
  fi
}

stop() {
  [ -d "$demo" ] || { echo "Nothing to stop."; return 0; }
  # The instances first, both at once: each takes no new connection and finishes the requests it has
  # (the balancer sends the rest to the other, then to none), while the database still answers.
  local n
  for n in 1 2; do end_process "$demo/instance$n.pid" "instance $n" "$((drain + 5))" & done
  wait
  end_process "$demo/haproxy.pid" "balancer" 5
  if [ -f "$demo/pg/data/postmaster.pid" ]; then
    as_db_user "$(pg_bin)/pg_ctl" -D "$demo/pg/data" -m fast -w stop >/dev/null && echo "PostgreSQL: stopped" || echo "PostgreSQL: could not be stopped"
  fi
  rm -rf "$demo"
  echo "Stopped the demonstration and removed $demo."
}

status() {
  [ -d "$demo" ] || { echo "No demonstration is running."; return 0; }
  local f name pgport
  [ -f "$demo/port" ] && port=$(cat "$demo/port")
  pgport=$(cat "$demo/pg-port" 2>/dev/null || echo "?")
  if [ -f "$demo/pg/data/postmaster.pid" ] && as_db_user "$(pg_bin)/pg_ctl" -D "$demo/pg/data" status >/dev/null 2>&1; then
    if as_db_user "$(pg_bin)/pg_isready" -q -h 127.0.0.1 -p "$pgport" -t 2; then
      echo "PostgreSQL: running on 127.0.0.1:$pgport"
    else
      echo "PostgreSQL: running on 127.0.0.1:$pgport but not accepting connections"
    fi
  else
    echo "PostgreSQL: stopped"
  fi
  for f in "$demo"/instance*.pid "$demo"/haproxy.pid; do
    [ -f "$f" ] || continue
    name=$(basename "$f" .pid)
    [ "$name" = haproxy ] && name=balancer || name="instance ${name#instance}"
    if kill -0 "$(cat "$f")" 2>/dev/null; then echo "$name: running"; else echo "$name: stopped"; fi
  done
  local code
  code=$(curl -s -o /dev/null -w '%{http_code}' --max-time 5 "http://127.0.0.1:$port/healthz" 2>/dev/null || true)
  case "$code" in
    200) echo "balancer: healthy on 127.0.0.1:$port" ;;
    000 | "") echo "balancer: not answering on 127.0.0.1:$port" ;;
    *) echo "balancer: answering $code on 127.0.0.1:$port (no instance is ready; see $demo/instance*.log)" ;;
  esac
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  *) echo "usage: $0 start|stop|status"; exit 2 ;;
esac
