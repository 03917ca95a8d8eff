#!/usr/bin/env bash
# Builds the game for players: one self-contained executable per platform (no .NET needed on their
# machine) with the content folder beside it, packed as an archive. Prints each build's size and,
# for the build this machine can run, the seconds from start to the first drawn frame.
#
#   scripts/publish.sh [--out DIR] [RID ...]     RIDs: linux-x64, win-x64, osx-arm64, osx-x64 (default: all)
#
# Each platform lands in DIR/<rid>/ (default DIR: artifacts/publish), its archive and the archive's
# SHA-256 checksum beside it. macOS gets an app bundle, DIR/<rid>/MissingPiece.app.
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/publish
rids=()
while (($#)); do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
    *) rids+=("$1"); shift ;;
  esac
done
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild src/App/App.csproj -getProperty:Version -nologo)
echo "publish: Missing Piece $version"
# players read what changed: a release without its entry is not made
if ! grep -qE "^## \[?$(printf '%s' "$version" | sed 's/\./\\./g')\]?( |$)" CHANGELOG.md; then
  echo "publish: CHANGELOG.md has no entry for $version (a line '## $version — date'); add one first" >&2
  exit 2
fi

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64|osx-x64) ;;
    *) echo "publish: unknown platform '$rid' (linux-x64, win-x64, osx-arm64 or osx-x64)" >&2; exit 2 ;;
  esac
  dir="$out/$rid"
  rm -rf "$dir"
  started=$(date +%s.%N)
  # Native Raylib, Skia and HarfBuzz libraries lie beside the executable: unpacked from inside it they
  # would need a writable $HOME (or DOTNET_BUNDLE_EXTRACT_BASE_DIR) before any game code could say so.
  # No trimming: the content binder finds components and fields by reflection, from names in JSON.
  # Ahead-of-time compiled code (ReadyToRun) and no compression inside the file: the first frame comes
  # about a second sooner; the archive is compressed anyway.
  # PlayerBuild leaves the studio's tools (the Authoring assembly and its packages) out.
  # On macOS they lie beside it inside the app bundle, where they can be signed as they lie.
  bin="$dir"; [[ "$rid" == osx-* ]] && bin="$dir/MissingPiece.app/Contents/MacOS"
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained true --nologo -v quiet \
    -p:PlayerBuild=true -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -p:PublishReadyToRun=true \
    -p:DebugType=none -o "$bin"
  # symbol files of the native libraries and the API docs are no use to a player
  find "$bin" -maxdepth 1 \( -name '*.pdb' -o -name '*.xml' \) -delete
  cp -r content "$bin/content"
  exe="$bin/MissingPiece"; [[ "$rid" == win-* ]] && exe="$bin/MissingPiece.exe"
  if [[ "$rid" == osx-* ]]; then
    arch=arm64; [[ "$rid" == osx-x64 ]] && arch=x86_64
    resources="$dir/MissingPiece.app/Contents/Resources"
    mkdir -p "$resources"
    cp packaging/macos/MissingPiece.icns "$resources/"
    cp content/fonts/OFL.txt "$resources/FONT-LICENSE.txt"
    minos=$(python3 scripts/mac_bundle.py minos "$bin" "$arch")
    sed -e "s/@VERSION@/$version/g" -e "s/@MINOS@/$minos/g" packaging/macos/Info.plist > "$dir/MissingPiece.app/Contents/Info.plist"
    # it can't be started here: its layout and every binary's architecture are checked instead
    python3 scripts/mac_bundle.py check "$dir/MissingPiece.app" "$arch"
  else
    cp content/fonts/OFL.txt "$dir/FONT-LICENSE.txt"
  fi
  name="missing-piece-$version-$rid"
  rm -f "$out/$name".{tar.gz,zip}{,.sha256}
  # the archive unpacks into a folder named like itself, so two versions unpacked side by side never mix
  if [[ "$rid" == win-* ]]; then
    python3 - "$out/$name.zip" "$dir" "$name" <<'PY'
import os, sys, zipfile
archive, folder, top = sys.argv[1:]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for root, _, files in os.walk(folder):
        for f in sorted(files):
            path = os.path.join(root, f)
            z.write(path, os.path.join(top, os.path.relpath(path, folder)))
PY
    archive="$out/$name.zip"
  else
    tar -czf "$out/$name.tar.gz" -C "$out" --transform "s,^$rid,$name," "$rid"
    archive="$out/$name.tar.gz"
  fi
  # a checksum beside each archive, in sha256sum's format: sha256sum -c NAME.sha256
  (cd "$out" && sha256sum "$(basename "$archive")" > "$(basename "$archive").sha256")
  took=$(echo "$(date +%s.%N) - $started" | bc)
  printf 'publish: %s: %s (%d bytes), archive %s (%d bytes), built in %.0f s\n' \
    "$rid" "$exe" "$(stat -c %s "$exe")" "$archive" "$(stat -c %s "$archive")" "$took"

  if [[ "$rid" == linux-x64 && "$(uname -s)" == Linux ]]; then
    data=$(mktemp -d)
    # its own unpacking folder, so the first pass measures a player's real first start
    export DOTNET_BUNDLE_EXTRACT_BASE_DIR="$data/unpacked"
    run=()
    [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null && run=(xvfb-run -a -s "-screen 0 1280x1024x24")
    if [[ -n "${DISPLAY:-}" || ${#run[@]} -gt 0 ]]; then
      for pass in first again; do
        rm -rf "$data/$pass"
        # a later start has the graphics check of the first behind it (see GraphicsCheck)
        [[ $pass == again ]] && mkdir -p "$data/again" && cp "$data/first/graphics-check.txt" "$data/again/" 2>/dev/null || true
        "${run[@]}" "$exe" --data-dir "$data/$pass" --screenshot "$data/$pass/first.png" --frames 1 >/dev/null 2>&1 || true
        ms=$(grep -o 'first frame drawn [0-9]* ms' "$data/$pass/missing-piece.log" 2>/dev/null | grep -o '[0-9]*' || true)
        if [[ -n "$ms" ]]; then
          label="first start (checks the graphics)"; [[ $pass == again ]] && label="later starts"
          printf 'publish: %s: first frame drawn %.2f s after start, %s\n' "$rid" "$(echo "$ms / 1000" | bc -l)" "$label"
        else
          echo "publish: $rid: the build did not draw a frame; see $data/$pass/missing-piece.log" >&2
          exit 1
        fi
      done
    fi
    rm -rf "$data"
    unset DOTNET_BUNDLE_EXTRACT_BASE_DIR
  fi
done
