#!/usr/bin/env bash
# Start-up as whole processes, paired run by run against a bare "hello world" published the same way
# (ready to run, framework-dependent): prints the median wall time of each and the median of the ratios.
#   bench/startup.sh [RUNS]            the app from out/app (./run.sh makes it), first frame and body shown
#   APP=path/to/AcuAtlas.dll bench/startup.sh
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-11}
app=${APP:-out/app/AcuAtlas.dll}
[ -f "$app" ] || { echo "startup.sh: $app is missing: run ./run.sh --headless --frames 1 first" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" { print $2; exit }')
mkdir -p "$work/hello"
cat >"$work/hello/hello.csproj" <<'XML'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><Nullable>enable</Nullable></PropertyGroup>
</Project>
XML
echo 'System.Console.WriteLine("Hello, World!");' >"$work/hello/Program.cs"
dotnet publish "$work/hello/hello.csproj" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$work/hello/out" -nologo -v quiet >"$work/hello.log" 2>&1 || { cat "$work/hello.log" >&2; exit 1; }
printf 'model body\nframes 1\n' >"$work/body.txt"

python3 - "$runs" "$app" "$work" <<'PY'
import statistics, subprocess, sys, time
runs, app, work = int(sys.argv[1]), sys.argv[2], sys.argv[3]
hello = ["dotnet", f"{work}/hello/out/hello.dll"]
cases = {
    "start to first frame": ["dotnet", app, "--headless", "--frames", "1", "--data-dir", f"{work}/d1"],
    "start with the body shown": ["dotnet", app, "--headless", "--script", f"{work}/body.txt", "--data-dir", f"{work}/d2"],
}
def wall(cmd):
    t = time.perf_counter()
    subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
    return time.perf_counter() - t
for name, cmd in cases.items():
    wall(cmd); wall(hello)  # warm the file cache
    a, b = [], []
    for _ in range(runs):
        a.append(wall(cmd)); b.append(wall(hello))
    ratio = statistics.median(x / y for x, y in zip(a, b))
    print(f"{name}: {statistics.median(a) * 1000:.0f} ms, hello world {statistics.median(b) * 1000:.0f} ms, ratio {ratio:.2f}x (median of {runs} pairs)")
PY
