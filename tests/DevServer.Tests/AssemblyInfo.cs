// Every test class starts its own server on an ephemeral port; running them one at a time keeps the load on
// loopback small and the logs readable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
