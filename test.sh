#!/usr/bin/env bash
# Runs every test project. Installs what a fresh Debian machine lacks when it can.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
command -v xauth >/dev/null 2>&1 || need_pkgs+=(xauth)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1 libgl1-mesa-dri libglx-mesa0)
need_icu=0
ldconfig -p 2>/dev/null | grep -q 'libicuuc.so' || need_icu=1
if [ ${#need_pkgs[@]} -gt 0 ] || [ $need_icu = 1 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq || echo "apt-get update failed; trying the install anyway" >&2
    # ICU's package carries its version in its name (libicu72 on Debian 12, libicu76 on 13).
    if [ $need_icu = 1 ]; then
      icu=$(apt-cache pkgnames libicu 2>/dev/null | grep -E '^libicu[0-9]+$' | sort -V | tail -n 1)
      [ -n "$icu" ] && need_pkgs+=("$icu")
    fi
    echo "Installing: ${need_pkgs[*]}"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null \
      || echo "Could not install ${need_pkgs[*]}; the window tests may fail" >&2
  else
    echo "Missing packages (install them): ${need_pkgs[*]}" >&2
  fi
fi

# No sound card on CI machines: OpenAL's null device keeps the audio path alive.
export ALSOFT_DRIVERS=null
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

dotnet build GameHost.slnx -c Release -nologo -v q

results="$(pwd)/artifacts/test-results"
rm -rf "$results"; mkdir -p "$results"
run_tests() {
  dotnet test GameHost.slnx -c Release --no-build --nologo \
    --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results"
}
status=0
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x800x24" bash -c "$(declare -f run_tests); results='$results'; run_tests" || status=$?
else
  run_tests || status=$?
fi

# One closing line for the whole run, summed over every project's results.
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
  s=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$c")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0})); skipped=$((skipped + ${s:-0}))
done
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
