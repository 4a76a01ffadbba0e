#!/usr/bin/env bash
# Builds the linux-x64 game archive, unpacks it into a fresh folder and starts the packaged binary: a headless
# computer match to its end, and a screenshot under Xvfb. Also checks the server's systemd unit. A release that
# cannot start fails here. Ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD

passed=0
failed=0
started=$SECONDS
ok() { echo "release: ok    $1"; passed=$((passed + 1)); }
bad() { echo "release: FAIL  $1"; failed=$((failed + 1)); [ -n "${2:-}" ] && [ -f "$2" ] && tail -n 20 "$2" | sed 's/^/    /'; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
log=$work/log

t=$SECONDS
if bash scripts/publish.sh --out "$work/dist" game linux-x64 > "$log" 2>&1; then
  ok "linux-x64 archive built ($((SECONDS - t)) s): $(grep -o '([^)]*)$' "$log" | tail -n 1)"
else
  bad "linux-x64 archive built" "$log"
fi

archive=$(ls "$work"/dist/zorvik-*-linux-x64.tar.gz 2>/dev/null | head -n 1)
unpacked=$work/fresh
mkdir -p "$unpacked"
if [ -n "$archive" ] && tar -xzf "$archive" -C "$unpacked"; then
  app=$(ls -d "$unpacked"/zorvik-*-linux-x64 | head -n 1)
  missing=()
  for f in Zorvik libraylib.so assets/fonts/DejaVuSans.ttf assets/fonts/LICENSE-DejaVu.txt LICENSE.txt \
           THIRD-PARTY-NOTICES.txt README.txt zorvik.desktop zorvik.png install-desktop-entry.sh; do
    [ -e "$app/$f" ] || missing+=("$f")
  done
  [ -x "$app/Zorvik" ] || missing+=("Zorvik (executable bit)")
  if [ ${#missing[@]} -eq 0 ]; then ok "archive holds the game, its libraries, assets, licences and desktop entry"
  else bad "archive is missing: ${missing[*]}"; fi
else
  bad "archive unpacks"
  app=""
fi

if [ -n "$app" ]; then
  # The packaged game with its own data folder, nothing from the build tree on its way.
  t=$SECONDS
  if (cd "$work" && timeout 300 "$app/Zorvik" --headless --match computer --players 4 --autoplay --seed 1 --exit-on-end \
        --data "$work/headless-data" > "$work/headless.out" 2>&1) && grep -q '^winner: ' "$work/headless.out"; then
    ok "packaged binary plays a headless computer match to its end ($((SECONDS - t)) s): $(grep '^winner: ' "$work/headless.out")"
  else
    bad "packaged binary plays a headless computer match to its end" "$work/headless.out"
  fi

  # The menu entry the archive's script writes names the unpacked binary and passes the desktop-entry rules.
  menu=$work/menu
  if XDG_DATA_HOME=$menu sh "$app/install-desktop-entry.sh" > "$work/menu.out" 2>&1 \
      && entry=$menu/applications/zorvik.desktop && grep -qx "Exec=\"$app/Zorvik\"" "$entry" \
      && { ! command -v desktop-file-validate >/dev/null 2>&1 || desktop-file-validate "$entry" >> "$work/menu.out" 2>&1; }; then
    ok "install-desktop-entry.sh writes a valid menu entry for the unpacked game"
  else
    bad "install-desktop-entry.sh writes a valid menu entry for the unpacked game" "$work/menu.out"
  fi

  t=$SECONDS
  shot=$work/packaged.png
  if command -v xvfb-run >/dev/null 2>&1; then
    if (cd "$work" && timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" "$app/Zorvik" --screenshot "$shot" --frames 90 \
          --data "$work/window-data" > "$work/window.out" 2>&1) \
        && [ "$(head -c 8 "$shot" 2>/dev/null | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ] \
        && [ "$(stat -c %s "$shot")" -gt 10000 ]; then
      ok "packaged binary opens a window under Xvfb and writes a screenshot ($((SECONDS - t)) s, $(stat -c %s "$shot") bytes)"
      [ -n "${ZORVIK_SCREENSHOTS:-}" ] && mkdir -p "$ZORVIK_SCREENSHOTS" && cp "$shot" "$ZORVIK_SCREENSHOTS/packaged-linux-x64.png"
    else
      bad "packaged binary opens a window under Xvfb and writes a screenshot" "$work/window.out"
    fi
  else
    bad "packaged binary opens a window under Xvfb (xvfb-run is not installed)"
  fi
fi

# systemd reads the unit as it would on a server; the binary path is one this machine has.
if command -v systemd-analyze >/dev/null 2>&1; then
  unit=$work/zorvik-server@5080.service
  sed -e 's|^ExecStart=/opt/zorvik-server/Zorvik.Server|ExecStart=/bin/true|' -e 's|^WorkingDirectory=.*|WorkingDirectory=/|' \
    deploy/zorvik-server@.service > "$unit"
  if systemd-analyze verify "$unit" > "$work/verify.out" 2>&1 && ! grep -q . "$work/verify.out"; then
    ok "systemd-analyze verify deploy/zorvik-server@.service"
  else
    bad "systemd-analyze verify deploy/zorvik-server@.service" "$work/verify.out"
  fi
else
  bad "systemd-analyze verify (systemd-analyze is not installed)"
fi

echo "release checks took $((SECONDS - started)) s"
echo "${passed} passed, ${failed} failed"
[ "$failed" -eq 0 ]
