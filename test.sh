#!/usr/bin/env bash
# Installs what the tests need (when it can), restores, builds and runs every test project.
# Window tests run under Xvfb; without Xvfb they report themselves skipped.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=(xvfb xauth xdotool imagemagick libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxss1 libxfixes3 libxrender1 dbus zip unzip)
missing=()
for p in "${need_pkgs[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null || true
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || echo "test.sh: some packages could not be installed; window tests may be skipped"
  else
    echo "test.sh: missing Debian packages (install them as root for the window tests): ${missing[*]}"
  fi
fi

# The dashboard's browser tests drive the system Chromium through Playwright (its own browser download is not used).
if ! command -v chromium >/dev/null 2>&1 && ! command -v chromium-browser >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing chromium"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null || true
    apt-get install -y -qq --no-install-recommends chromium fonts-dejavu-core >/dev/null || echo "test.sh: chromium could not be installed; the dashboard's browser tests will fail"
  else
    echo "test.sh: chromium is missing (install it as root, or set BRIGHTWARD_CHROMIUM); the dashboard's browser tests will fail"
  fi
fi

# PostgreSQL for the storage and API tests: a throw-away cluster in a temporary folder on a free loopback port,
# stopped when this script ends, however it ends. Installed through apt when root and missing.
pg_status=0
pg_dir=""
pg_bin=""
pg_as() { if [ "$(id -u)" = "0" ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pg_stop() {
  if [ -n "$pg_dir" ] && [ -f "$pg_dir/data/postmaster.pid" ]; then
    pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
  fi
  [ -n "$pg_dir" ] && rm -rf "$pg_dir"
  return 0
}
trap pg_stop EXIT
pg_find() { pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1); [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ]; }
if ! pg_find && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
  echo "test.sh: installing postgresql"
  export DEBIAN_FRONTEND=noninteractive
  # No default cluster: the tests make their own, and nothing should keep running after them.
  mkdir -p /etc/postgresql-common && echo "create_main_cluster = false" > /etc/postgresql-common/createcluster.conf
  apt-get update -qq >/dev/null || true
  apt-get install -y -qq --no-install-recommends postgresql >/dev/null || echo "test.sh: postgresql could not be installed"
fi
if pg_find; then
  pg_dir=$(mktemp -d)
  [ "$(id -u)" = "0" ] && chown postgres "$pg_dir"
  # A port below the kernel's ephemeral range (outgoing connections take those), and another one if it was taken
  # after all: a port can be in use without anything accepting on it.
  pg_started=""
  if pg_as "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U brightward >"$pg_dir/initdb.log" 2>&1; then
    for _ in $(seq 1 8); do
      pg_port=$((15000 + RANDOM % 17000))
      if (exec 3<>/dev/tcp/127.0.0.1/$pg_port) 2>/dev/null; then continue; fi
      if pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=300" -l "$pg_dir/log" -w start >/dev/null 2>&1; then
        pg_started=1; break
      fi
    done
  fi
  if [ -n "$pg_started" ] \
     && "$pg_bin/psql" -q -h 127.0.0.1 -p "$pg_port" -U brightward -d postgres -c "create database brightward_tests" >/dev/null; then
    export BRIGHTWARD_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=brightward;Database=brightward_tests"
    echo "test.sh: PostgreSQL $("$pg_bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$pg_port for the storage tests"
  else
    echo "test.sh: PostgreSQL did not start:"; cat "$pg_dir/initdb.log" "$pg_dir/log" 2>/dev/null | tail -20
    pg_status=1
  fi
else
  echo "test.sh: PostgreSQL is not installed (run as root to install it); its storage tests are skipped"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Brightward.slnx
dotnet build Brightward.slnx --no-restore -c Release -v q -nologo

status=0
results=$(mktemp -d)

# The release bundles are made once here and shared by the release tests (publishing four runtimes is slow).
release_out="$results/release"
release_start=$SECONDS
if bash scripts/release.sh --out "$release_out" > "$results/release.log" 2>&1; then
  export BRIGHTWARD_RELEASE_DIR="$release_out"
  grep "published" "$results/release.log" || true
  echo "test.sh: release bundles made in $((SECONDS - release_start)) s"
else
  echo "test.sh: scripts/release.sh failed:"; tail -40 "$results/release.log"; status=1
fi
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  # Shared helpers (tests/Brightward.TestSupport) are a library the test projects reference, not tests.
  grep -q "<IsTestProject>true</IsTestProject>" "$proj" || continue
  echo "== $name"
  if ! dotnet test "$proj" --no-build -c Release --logger "console;verbosity=minimal" --logger "trx;LogFileName=$name.trx" --results-directory "$results" ; then
    status=1
  fi
done

# The storage and API suites once more with every host on PostgreSQL (the cluster tests above already use it).
if [ -n "${BRIGHTWARD_TEST_POSTGRES:-}" ]; then
  echo "== Brightward.DevServices.Tests on PostgreSQL"
  if ! BRIGHTWARD_TEST_STORAGE=postgres dotnet test tests/Brightward.DevServices.Tests/Brightward.DevServices.Tests.csproj --no-build -c Release \
      --filter "(FullyQualifiedName~.Study.|FullyQualifiedName~.UserPool.|FullyQualifiedName~.Storage.)&Storage!=SqliteFiles" \
      --logger "console;verbosity=minimal" --logger "trx;LogFileName=Brightward.DevServices.Tests.postgres.trx" --results-directory "$results"; then
    status=1
  fi
fi
[ $pg_status = 0 ] || status=1

# One closing line over all projects.
passed=0; failed=0; skipped=0
for t in "$results"/*.trx; do
  [ -f "$t" ] || continue
  c=$(grep -o '<Counters [^>]*' "$t" | head -1)
  get() { echo "$c" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  passed=$((passed + $(get passed))); failed=$((failed + $(get failed) + $(get error)))
  # Skipped tests are counted as total minus executed.
  skipped=$((skipped + $(get total) - $(get executed)))
done
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
