# Sourced by the other scripts, from the repository root: the .NET command on PATH (Debian's packages put it in
# /usr/share/dotnet) and its first-run banner and telemetry off.
if ! command -v dotnet >/dev/null 2>&1 && [[ -x /usr/share/dotnet/dotnet ]]; then
  export PATH="/usr/share/dotnet:$PATH"
fi
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
