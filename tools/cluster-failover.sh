#!/usr/bin/env bash
# A load run across a cluster of two servers, one killed outright midway: a throwaway Redis and PostgreSQL on
# loopback, two servers clustered through them, an online-bots swarm against each, `kill -9` of the first after
# KILL_AFTER seconds. Prints each swarm's figures, how long the survivor took to take over the lost server's
# battles, and the store's counts: every match begun must have its result ("lost results: 0").
# Usage: bash tools/cluster-failover.sh [CLIENTS_PER_SERVER=200] [SECONDS=60] [KILL_AFTER=20]
set -euo pipefail
cd "$(dirname "$0")/.."
clients=${1:-200}
seconds=${2:-60}
kill_after=${3:-20}

work=$(mktemp -d /tmp/warhold-failover-XXXX)
chmod 755 "$work"
pids=()
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  as_pg "$pg_bin/pg_ctl" -D "$work/pg" -m fast -w stop >/dev/null 2>&1 || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/Warhold.Server -c Release -v q --nologo >/dev/null
dotnet build src/Warhold.Desktop -c Release -v q --nologo >/dev/null

redis_port=$(free_port)
redis-server --port "$redis_port" --bind 127.0.0.1 --save '' --appendonly no >"$work/redis.log" 2>&1 &
pids+=($!)
pg_port=$(free_port)
mkdir -p "$work/pg"
[ "$(id -u)" = 0 ] && chown postgres:postgres "$work/pg"
as_pg "$pg_bin/initdb" -D "$work/pg" -U postgres -A trust -E UTF8 --no-sync >/dev/null
as_pg "$pg_bin/pg_ctl" -D "$work/pg" -l "$work/pg/log" -w -o "-p $pg_port -k $work/pg -c listen_addresses=127.0.0.1 -c fsync=off" start >/dev/null
db="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"

start_server() {
  local name=$1
  mkdir -p "$work/$name"
  # The first server makes the cluster's certificate in its data folder; the second is given the same file.
  dotnet src/Warhold.Server/bin/Release/net10.0/Warhold.Server.dll --port 0 --data-dir "$work/$name" --loopback-only --exempt-loopback \
    --db "$db" --cluster "127.0.0.1:$redis_port" ${2:+--cluster-certificate "$2"} >"$work/$name.log" 2>&1 &
  pids+=($!)
  echo $! >"$work/$name.pid"
  for _ in $(seq 1 300); do
    grep -q "listening on port" "$work/$name.log" && break
    sleep 0.1
  done
  grep -o "listening on port [0-9]*" "$work/$name.log" | grep -o "[0-9]*$"
}
port_a=$(start_server a)
port_b=$(start_server b "$work/a/cluster-certificate.pfx")
echo "servers: a on $port_a, b on $port_b (Redis $redis_port, PostgreSQL $pg_port)"

swarm() {
  dotnet src/Warhold.Desktop/bin/Release/net10.0/Warhold.Desktop.dll online-bots --server "127.0.0.1:$1" --clients "$clients" --seconds "$seconds" \
    --certificate "$work/$2/server-certificate.pem" --seed "$3" --json >"$work/swarm-$2.out" 2>&1 || true
}
swarm "$port_a" a 1 &
swarm_a=$!
swarm "$port_b" b 2 &
swarm_b=$!
sleep "$kill_after"
kill -9 "$(cat "$work/a.pid")"
killed=$(date +%s.%N)
echo "killed server a after ${kill_after} s"
for _ in $(seq 1 300); do
  grep -q "was declared lost" "$work/b.log" && break
  sleep 0.1
done
declared=$(date +%s.%N)
echo "server a declared lost by b after $(python3 -c "print(round($declared - $killed, 1))") s"
wait "$swarm_a" "$swarm_b"
grep -o "server .* was lost: .*" "$work/b.log" | head -1 || echo "server b did not take over"
echo "swarm against a (killed): $(tail -1 "$work/swarm-a.out")"
echo "swarm against b (survivor): $(tail -1 "$work/swarm-b.out")"
echo "survivor memory: $(grep VmHWM /proc/"$(cat "$work/b.pid")"/status | tr -s ' \t' ' ')"
# A stopping server decides and stores the battles still in play before it exits.
kill -TERM "$(cat "$work/b.pid")"
for _ in $(seq 1 600); do kill -0 "$(cat "$work/b.pid")" 2>/dev/null || break; sleep 0.1; done
stats=$(dotnet src/Warhold.Server/bin/Release/net10.0/Warhold.Server.dll stats --db "$db" --json)
echo "store: $stats"
python3 - "$stats" <<'PY'
import json, sys
s = json.loads(sys.argv[1])
print(f"lost results: {s['matches'] - s['results']}")
sys.exit(0 if s['matches'] == s['results'] else 1)
PY
