#!/usr/bin/env bash
# Builds the solution and runs every test project, then prints one closing line:
# "N passed, N failed, N skipped". Run as root on a fresh Debian machine it first installs the
# packages the window tests need, the C compiler that builds the Lua memory limit's allocator, npm for
# the debugger's client tests (and lua-check for the scripts' lint, nginx for the static web server
# tests); run as any other user it
# names the ones that are missing (without luacheck the lint test is skipped, without nginx the static
# web server tests are).
set -uo pipefail
cd "$(dirname "$0")"

results="$(pwd)/artifacts/test-results"
passed=0; failed=0; skipped=0

# The closing line, whatever happened before it: summed over every project's results file.
summary() {
  local f c p x s
  for f in "$results"/*.trx; do
    [ -f "$f" ] || continue
    c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c")
    x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
    s=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$c")
    passed=$((passed + ${p:-0})); failed=$((failed + ${x:-0})); skipped=$((skipped + ${s:-0}))
  done
  echo "$passed passed, $failed failed, $skipped skipped"
}
rm -rf "$results"; mkdir -p "$results"
trap summary EXIT

# --- Packages -------------------------------------------------------------------------------------
# Checked with dpkg-query, which any user may run (ldconfig is not on a normal user's PATH).
installed() { dpkg-query -W -f='${Status}\n' "$1" 2>/dev/null | grep -q '^install ok installed$'; }
# ICU carries its version in the package name (libicu72 on Debian 12, libicu76 on 13): any one will do.
icu_installed() { dpkg-query -W -f='${Package} ${Status}\n' 'libicu[0-9]*' 2>/dev/null | grep -qE '^libicu[0-9]+ install ok installed$'; }

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  # gcc and libc6-dev: the build compiles src/Lua/Native/lua_budget.c (a test checks it is in use).
  # xdotool: the window tests click as a user's mouse does, through the X server.
  for pkg in xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 xdotool gcc libc6-dev; do
    installed "$pkg" || missing+=("$pkg")
  done
  icu_installed || missing+=(libicu)
  # node and npm: the debugger's tests run an independent debug adapter client (installed below with npm ci).
  command -v npm >/dev/null 2>&1 || missing+=(npm)
  # Optional: the Lua lint test runs luacheck when it is there and is skipped otherwise.
  installed lua-check || missing+=(lua-check)
  # Optional: the static web server tests run nginx (any of Debian's nginx packages) as the current user.
  { command -v nginx || [ -x /usr/sbin/nginx ]; } >/dev/null 2>&1 || missing+=(nginx)
else
  echo "No dpkg-query here: not checking packages (the tests need Xvfb, xauth, Mesa's OpenGL, xdotool, ICU and a C compiler; luacheck and nginx are optional)."
fi

apt_log="$(pwd)/artifacts/apt.log"
# One line per apt step; the whole output goes to artifacts/apt.log and its end is shown when a step fails.
apt_step() {
  local what=$1; shift
  echo "apt: $what"
  if ! DEBIAN_FRONTEND=noninteractive "$@" >>"$apt_log" 2>&1; then
    echo "apt: that failed; the end of $apt_log:" >&2
    tail -n 15 "$apt_log" >&2
    return 1
  fi
}

# Names the ICU package apt knows (the newest) in place of the "libicu" placeholder, else Debian 12's.
resolve_icu() {
  [[ " ${missing[*]} " == *" libicu "* ]] || return 0
  local icu pkg pkgs=()
  icu=$(apt-cache pkgnames libicu 2>/dev/null | grep -E '^libicu[0-9]+$' | sort -V | tail -n 1)
  for pkg in "${missing[@]}"; do [ "$pkg" = libicu ] || pkgs+=("$pkg"); done
  missing=("${pkgs[@]}" "${icu:-libicu72}")
}

if [ ${#missing[@]} -eq 0 ]; then
  command -v dpkg-query >/dev/null 2>&1 && echo "Packages: Xvfb, xauth, Mesa's OpenGL, xdotool, ICU, gcc, luacheck and nginx are installed."
elif [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
  : >"$apt_log"
  apt_step "updating the package lists" apt-get update || echo "apt: trying the install with the lists there are" >&2
  resolve_icu
  # Installing nginx would start the system's own server on port 80; the tests start their own. Where no
  # policy says otherwise, one denies service starts for the install (Debian's policy-rc.d convention).
  policy=""
  if [ ! -e /usr/sbin/policy-rc.d ]; then
    policy=/usr/sbin/policy-rc.d
    printf '#!/bin/sh\nexit 101\n' >"$policy" && chmod +x "$policy"
  fi
  apt_step "installing ${missing[*]} (a minute or two on a fresh machine)" \
    apt-get install -y --no-install-recommends "${missing[@]}" \
    || echo "Could not install ${missing[*]}; the window tests may fail." >&2
  [ -n "$policy" ] && rm -f "$policy"
else
  resolve_icu
  echo "Missing packages: ${missing[*]}. Install them as root, then run this again:" >&2
  echo "  sudo apt-get install --no-install-recommends ${missing[*]}" >&2
fi

# The debugger tests drive the game with an independent debug adapter client run by node; its package
# comes from the npm registry at the version the lock file names.
dap_client=tests/Dap.Client
if command -v npm >/dev/null 2>&1; then
  echo "npm: installing the debug client's packages ($dap_client)"
  if ! (cd "$dap_client" && npm ci --no-audit --no-fund --loglevel=error >/dev/null); then
    echo "npm ci failed in $dap_client: the debugger's client tests will fail." >&2
  fi
else
  echo "No npm here: the debugger's client tests will fail (install node 20 and npm)." >&2
fi

# No sound card on CI machines: OpenAL's null device keeps the audio path alive.
export ALSOFT_DRIVERS=null
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
# No MSBuild nodes or compiler server outlive the run (they would keep this folder busy).
export MSBUILDDISABLENODEREUSE=1
export DOTNET_CLI_USE_MSBUILD_SERVER=0
export UseSharedCompilation=false

# --- Build ----------------------------------------------------------------------------------------
echo "Building GameHost.slnx (Release)"
if ! dotnet build GameHost.slnx -c Release -nologo -v q -nodeReuse:false -p:UseSharedCompilation=false; then
  echo "The build failed (errors above); no tests ran." >&2
  exit 1
fi

# --- Tests ----------------------------------------------------------------------------------------
run_tests() {
  dotnet test GameHost.slnx -c Release --no-build --nologo -nodeReuse:false \
    --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results"
}
status=0
if [ -z "${DISPLAY:-}" ]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x800x24" bash -c "$(declare -f run_tests); results='$results'; run_tests" || status=$?
  else
    echo "No DISPLAY and no xvfb-run: the window tests will fail (install xvfb)." >&2
    run_tests || status=$?
  fi
else
  run_tests || status=$?
fi
exit $status
