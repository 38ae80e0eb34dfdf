#!/usr/bin/env bash
# Service figures under an external load generator: wrk (Debian's package, installed when missing) in its
# own process against the service in Release with server GC, each on cores of their own. References on
# the same Kestrel: a fixed text from memory (the reference the goals are read against: a short one, and
# one as long as the reply with 100 shares), and a static file of the same size as the function's reply.
#   tools/bench-service.sh [RUNS]    RUNS rounds of every comparison (default 3); prints one table per round
# The machine may be busy with other work that comes and goes: the figures compared with each other are
# measured in turns, one second each (SOLVENNA_BENCH_SECONDS turns per figure, default 5), so a burst of
# other work falls on all of them alike.
# The remembered-user check is measured twice: as the instance answers it from memory (the same account
# every request, all cache hits) and read from the database every time (a second server in the same
# process on the same data, with its memory of answers off; 2000 accounts in turn, each request a miss),
# the path of an app's one check per start.
# Last, how long after a change is confirmed by one instance another one still holds its old answer.
# Needs PostgreSQL and HAProxy for the second half (source tools/service-env.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
runs="${1:-3}"
seconds="${SOLVENNA_BENCH_SECONDS:-5}"
cores=$(nproc)
work="$(mktemp -d /tmp/solvenna-bench-XXXXXX)"
pids=()

if ! command -v wrk >/dev/null 2>&1; then
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null
  $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends wrk >/dev/null
fi

cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  if [ -n "${pg_data:-}" ]; then as_db_user "$pg_bin/pg_ctl" -D "$pg_data" -m immediate -w stop >/dev/null 2>&1 || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

as_db_user() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

# The service and wrk get cores of their own, so neither measures the other's work.
server_cores="0-$((cores / 2 - 1))"
wrk_cores="$((cores / 2))-$((cores / 2 + 3))"

dotnet build -c Release bench/Solvenna.Benchmarks -v quiet -nologo >/dev/null
host="$root/bench/Solvenna.Benchmarks/bin/Release/net10.0/Solvenna.Benchmarks.dll"

cat >"$work/post.lua" <<'LUA'
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
local f = assert(io.open(os.getenv("BODY_FILE"), "r"))
wrk.body = f:read("*a")
f:close()
LUA

# The same, each request with the next body of a file of one body a line (each thread 500 lines on).
cat >"$work/cycle.lua" <<'LUA'
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
local bodies = {}
for line in io.lines(os.getenv("BODY_FILE")) do bodies[#bodies + 1] = line end
local at = 0
local threads = 0
function setup(thread)
  thread:set("first", threads * 500)
  threads = threads + 1
end
function init(args)
  at = first % #bodies
end
function request()
  at = at % #bodies + 1
  return wrk.format(nil, nil, nil, bodies[at])
end
LUA

# start_host NAME STORE PORT CORES [ITERATIONS] FOLDER [MISS_PORT]: a host process that serves until its
# stdin closes; with MISS_PORT also the server whose checks always read the database.
start_host() {
  local name=$1 store=$2 port=$3 on=$4 iterations=${5:-1000}
  mkfifo "$work/$name.in"
  DOTNET_gcServer=1 taskset -c "$on" dotnet "$host" serve "$store" "$port" "$work/$6" "$iterations" ${7:+"$7"} \
    <"$work/$name.in" >"$work/$name.out" 2>&1 &
  pids+=($!)
  exec {fd}>"$work/$name.in"
  eval "fd_$name=$fd"
  for _ in $(seq 1 600); do grep -q ready "$work/$name.out" 2>/dev/null && return 0; sleep 0.1; done
  echo "host $name did not start:"; cat "$work/$name.out"; exit 1
}

# rate URL [BODY_FILE] [CONNECTIONS] [SECONDS]: requests per second of one wrk run
rate() {
  local url=$1 body=${2:-} connections=${3:-64} duration=${4:-$seconds} out
  if [ -n "$body" ]; then
    local script=post.lua; [ "${body%.lines}" != "$body" ] && script=cycle.lua
    out=$(BODY_FILE="$body" taskset -c "$wrk_cores" wrk -t4 -c"$connections" -d"${duration}s" -s "$work/$script" "$url")
  else
    out=$(taskset -c "$wrk_cores" wrk -t4 -c"$connections" -d"${duration}s" "$url")
  fi
  if grep -q "Non-2xx" <<<"$out"; then echo "wrk saw failed replies from $url:" >&2; echo "$out" >&2; exit 1; fi
  awk '/Requests\/sec/ {print $2}' <<<"$out"
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

# The request figures of one store: name=url|body|connections lines.
figures() { # PORT FOLDER MISS_PORT
  local base="http://127.0.0.1:$1" miss="http://127.0.0.1:$3" functions
  functions=$(cat "$work/$2/functions.path")
  echo "text=$base/bench/text|"
  echo "static0=$base/wp-content/uploads/audio/reply-zero.txt|"
  echo "valid0=$base$functions""getValidUser|$work/$2/validuser-zero.body"
  echo "text100=$base/bench/text-many|"
  echo "static100=$base/wp-content/uploads/audio/reply-many.txt|"
  echo "valid100=$base$functions""getValidUser|$work/$2/validuser-many.body"
  echo "static5=$base/wp-content/uploads/audio/five.mp4||8"
  echo "audio5=$base$(cat "$work/$2/download.path")||8"
  echo "miss0=$miss$functions""getValidUser|$work/$2/validusers.lines"
  echo "missone0=$miss$functions""getValidUser|$work/$2/validuser-zero.body"
  echo "miss100=$miss$functions""getValidUser|$work/$2/validuser-many.body"
}

add() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", a + b }'; }
mean() { awk -v a="$1" -v n="$2" 'BEGIN { printf "%.1f", a / n }'; }

# One round: every figure of both stores in turns of one second.
measure_round() {
  declare -A sum=()
  local turn store i line name url body connections
  for turn in $(seq 1 "$seconds"); do
    for i in 0 1; do
      store=${stores[$i]}
      kill -CONT "${pids[$i]}"
      while IFS= read -r line; do
        name=${line%%=*}; line=${line#*=}; url=${line%%|*}; line=${line#*|}; body=${line%%|*}; connections=${line#*|}
        [ "$connections" = "$line" ] && connections=64
        sum[$store.$name]=$(add "${sum[$store.$name]:-0}" "$(rate "$url" "$body" "$connections" 1)")
      done < <(figures "${ports[$i]}" "$store" "${miss_ports[$i]}")
      kill -STOP "${pids[$i]}"
    done
  done
  local misses=""
  for i in 0 1; do
    store=${stores[$i]}
    local text static0 valid0 text100 static100 valid100 static5 audio5 miss0 missone0 miss100
    for name in text static0 valid0 text100 static100 valid100 static5 audio5 miss0 missone0 miss100; do
      eval "$name=$(mean "${sum[$store.$name]}" "$seconds")"
    done
    printf "| %-10s | %7.0f | %7.0f | %7.0f | %5s | %5s | %7.0f | %7.0f | %7.0f | %5s | %5s | %5s | %6.0f | %6.0f | %5s |\n" \
      "$store" "$text" "$static0" "$valid0" "$(ratio "$static0" "$valid0")" "$(ratio "$text" "$valid0")" \
      "$text100" "$static100" "$valid100" "$(ratio "$static100" "$valid100")" "$(ratio "$text100" "$valid100")" \
      "$(ratio "$valid0" "$valid100")" "$static5" "$audio5" "$(ratio "$static5" "$audio5")"
    eval "valid0_$store=$valid0; audio5_$store=$audio5; miss0_$store=$miss0"
    misses+=$(printf "| %-10s | %7.0f | %7.0f | %7.0f | %5s | %5s | %7.0f | %5s | %5s | %7.0f | %7.0f | %7.0f | %5s | %5s | %5s |" \
      "$store" "$text" "$static0" "$miss0" "$(ratio "$text" "$miss0")" "$(ratio "$static0" "$miss0")" "$missone0" "$(ratio "$text" "$missone0")" "$(ratio "$static0" "$missone0")" \
      "$text100" "$static100" "$miss100" "$(ratio "$text100" "$miss100")" "$(ratio "$static100" "$miss100")" "$(ratio "$missone0" "$miss100")")$'\n'
  done
  echo "Read from the database every time (cache misses; 2000 accounts in turn, or the one account); the reference is the fixed text, the static file a second one"
  echo "| store      |    text | stat. 0 | miss 0  | ×text | ×stat | miss 1a | ×text | ×stat | text100 | stat100 | mis.100 | ×text | ×stat | 0/100 |"
  printf "%s" "$misses"
}

# PostgreSQL: a throwaway cluster on loopback for the second store.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$pg_bin/initdb" ] || { echo "PostgreSQL is not installed: source tools/service-env.sh"; exit 1; }
mkdir -p "$work/pg"; echo "bench" >"$work/pg/pw"
if [ "$(id -u)" -eq 0 ]; then chown -R postgres "$work/pg"; chmod 755 "$work"; fi
pg_data="$work/pg/data"
as_db_user "$pg_bin/initdb" -D "$pg_data" -U solvenna --pwfile "$work/pg/pw" --auth=scram-sha-256 -E UTF8 --no-locale >/dev/null
pg_port=$((20000 + RANDOM % 12000))
# The database gets the cores left over, as it would have a machine of its own.
as_db_user taskset -c "$((cores / 2 + 4))-$((cores - 2))" "$pg_bin/pg_ctl" -D "$pg_data" -l "$work/pg/log" -w start \
  -o "-p $pg_port -k $work/pg -c listen_addresses=127.0.0.1 -c max_connections=300" >/dev/null
as_db_user env PGPASSWORD=bench "$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U solvenna -d postgres -qc "CREATE DATABASE bench" -c "CREATE DATABASE benchlb" -c "CREATE DATABASE benchwin" >/dev/null
pg="Host=127.0.0.1;Port=$pg_port;Database=bench;Username=solvenna;Password=bench"

p1=$((20000 + RANDOM % 12000)); p2=$((p1 + 1)); m1=$((p1 + 2)); m2=$((p1 + 3))
mkdir -p "$work/sqlite" "$work/postgres"
start_host sqlite sqlite "$p1" "$server_cores" 1000 sqlite "$m1"
start_host postgres "$pg" "$p2" "$server_cores" 1000 postgres "$m2"
stores=(sqlite postgres); ports=("$p1" "$p2"); miss_ports=("$m1" "$m2")
# Warm-up of each host, then only one host runs at a time: the other waits, stopped, so both get the same cores.
for i in 1 0; do
  while IFS= read -r line; do
    line=${line#*=}; url=${line%%|*}; line=${line#*|}; body=${line%%|*}
    rate "$url" "$body" 64 1 >/dev/null
  done < <(figures "${ports[$i]}" "${stores[$i]}" "${miss_ports[$i]}")
  kill -STOP "${pids[$i]}"
done

echo "Service figures: $cores cores, service on cores $server_cores, wrk on cores $wrk_cores, PostgreSQL on cores $((cores / 2 + 4))-$((cores - 2)) (4 threads, 64 connections; 8 for 5 MB), ${seconds} turns of 1 s per figure"
for round in $(seq 1 "$runs"); do
  echo
  echo "Round $round (requests/s; ratios are reference / function; the reference is the fixed text from memory, the static file a second one)"
  echo "| store      |    text | stat. 0 | valid 0 | ×stat | ×text | text100 | stat100 | val.100 | ×stat | ×text | 0/100 | 5MB st | 5MB au | ×stat |"
  measure_round
  echo "PostgreSQL against SQLite (SQLite rate / PostgreSQL rate): getValidUser $(ratio "$valid0_sqlite" "$valid0_postgres") (from memory), $(ratio "$miss0_sqlite" "$miss0_postgres") (from the database, 2000 accounts), 5 MB downloadAudio $(ratio "$audio5_sqlite" "$audio5_postgres")"
done
kill -CONT "${pids[0]}" "${pids[1]}"
eval "exec ${fd_sqlite}>&- ${fd_postgres}>&-"
wait "${pids[0]}" "${pids[1]}" 2>/dev/null || true
pids=()

# One instance against two behind HAProxy, PostgreSQL underneath; each instance has four cores of its own,
# as it would have a machine of its own. Sign-in hashes with the deployed 600 000 iterations.
lb=$((20000 + RANDOM % 12000)); i1=$((lb + 1)); i2=$((lb + 2))
mkdir -p "$work/lb"
pglb="${pg/Database=bench;/Database=benchlb;}"
start_host one "$pglb" "$i1" "0-3" 600000 lb
start_host two "$pglb" "$i2" "4-7" 600000 lb
balance() { # PORT INSTANCE_2_ADDRESS: HAProxy on its own core, the same configuration
  SOLVENNA_LISTEN="127.0.0.1:$1" SOLVENNA_INSTANCE_1="127.0.0.1:$i1" SOLVENNA_INSTANCE_2="$2" SOLVENNA_STATS="127.0.0.1:$(($1 + 10))" \
    taskset -c "$((cores - 1))" haproxy -db -f "$root/deploy/haproxy.cfg" >"$work/haproxy-$1.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 100); do curl -fsS -o /dev/null "http://127.0.0.1:$1/healthz" 2>/dev/null && return 0; sleep 0.1; done
  echo "HAProxy did not start"; cat "$work/haproxy-$1.log"; exit 1
}
# For one instance both "server" lines name the first one: the same balancer path. Both balancers run,
# and the figures go to them in turns: sign-in in turns of 5 s (a hash takes a third of a second, so
# shorter turns would count too few), the remembered-user check in turns of 1 s.
lb2=$((lb + 3))
balance "$lb" "127.0.0.1:$i1"
balance "$lb2" "127.0.0.1:$i2"
functions=$(cat "$work/lb/functions.path")
login_turns=3
echo
echo "Behind HAProxy (PostgreSQL; each instance on 4 cores of its own; requests/s; sign-in in $login_turns turns of 5 s, getValidUser and 5 MB downloadAudio (8 connections) in $seconds turns of 1 s)"
echo "| round | sign-in, 1 | sign-in, 2 | × | getValidUser, 1 | getValidUser, 2 | × | 5 MB downloadAudio, 1 | 5 MB downloadAudio, 2 | × |"
for round in $(seq 1 "$runs"); do
  login1=0; login2=0; valid1=0; valid2=0; audio1=0; audio2=0
  for turn in $(seq 1 "$login_turns"); do
    login1=$(add "$login1" "$(rate "http://127.0.0.1:$lb$functions""getLogin" "$work/lb/login.body" 16 5)")
    login2=$(add "$login2" "$(rate "http://127.0.0.1:$lb2$functions""getLogin" "$work/lb/login.body" 16 5)")
  done
  for turn in $(seq 1 "$seconds"); do
    valid1=$(add "$valid1" "$(rate "http://127.0.0.1:$lb$functions""getValidUser" "$work/lb/validuser-zero.body" 64 1)")
    valid2=$(add "$valid2" "$(rate "http://127.0.0.1:$lb2$functions""getValidUser" "$work/lb/validuser-zero.body" 64 1)")
    audio1=$(add "$audio1" "$(rate "http://127.0.0.1:$lb$(cat "$work/lb/download.path")" "" 8 1)")
    audio2=$(add "$audio2" "$(rate "http://127.0.0.1:$lb2$(cat "$work/lb/download.path")" "" 8 1)")
  done
  login1=$(mean "$login1" "$login_turns"); login2=$(mean "$login2" "$login_turns")
  valid1=$(mean "$valid1" "$seconds"); valid2=$(mean "$valid2" "$seconds")
  audio1=$(mean "$audio1" "$seconds"); audio2=$(mean "$audio2" "$seconds")
  printf "| %d | %.1f | %.1f | %s | %.0f | %.0f | %s | %.0f | %.0f | %s |\n" "$round" "$login1" "$login2" "$(ratio "$login2" "$login1")" \
    "$valid1" "$valid2" "$(ratio "$valid2" "$valid1")" "$audio1" "$audio2" "$(ratio "$audio2" "$audio1")"
done
eval "exec ${fd_one}>&- ${fd_two}>&-"

# Two instances in one process on cores of their own; the writer's reply is the confirmation a client sees.
echo
echo "Another instance's window (PostgreSQL; 500 account changes a round)"
pgwin="${pg/Database=bench;/Database=benchwin;}"
for round in $(seq 1 "$runs"); do
  printf "| %d | " "$round"
  taskset -c "$server_cores" dotnet "$host" window "$pgwin" 500
done
