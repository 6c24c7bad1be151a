// Window tests start an X server each; one at a time keeps them out of each other's way.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
