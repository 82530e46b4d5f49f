#!/usr/bin/env bash
# Three server processes on loopback in cluster mode, one PostgreSQL for their membership and accounts, and the
# benchmarks' cluster-check driving them with the real client library: one sign-in per account across the three,
# then server 2 killed with SIGKILL while a player is signed in there. Stops everything it started.
#
#   scripts/cluster-demo.sh
#
# ZENTROVA_CLUSTER_POSTGRES: a full Npgsql connection string of a database to use instead of a throwaway server
#   (give a password through PGPASSWORD or ~/.pgpass, not in the string: the string is on the servers' command lines).
# ZENTROVA_CLUSTER_PORT: the first of the three HTTP ports (default 5081, so 5081, 5082, 5083).
set -u
cd "$(dirname "$0")/.."

base_port=${ZENTROVA_CLUSTER_PORT:-5081}
work=$(mktemp -d /tmp/zentrova-cluster.XXXXXX)
pids=()
pg_dir=""
as_postgres=()
pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }

stop_all() {
  for pid in "${pids[@]}"; do
    kill "$pid" 2>/dev/null
  done
  # The servers leave the cluster and close their sessions; one that has not ended after 30 s is killed.
  for _ in $(seq 1 60); do
    alive=0
    for pid in "${pids[@]}"; do
      kill -0 "$pid" 2>/dev/null && alive=1
    done
    [ "$alive" = 0 ] && break
    sleep 0.5
  done
  for pid in "${pids[@]}"; do
    kill -9 "$pid" 2>/dev/null
  done
  pids=()
  if [ -n "$pg_dir" ]; then
    "${as_postgres[@]}" "$(pg_bin)/pg_ctl" -D "$pg_dir/data" -m fast stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
    pg_dir=""
  fi
  rm -rf "$work"
}
trap stop_all EXIT
trap 'exit 130' INT TERM

fail() {
  echo "cluster-demo: $*" >&2
  for log in "$work"/server*.log; do
    [ -f "$log" ] && { echo "--- last lines of $(basename "$log")" >&2; tail -n 15 "$log" >&2; }
  done
  exit 1
}

# PostgreSQL: Debian's, as a throwaway cluster in a folder of its own reached only through its socket there.
if [ -n "${ZENTROVA_CLUSTER_POSTGRES:-}" ]; then
  store=$ZENTROVA_CLUSTER_POSTGRES
  echo "PostgreSQL: the one ZENTROVA_CLUSTER_POSTGRES names"
else
  [ -n "$(pg_bin)" ] || fail "no PostgreSQL in /usr/lib/postgresql (apt-get install postgresql), or set ZENTROVA_CLUSTER_POSTGRES"
  pg_dir=$(mktemp -d /tmp/zentrova-cluster-pg.XXXXXX)
  if [ "$(id -u)" = "0" ]; then
    # The server refuses to run as root.
    chown postgres: "$pg_dir"
    as_postgres=(runuser -u postgres --)
  fi
  chmod 700 "$pg_dir"
  "${as_postgres[@]}" "$(pg_bin)/initdb" -D "$pg_dir/data" -A trust -U postgres -E UTF8 --no-sync >"$work/initdb.log" 2>&1 \
    && "${as_postgres[@]}" "$(pg_bin)/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w \
      -o "-k $pg_dir -p 5432 -c listen_addresses= -c fsync=off" start >/dev/null 2>&1 \
    && "${as_postgres[@]}" "$(pg_bin)/createdb" -h "$pg_dir" -U postgres zentrova_cluster >/dev/null 2>&1 \
    || fail "could not start PostgreSQL: $(tail -n 3 "$work/initdb.log" "$pg_dir/server.log" 2>/dev/null)"
  store="Host=$pg_dir;Username=postgres;Database=zentrova_cluster"
  echo "PostgreSQL $("$(pg_bin)/postgres" --version | awk '{print $3}') started in $pg_dir (socket only)"
fi

echo "building (Release) ..."
dotnet build -c Release bench/Zentrova.Benchmarks/Zentrova.Benchmarks.csproj -v q -nologo >"$work/build.log" 2>&1 \
  || { tail -n 20 "$work/build.log"; fail "build failed"; }
server_dll=src/Zentrova.Server/bin/Release/net10.0/Zentrova.Server.dll
check_dll=bench/Zentrova.Benchmarks/bin/Release/net10.0/Zentrova.Benchmarks.dll

# Passwords are stored encrypted with the account key, so every server must hold the same one.
(umask 077 && head -c 32 /dev/urandom | base64 >"$work/account.key")
# A cluster id of this run's own, so rows an earlier run left in a given database play no part.
cluster_id="demo-$(date +%s)-$$"

urls=()
for i in 1 2 3; do
  port=$((base_port + i - 1))
  urls+=("http://127.0.0.1:$port")
  mkdir -p "$work/data$i"
  dotnet "$server_dll" --cluster --urls "http://127.0.0.1:$port" \
    --Zentrova:Accounts:ConnectionString="$store" --Zentrova:Cluster:ConnectionString="$store" \
    --Zentrova:Cluster:ClusterId="$cluster_id" --Zentrova:DataDirectory="$work/data$i" \
    --Zentrova:AccountKeyPath="$work/account.key" >"$work/server$i.log" 2>&1 &
  pids+=($!)
  # Out of the shell's job table, so the kill the check does is not reported as a job that died.
  disown $!
  echo "server $i: pid ${pids[$((i - 1))]}, http://127.0.0.1:$port"
done

psql_store() {
  # psql takes libpq's key=value form; the three settings the demo's strings use are mapped here.
  local conninfo
  conninfo=$(echo "$store" | tr ';' '\n' | sed -n -e 's/^Host=/host=/Ip' -e 's/^Username=/user=/Ip' -e 's/^Database=/dbname=/Ip' -e 's/^Port=/port=/Ip' | tr '\n' ' ')
  psql "$conninfo" -X -q -t -A -v ON_ERROR_STOP=1 -v cluster="$cluster_id" "$@"
}

echo "waiting until the three servers answer and see each other as active ..."
for attempt in $(seq 1 120); do
  answering=0
  for url in "${urls[@]}"; do
    curl -fsS -m 2 "$url/ping" >/dev/null 2>&1 && answering=$((answering + 1))
  done
  for pid in "${pids[@]}"; do
    kill -0 "$pid" 2>/dev/null || fail "server pid $pid ended at start"
  done
  active=$(echo "SELECT count(*) FROM cluster_members WHERE cluster_id = :'cluster' AND status = 3" | psql_store 2>/dev/null || echo 0)
  if [ "$answering" = 3 ] && [ "$active" = 3 ]; then
    break
  fi
  [ "$attempt" = 120 ] && fail "after 60 s: $answering of 3 servers answer, $active of 3 active in the membership table"
  sleep 0.5
done
echo "cluster $cluster_id: 3 servers answer, membership table:"
echo "SELECT address, status, proxy_port FROM cluster_members WHERE cluster_id = :'cluster' ORDER BY address" | psql_store | sed 's/^/  /'

dotnet "$check_dll" cluster-check --servers "$(IFS=,; echo "${urls[*]}")" --pids "$(IFS=,; echo "${pids[*]}")" --store "$store"
status=$?

echo "membership table after the check:"
echo "SELECT address, status FROM cluster_members WHERE cluster_id = :'cluster' ORDER BY address" | psql_store | sed 's/^/  /'
exit $status
