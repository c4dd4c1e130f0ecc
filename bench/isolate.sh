#!/usr/bin/env bash
# Runs a benchmark on cores of its own: for as long as it runs, every other process on the machine is kept to the
# remaining cores, so that the other work of a shared machine does not land in the frames being timed. Needs root
# and cgroup v1's cpuset controller; without them it says so and runs the command as it is.
#
#   bench/isolate.sh COMMAND [ARGS ...]          the last 5 cores for the benchmark
#   CORES=4 bench/isolate.sh COMMAND ...         another number of cores
set -euo pipefail
[[ $# -gt 0 ]] || { echo "usage: bench/isolate.sh COMMAND [ARGS ...]" >&2; exit 2; }
total=$(nproc --all)
want=${CORES:-5}
if (( EUID != 0 || total <= want )); then
  echo "isolate: not root or too few cores; running on the shared machine" >&2
  exec "$@"
fi
last=$((total - 1))
mine="$((total - want))-$last"
others="0-$((total - want - 1))"
root=/sys/fs/cgroup/cpuset
if [[ ! -f $root/tasks ]]; then
  echo "isolate: no cgroup v1 cpuset controller; running on the shared machine" >&2
  exec "$@"
fi
# One isolated benchmark at a time: a second waits for the first to end.
exec 9>/tmp/glimmerly-isolate.lock
flock 9
mkdir -p $root/glimmerly-others $root/glimmerly-bench
mems=$(cat $root/cpuset.mems)
echo "$mems" > $root/glimmerly-others/cpuset.mems
echo "$mems" > $root/glimmerly-bench/cpuset.mems
echo "0-$last" > $root/glimmerly-others/cpuset.cpus
echo "$mine" > $root/glimmerly-bench/cpuset.cpus
# Everything that can move (kernel threads cannot) goes to the others' group; their children follow them there.
for pid in $(cat $root/tasks); do echo "$pid" > $root/glimmerly-others/tasks 2>/dev/null || true; done
echo "$others" > $root/glimmerly-others/cpuset.cpus
trap 'echo "0-$last" > $root/glimmerly-others/cpuset.cpus' EXIT
echo $$ > $root/glimmerly-bench/tasks
echo "isolate: the benchmark on cores $mine, everything else on $others" >&2
"$@"
