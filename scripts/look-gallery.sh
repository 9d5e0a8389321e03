#!/usr/bin/env bash
# Makes the look gallery (docs/look/*.png): one picture of every screen and phase, taken by the game itself in
# its real window on the manual clock. Needs an X server or Xvfb (xvfb-run), as the window tests do.
#   bash scripts/look-gallery.sh [OUT_FOLDER]      (default docs/look)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/look}"
mkdir -p "$out"
dotnet build tests/Brightward.Desktop.Tests -c Release -v q -nologo
dll="tests/Brightward.Desktop.Tests/bin/Release/net10.0/Brightward.Desktop.Tests.dll"
log=$(mktemp)
trap 'rm -f "$log"' EXIT
for run in session ricochet; do
  if ! xvfb-run -a -s "-screen 0 1280x1100x24" dotnet "$dll" look "$run" "$out" > "$log" 2>&1; then
    grep -v '^ALSA lib' "$log" >&2 || true
    echo "look-gallery: the $run run failed" >&2
    exit 1
  fi
  grep '^look:' "$log" || true
done
echo "look-gallery: pictures in $out"
