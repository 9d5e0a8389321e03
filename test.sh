#!/usr/bin/env bash
# Installs what the tests need (when it can), restores, builds and runs every test project.
# Window tests run under Xvfb; without Xvfb they report themselves skipped.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=(xvfb xauth xdotool imagemagick libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxss1 libxfixes3 libxrender1 dbus)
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

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Brightward.slnx
dotnet build Brightward.slnx --no-restore -c Release -v q -nologo

status=0
results=$(mktemp -d)
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  echo "== $name"
  if ! dotnet test "$proj" --no-build -c Release --logger "console;verbosity=minimal" --logger "trx;LogFileName=$name.trx" --results-directory "$results" ; then
    status=1
  fi
done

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
