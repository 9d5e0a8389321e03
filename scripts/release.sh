#!/usr/bin/env bash
# Builds the participant bundles: a self-contained game per operating system, with the study's settings,
# zipped (tar.gz for Linux) into artifacts/release/ with SHA256SUMS beside them.
#
#   bash scripts/release.sh [--settings FILE] [--rid RID]... [--out DIR]
#
# --settings  the study's settings file (default scripts/study-settings.json), shipped as appsettings.json
# --rid       build only these runtime identifiers (default: win-x64 osx-arm64 osx-x64 linux-x64)
# --out       where the archives go (default artifacts/release)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

settings=scripts/study-settings.json
out=artifacts/release
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --settings) settings=$2; shift 2 ;;
    --rid) rids+=("$2"); shift 2 ;;
    --out) out=$2; shift 2 ;;
    *) echo "release.sh: unknown argument $1" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(win-x64 osx-arm64 osx-x64 linux-x64)
for r in "${rids[@]}"; do
  case "$r" in win-x64|osx-arm64|osx-x64|linux-x64) ;; *) echo "release.sh: unsupported runtime $r" >&2; exit 2 ;; esac
done
[ -f "$settings" ] || { echo "release.sh: settings file $settings not found" >&2; exit 2; }
settings=$(cd "$(dirname "$settings")" && pwd)/$(basename "$settings")
case "$out" in /*) ;; *) out=$root/$out ;; esac

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
desktop=src/Brightward.Desktop/Brightward.Desktop.csproj
version=$(dotnet msbuild "$desktop" -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "release.sh: no version in Directory.Build.props" >&2; exit 1; }
echo "release.sh: Brightward $version for ${rids[*]}"

# The output folder may hold other files: only this command's own archives are replaced there.
mkdir -p "$out"
rm -f "$out"/Brightward-*.zip "$out"/Brightward-*.tar.gz "$out"/SHA256SUMS
work=$(mktemp -d "${TMPDIR:-/tmp}/brightward-release.XXXXXX")
trap 'rm -rf "$work"' EXIT

# The icon of every bundle, rendered from our own SVG art.
dotnet run --project scripts/IconMaker -c Release -v q -- assets/logo.svg "$work/icon" >/dev/null

publish() { # rid folder
  local rid=$1 dir=$2 start=$SECONDS
  # ReadyToRun, composite (set in Directory.Build.props): a quicker start for a bundle about a quarter larger.
  # No trimming: Myra and System.Text.Json need reflection.
  dotnet publish "$desktop" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -p:BrightwardIcon="$work/icon/Brightward.ico" -o "$dir" -nologo -v q -clp:ErrorsOnly
  # The local services run inside the game; their own executable would only confuse a participant.
  rm -f "$dir"/Brightward.DevServices "$dir"/Brightward.DevServices.exe \
        "$dir"/Brightward.DevServices.deps.json "$dir"/Brightward.DevServices.runtimeconfig.json
  # Native debug symbols are large and of no use to a participant; our own symbols give line numbers in the log.
  find "$dir" -maxdepth 1 -name '*.pdb' ! -name 'Brightward*.pdb' -delete
  [ ! -d "$dir/runtimes" ] || { echo "release.sh: $rid bundle carries other platforms' native libraries" >&2; exit 1; }
  cp "$settings" "$dir/appsettings.json"
  echo "release.sh: published $rid in $((SECONDS - start)) s"
}

info_plist() { # version
  cat <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Brightward</string>
  <key>CFBundleExecutable</key><string>Brightward</string>
  <key>CFBundleIconFile</key><string>Brightward.icns</string>
  <key>CFBundleIdentifier</key><string>org.brightward.game</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Brightward</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$1</string>
  <key>CFBundleVersion</key><string>$1</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.games</string>
  <key>LSMinimumSystemVersion</key><string>14.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
}

desktop_entry() {
  # Started from the unpacked folder: %k is this file's own path, so the game beside it is found wherever the
  # folder was unpacked. Quoting follows the desktop entry rules (double quotes, \\ before " and $).
  cat <<'ENTRY'
[Desktop Entry]
Type=Application
Version=1.0
Name=Brightward
Comment=Attention training game of the study
Exec=sh -c "exec \\"\\$(dirname \\"\\$0\\")/Brightward\\"" %k
Icon=brightward
Terminal=false
Categories=Game;
StartupNotify=true
ENTRY
}

for rid in "${rids[@]}"; do
  stage=$work/$rid
  mkdir -p "$stage"
  case "$rid" in
    win-x64)
      name=Brightward-$version-win-x64
      publish "$rid" "$stage/$name"
      (cd "$stage" && zip -qry "$out/$name.zip" "$name")
      ;;
    osx-*)
      name=Brightward-$version-$rid
      app=$stage/Brightward.app
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$work/icon/Brightward.icns" "$app/Contents/Resources/"
      info_plist "$version" > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      chmod +x "$app/Contents/MacOS/Brightward"
      (cd "$stage" && zip -qry "$out/$name.zip" Brightward.app)
      ;;
    linux-x64)
      name=Brightward-$version-linux-x64
      publish "$rid" "$stage/$name"
      cp "$work/icon/icon.png" "$stage/$name/brightward.png"
      desktop_entry > "$stage/$name/Brightward.desktop"
      chmod +x "$stage/$name/Brightward" "$stage/$name/Brightward.desktop"
      tar -C "$stage" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
      ;;
  esac
done

(cd "$out" && shopt -s nullglob && archives=(Brightward-*.zip Brightward-*.tar.gz) && sha256sum -- "${archives[@]}" > SHA256SUMS)
echo "release.sh: bundles in $out:"
(cd "$out" && ls -l)
