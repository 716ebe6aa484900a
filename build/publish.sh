#!/usr/bin/env bash
# Makes the player packages in artifacts/, each holding the game with its embedded server, its platform's Raylib
# library, the fonts it ships (fonts/) and the licences (licenses/), and nothing else. The linux-x64 package is one native program compiled ahead of time (NativeAOT, set in
# src/Tessel.Desktop's project): no JIT compiler and no assemblies at run time, so it starts sooner and keeps less
# memory at rest. Native compilation needs the target's own system and linker, so the Windows and macOS packages,
# made here on Linux, are self-contained ReadyToRun instead (their assemblies carry precompiled code beside the IL),
# trimmed to what the game reaches (the project sets that; a trim warning fails the publish).
# "server" makes the standalone reference server for linux-x64 instead, also compiled ahead of time: a folder and
# archive tessel-server-VERSION-linux-x64 an operator unpacks and runs (the program, its appsettings.json and the
# SQLite library); `dotnet run --project src/Tessel.Server` stays the way to run it while developing.
#   bash build/publish.sh                 all four: linux-x64, win-x64, osx-arm64, osx-x64
#   bash build/publish.sh linux-x64       just the ones named
#   bash build/publish.sh server          the native standalone server
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
out=$PWD/artifacts
stage=$out/stage
rm -rf "$stage"
mkdir -p "$stage"

# The icon is drawn by the game's own sprite code; only the game's packages carry it.
if [ "${rids[*]}" != server ]; then
  dotnet build src/Tessel.Desktop -c Release -v quiet -nologo >/dev/null
  dotnet src/Tessel.Desktop/bin/Release/net10.0/tessel.dll icon --out "$stage/icon" >/dev/null
fi

# Zips keeping Unix modes (so the programs stay executable after unpacking on macOS and Linux).
zip_folder() { # zip_folder <folder> <zip>; the folder is stored under its own name
  python3 - "$1" "$2" <<'PY'
import os, sys, zipfile
src, dest = sys.argv[1], sys.argv[2]
base = os.path.dirname(os.path.abspath(src))
with zipfile.ZipFile(dest, "w", zipfile.ZIP_DEFLATED) as z:
    for root, dirs, files in os.walk(src):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(root, name)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, base))
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as f:
                z.writestr(info, f.read())
PY
}

publish() { # publish <rid> <folder> [extra msbuild properties...]; PROJECT picks another project than the game
  local rid=$1 folder=$2
  shift 2
  local precompiled=(-p:PublishReadyToRun=true)
  if [ "$rid" = linux-x64 ]; then precompiled=(); fi
  # Quiet unless it fails: then the errors (a trim or AOT warning among them) are shown.
  local log
  log=$(mktemp)
  dotnet publish "${PROJECT:-src/Tessel.Desktop}" -c Release -r "$rid" --self-contained -nologo -v quiet \
    "${precompiled[@]}" -p:DebugType=none -p:DebugSymbols=false -o "$folder" "$@" >"$log" 2>&1 \
    || { grep -E "error|warning" "$log" >&2 || cat "$log" >&2; rm -f "$log"; exit 1; }
  rm -f "$log"
  find "$folder" -name '*.pdb' -delete
  # The runtime's reader of Windows symbol files: with no .pdb in the package nothing loads it.
  rm -f "$folder/Microsoft.DiaSymReader.Native.amd64.dll" "$folder/Microsoft.DiaSymReader.Native.arm64.dll"
  # The game reaches no PostgreSQL: once the store is a project of its own (the game's server project no longer
  # names Npgsql) only the standalone server may carry it.
  if [ -z "${PROJECT:-}" ] && [ -n "$(find "$folder" -iname 'Npgsql*' | head -n 1)" ]; then
    if grep -q '"Npgsql"' src/Tessel.Server/Tessel.Server.csproj; then
      echo "publish.sh: note: $rid still carries Npgsql (the embedded server's project references it)" >&2
    else
      echo "publish.sh: $rid carries Npgsql, which the game never loads" >&2; exit 1
    fi
  fi
}

# Tessel's licence and the notices of what ships, in every package (the fonts bring their own licence in fonts/).
licenses() { # licenses <folder>
  mkdir -p "$1/licenses"
  cp LICENSE THIRD-PARTY-NOTICES.md build/package/notices/* "$1/licenses/"
}

for rid in "${rids[@]}"; do
  name=tessel-$version-$rid
  [ "$rid" != server ] || name=tessel-server-$version-linux-x64
  echo "package: $name"
  case $rid in
    server)
      # The trim and AOT warnings fail the build (TreatWarningsAsErrors), so a published server has none.
      dir=$stage/server/$name
      PROJECT=src/Tessel.Server publish linux-x64 "$dir" -p:TesselNativeServer=true
      # Static web assets: the server serves none. Native symbols, should the build write them, stay out too.
      rm -f "$dir/Tessel.Server.staticwebassets.endpoints.json" "$dir"/*.dbg
      licenses "$dir"
      # The service unit, for an operator to copy to /etc/systemd/system (docs/SERVER.md).
      cp build/server/tessel-server.service "$dir/"
      tar -C "$stage/server" -czf "$out/$name.tar.gz" "$name"
      ;;
    linux-*)
      dir=$stage/$rid/$name
      publish "$rid" "$dir"
      # Native symbols left in obj/ by a publish without -p:DebugType=none would be copied in: they stay out.
      rm -f "$dir"/*.dbg
      mkdir -p "$dir/icons"
      cp "$stage"/icon/tessel-*.png "$dir/icons/"
      install -m 755 build/package/install.sh build/package/uninstall.sh "$dir/"
      licenses "$dir"
      # The release date is the last commit's, so two builds of one commit make the same file.
      sed "s/@VERSION@/$version/g; s/@DATE@/$(git log -1 --format=%cs 2>/dev/null || date -u +%F)/g" \
        build/package/tessel.metainfo.xml.in > "$dir/org.tesselgame.Tessel.metainfo.xml"
      tar -C "$stage/$rid" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      dir=$stage/$rid/$name
      publish "$rid" "$dir" -p:TesselIcon="$stage/icon/tessel.ico"
      cp "$stage/icon/tessel.ico" "$dir/"
      licenses "$dir"
      rm -f "$out/$name.zip"
      zip_folder "$dir" "$out/$name.zip"
      ;;
    osx-*)
      app=$stage/$rid/Tessel.app
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$stage/icon/tessel.icns" "$app/Contents/Resources/"
      licenses "$app/Contents/Resources"
      sed "s/@VERSION@/$version/g" build/package/Info.plist.in > "$app/Contents/Info.plist"
      rm -f "$out/$name.zip"
      zip_folder "$app" "$out/$name.zip"
      ;;
    *) echo "publish.sh: no package recipe for $rid" >&2; exit 2 ;;
  esac
done
rm -rf "$stage"
ls -l "$out"
