#!/usr/bin/env bash
# Builds the release archives into dist/ (or --out DIR):
#   zorvik-VERSION-RID.tar.gz|.zip     the game, self-contained and ReadyToRun, for linux-x64, win-x64, osx-arm64
#   zorvik-server-VERSION-portable.tar.gz   the server for any machine with the ASP.NET Core 10 runtime
#   zorvik-server-VERSION-linux-x64.tar.gz  the server, self-contained and ReadyToRun
# usage: scripts/publish.sh [--out DIR] [game [RID ...]] [server]    (no target: everything)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

out=dist
game_rids=()
want_game=0
want_server=0
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    game) want_game=1; shift
          while [ $# -gt 0 ] && [[ "$1" != --* ]] && [ "$1" != server ]; do game_rids+=("$1"); shift; done ;;
    server) want_server=1; shift ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
if [ "$want_game" -eq 0 ] && [ "$want_server" -eq 0 ]; then want_game=1; want_server=1; fi
[ ${#game_rids[@]} -eq 0 ] && game_rids=(linux-x64 win-x64 osx-arm64)

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

# Release builds carry no symbols, no XML docs and no translations of the framework's own messages.
publish_flags=(-c Release -nologo -v q -p:DebugType=none -p:GenerateDocumentationFile=false -p:SatelliteResourceLanguages=en)

# THIRD-PARTY-NOTICES.txt for a published folder: every package its deps.json names, with the licence its
# package declares; licence files a package ships are copied beside it, and the runtime's own notices too.
write_notices() {
  local stage=$1 deps=$2
  local notices="$stage/THIRD-PARTY-NOTICES.txt"
  mkdir -p "$stage/licenses"
  {
    echo "Zorvik $version ships the following third-party software. Each keeps its own licence."
    echo
    echo "Fonts: DejaVu Sans (assets/fonts/LICENSE-DejaVu.txt)."
    echo "raylib (native library inside the Raylib-cs package): zlib licence."
    echo
  } > "$notices"
  local pack id ver
  for pack in $(grep -o '"runtimepack\.[^"/]*/[^"]*"' "$deps" | tr -d '"' | sort -u); do
    id=${pack#runtimepack.}; ver=${id#*/}; id=${id%/*}
    echo "$id $ver: MIT (licenses/$id-LICENSE.txt, licenses/$id-THIRD-PARTY-NOTICES.txt)" >> "$notices"
    local dir="$packages/${id,,}/$ver"
    for f in "$dir"/LICENSE.* "$dir"/LICENSE.txt; do [ -f "$f" ] && cp "$f" "$stage/licenses/$id-LICENSE.txt"; done
    for f in "$dir"/THIRD-PARTY-NOTICES.*; do [ -f "$f" ] && cp "$f" "$stage/licenses/$id-THIRD-PARTY-NOTICES.txt"; done
  done
  local entry nuspec licence url
  for entry in $(grep -B1 '"type": "package"' "$deps" | grep -o '"[^"]*/[^"]*": {' | tr -d '":{ ' | sort -u); do
    id=${entry%/*}; ver=${entry#*/}
    nuspec=$(ls "$packages/${id,,}/$ver/"*.nuspec 2>/dev/null | head -n 1 || true)
    licence="see the package"; url=""
    if [ -n "$nuspec" ]; then
      if grep -q '<license type="expression">' "$nuspec"; then
        licence=$(sed -n 's:.*<license type="expression">\(.*\)</license>.*:\1:p' "$nuspec" | head -n 1)
      elif grep -q '<license type="file">' "$nuspec"; then
        local file
        file=$(sed -n 's:.*<license type="file">\(.*\)</license>.*:\1:p' "$nuspec" | head -n 1)
        cp "$packages/${id,,}/$ver/$file" "$stage/licenses/$id-$(basename "$file")" 2>/dev/null || true
        licence="licenses/$id-$(basename "$file")"
      fi
      url=$(sed -n 's:.*<projectUrl>\(.*\)</projectUrl>.*:\1:p' "$nuspec" | head -n 1)
    fi
    echo "$id $ver: $licence${url:+ ($url)}" >> "$notices"
  done
}

readme() { # template rid dest
  sed -e "s|@VERSION@|$version|g" -e "s|@RID@|$2|g" "$1" > "$3"
}

archive() { # folder-name-under-work
  local name=$1
  if [[ "$name" == *win-* ]]; then
    (cd "$work" && rm -f "$out/$name.zip" && zip -q -r -9 "$out/$name.zip" "$name")
    echo "$out/$name.zip"
  else
    (cd "$work" && tar -czf "$out/$name.tar.gz" --owner=0 --group=0 "$name")
    echo "$out/$name.tar.gz"
  fi
}

size_of() { du -h "$1" | cut -f1; }

le32() { printf '\\x%02x\\x%02x\\x%02x\\x%02x' $(($1 & 255)) $((($1 >> 8) & 255)) $((($1 >> 16) & 255)) $((($1 >> 24) & 255)); }

# A Windows icon holding one 256 px PNG (the form Windows reads since Vista): header, one directory entry, the PNG.
png_to_ico() { # png ico
  local size
  size=$(stat -c %s "$1")
  { printf '\x00\x00\x01\x00\x01\x00\x00\x00\x00\x00\x01\x00\x20\x00'; printf "$(le32 "$size")"; printf "$(le32 22)"; cat "$1"; } > "$2"
}

if [ "$want_game" -eq 1 ]; then
  icon="$work/zorvik.png"
  dotnet run -c Release --project bench/Zorvik.Bench -- art --icon "$icon" >/dev/null
  dotnet run -c Release --no-build --project bench/Zorvik.Bench -- art --icon "$work/zorvik-256.png" --size 256 >/dev/null
  png_to_ico "$work/zorvik-256.png" "$work/zorvik.ico"
  for rid in "${game_rids[@]}"; do
    name="zorvik-$version-$rid"
    stage="$work/$name"
    extra=()
    [[ "$rid" == win-* ]] && extra=(-p:ApplicationIcon="$work/zorvik.ico")
    dotnet publish src/Zorvik.App -r "$rid" --self-contained -p:PublishReadyToRun=true "${publish_flags[@]}" "${extra[@]}" -o "$stage"
    # The game carries the server as a library; the server's own launcher and its start files are not used.
    rm -f "$stage/Zorvik.Server" "$stage/Zorvik.Server.exe" "$stage/Zorvik.Server.deps.json" "$stage/Zorvik.Server.runtimeconfig.json"
    cp LICENSE "$stage/LICENSE.txt"
    readme packaging/README-game.txt "$rid" "$stage/README.txt"
    write_notices "$stage" "$stage/Zorvik.deps.json"
    if [[ "$rid" == linux-* ]]; then
      cp packaging/linux/zorvik.desktop "$icon" "$stage/"
      install -m 0755 packaging/linux/install-desktop-entry.sh "$stage/"
    fi
    file=$(archive "$name")
    echo "game $rid: $file ($(size_of "$file"), $(du -sh "$stage" | cut -f1) unpacked)"
  done
fi

server_archive() { # name, how it starts (for its README), publish options...
  local name=$1 start=$2
  shift 2
  local stage="$work/$name"
  dotnet publish src/Zorvik.Server "$@" "${publish_flags[@]}" -o "$stage"
  cp LICENSE "$stage/LICENSE.txt"
  readme packaging/README-server.txt "$start" "$stage/README.txt"
  write_notices "$stage" "$stage/Zorvik.Server.deps.json"
  mkdir -p "$stage/deploy" && cp deploy/* "$stage/deploy/"
  local file
  file=$(archive "$name")
  echo "server: $file ($(size_of "$file"))"
}

if [ "$want_server" -eq 1 ]; then
  server_archive "zorvik-server-$version-portable" "portable: dotnet Zorvik.Server.dll" --no-self-contained -p:UseAppHost=false
  server_archive "zorvik-server-$version-linux-x64" "linux-x64: ./Zorvik.Server" -r linux-x64 --self-contained -p:PublishReadyToRun=true
fi
