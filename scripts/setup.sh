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
  dotnet restore Quillon.slnx -v q --nologo >/dev/null
}

# Generates the sample catalogue into out/catalogue when it is missing, incomplete or made by an
# older generator (the generator checks its stamp and returns at once when it is up to date).
ensure_sample_catalogue() {
  dotnet build src/DevServer -c Release -v q --nologo -clp:ErrorsOnly >/dev/null
  dotnet src/DevServer/bin/Release/net10.0/linux-x64/Quillon.DevServer.dll generate --out "$PWD/out/catalogue"
}
