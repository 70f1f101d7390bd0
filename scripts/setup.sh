# Sourced by ./run and ./test: installs what the app and its tests need when it is missing.
APT_PACKAGES=(xvfb xauth ffmpeg fonts-noto-core fonts-thai-tlwg fonts-material-design-icons-iconfont espeak-ng sox libgtk-3-0)

ensure_packages() {
  local missing=()
  for p in "${APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "Installing: ${missing[*]}"
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
  if ! command -v dotnet >/dev/null; then
    echo "The .NET SDK (dotnet) is needed and is not on PATH." >&2
    exit 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
  local projects=(src/*/*.csproj tests/*/*.csproj bench/*/*.csproj) assets
  for p in "${projects[@]}"; do
    assets=$(dirname "$p")/obj/project.assets.json
    [ -f "$assets" ] || { forget_step restore; break; }
  done
  unless_unchanged restore "$(sdk_identity)" Quillon.slnx Directory.Build.props "${projects[@]}" -- \
    quietly dotnet restore Quillon.slnx -v q --nologo
}

# Generates the sample catalogue into out/catalogue when it is missing, incomplete or made by an
# older generator (the generator checks its stamp and returns at once when it is up to date).
ensure_sample_catalogue() {
  build_if_changed src/DevServer src/DevServer/bin/Release/net10.0/linux-x64/Quillon.DevServer.dll src/DevServer
  # The generator's own check costs a process start; its inputs are its build and the folder it
  # wrote, so the stamp is taken again from the folder as the generator left it.
  unless_unchanged catalogue "$(step_stamp devserver-build)" out/catalogue -- \
    dotnet src/DevServer/bin/Release/net10.0/linux-x64/Quillon.DevServer.dll generate --out "$PWD/out/catalogue"
  remember_step catalogue "$(step_stamp devserver-build)" out/catalogue
}

# Builds a project (Release) unless its sources, the build settings and the restore are as at its
# last successful build and its output is still there: build_if_changed PROJECT OUTPUT SOURCE...
build_if_changed() {
  local project=$1 output=$2 name
  shift 2
  name=$(basename "$project" | tr '[:upper:]' '[:lower:]')-build
  [ -f "$output" ] || forget_step "$name"
  unless_unchanged "$name" "$(step_stamp restore)" Directory.Build.props "$@" -- \
    quietly dotnet build "$project" -c Release --no-restore -v q --nologo -clp:ErrorsOnly
}

# ---- steps skipped when their inputs did not change ----
# A step's stamp (out/.steps/NAME) is a digest of its inputs: every file's path, size and time
# under the given paths (bin/ and obj/ left out) and any extra text. It is written only after the
# step succeeded, from the inputs as they were before it ran, so a change made meanwhile reruns it.

STEP_DIR="out/.steps"

inputs_digest() {
  local extra=$1
  shift
  { printf '%s\n' "$extra"
    find "$@" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort || true
  } | sha256sum | cut -d' ' -f1
}

step_stamp() { cat "$STEP_DIR/$1" 2>/dev/null || echo none; }

forget_step() { rm -f "$STEP_DIR/$1"; }

remember_step() {
  local name=$1 digest
  shift
  digest=$(inputs_digest "$@")
  mkdir -p "$STEP_DIR"
  printf '%s\n' "$digest" >"$STEP_DIR/$name"
}

# unless_unchanged NAME EXTRA INPUT... -- COMMAND...: runs the command when the inputs differ from
# those of its last successful run.
unless_unchanged() {
  local name=$1 extra=$2 inputs=() digest
  shift 2
  while [ "$1" != "--" ]; do inputs+=("$1"); shift; done
  shift
  digest=$(inputs_digest "$extra" "${inputs[@]}")
  [ "$(step_stamp "$name")" = "$digest" ] && return 0
  forget_step "$name"
  "$@"
  mkdir -p "$STEP_DIR"
  printf '%s\n' "$digest" >"$STEP_DIR/$name"
}

# Runs a command with its output shown only when it fails.
quietly() {
  local log status=0
  log=$(mktemp)
  "$@" >"$log" 2>&1 || status=$?
  [ "$status" -eq 0 ] || cat "$log" >&2
  rm -f "$log"
  return "$status"
}

# The SDK in use: a new or another SDK restores again.
sdk_identity() {
  local dotnet
  dotnet=$(readlink -f "$(command -v dotnet)")
  printf '%s %s' "$dotnet" "$(ls "$(dirname "$dotnet")/sdk" 2>/dev/null | tr '\n' ' ')"
}
