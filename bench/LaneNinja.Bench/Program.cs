/*
 * Passes the command line to Benchmarks.Run and returns its exit code.
 */
using LaneNinja.Bench;

return Benchmarks.Run(args);
