#!/usr/bin/env bash
# A local demonstration of the service on several machines, all on this one:
#   tools/service-demo.sh start   a throwaway PostgreSQL cluster (initdb into a temporary folder, loopback
#                                 only), two service instances on it and HAProxy in front of them
#   tools/service-demo.sh stop    stops all of them and removes the folder
#   tools/service-demo.sh status  what is running
# The balancer listens on 127.0.0.1:${SOLVENNA_DEMO_PORT:-8080}; the start prints how to point the app at it.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
demo="${SOLVENNA_DEMO_DIR:-${TMPDIR:-/tmp}/solvenna-demo}"
port="${SOLVENNA_DEMO_PORT:-8080}"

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
  echo "Building the service..."
  dotnet build -c Release src/Solvenna.Server -v quiet -nologo >/dev/null
  local server="$root/src/Solvenna.Server/bin/Release/net10.0/Solvenna.Server.dll"

  mkdir -p "$demo"; chmod 700 "$demo"
  local password key pgport
  password=$(head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n')
  key=$(head -c 4096 /dev/urandom | LC_ALL=C tr -dc 'A-Za-z0-9' | cut -c1-47)
  [ "${#key}" -eq 47 ] || { echo "could not make an access key"; exit 1; }
  (umask 077; echo "$key" >"$demo/access-key"; echo "$password" >"$demo/db-password")
  pgport=$(free_port)
  mkdir -p "$demo/pg"
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$demo" "$demo/pg" "$demo/db-password"; fi
  as_db_user "$bin/initdb" -D "$demo/pg/data" -U solvenna --pwfile "$demo/db-password" --auth=scram-sha-256 -E UTF8 --no-locale >"$demo/initdb.log"
  as_db_user "$bin/pg_ctl" -D "$demo/pg/data" -l "$demo/pg/log" -w start \
    -o "-p $pgport -k $demo/pg -c listen_addresses=127.0.0.1" >/dev/null
  as_db_user env PGPASSWORD="$password" "$bin/psql" -h 127.0.0.1 -p "$pgport" -U solvenna -d postgres -qc "CREATE DATABASE solvenna" >/dev/null
  echo "PostgreSQL on 127.0.0.1:$pgport (data in $demo/pg)"

  local database="Host=127.0.0.1;Port=$pgport;Database=solvenna;Username=solvenna;Password=$password"
  local instances=()
  for n in 1 2; do
    local p; p=$(free_port)
    mkdir -p "$demo/instance$n"
    # Identical configuration on every instance: the database, the access key, the outbox for reset mail.
    Solvenna__AccessKey="$key" Solvenna__Server__Database="$database" Solvenna__Server__DataDirectory="$demo/instance$n" \
      Solvenna__Server__TrustedProxies=127.0.0.1 Solvenna__Server__PublicAddress="http://127.0.0.1:$port/" \
      nohup dotnet "$server" --urls "http://127.0.0.1:$p" >"$demo/instance$n.log" 2>&1 &
    echo $! >"$demo/instance$n.pid"
    instances+=("127.0.0.1:$p")
  done
  for n in 1 2; do
    wait_for "http://${instances[$((n - 1))]}/healthz" || { echo "Instance $n did not start; see $demo/instance$n.log"; stop; exit 1; }
    echo "Instance $n on ${instances[$((n - 1))]} (log $demo/instance$n.log)"
  done
  SOLVENNA_LISTEN="127.0.0.1:$port" SOLVENNA_INSTANCE_1="${instances[0]}" SOLVENNA_INSTANCE_2="${instances[1]}" \
    nohup haproxy -db -f "$root/deploy/haproxy.cfg" >"$demo/haproxy.log" 2>&1 &
  echo $! >"$demo/haproxy.pid"
  echo "$port" >"$demo/port"
  wait_for "http://127.0.0.1:$port/healthz" || { echo "HAProxy did not start; see $demo/haproxy.log"; stop; exit 1; }
  echo "HAProxy on 127.0.0.1:$port"
  echo
  echo "Point the app at it:"
  echo "  Solvenna__BaseAddress=http://127.0.0.1:$port Solvenna__AccessKey=\$(cat $demo/access-key) ./build.sh run"
  echo "Stop everything with: $0 stop"
}

stop() {
  [ -d "$demo" ] || { echo "Nothing to stop."; return 0; }
  local f
  for f in "$demo"/haproxy.pid "$demo"/instance*.pid; do
    [ -f "$f" ] || continue
    kill "$(cat "$f")" 2>/dev/null || true
  done
  if [ -f "$demo/pg/data/postmaster.pid" ]; then
    as_db_user "$(pg_bin)/pg_ctl" -D "$demo/pg/data" -m fast -w stop >/dev/null || true
  fi
  rm -rf "$demo"
  echo "Stopped the demonstration and removed $demo."
}

status() {
  [ -d "$demo" ] || { echo "No demonstration is running."; return 0; }
  local f
  [ -f "$demo/port" ] && port=$(cat "$demo/port")
  for f in "$demo"/haproxy.pid "$demo"/instance*.pid; do
    if kill -0 "$(cat "$f")" 2>/dev/null; then echo "$(basename "$f" .pid): running"; else echo "$(basename "$f" .pid): stopped"; fi
  done
  curl -fsS "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && echo "balancer: healthy on 127.0.0.1:$port" || echo "balancer: not answering"
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  *) echo "usage: $0 start|stop|status"; exit 2 ;;
esac
