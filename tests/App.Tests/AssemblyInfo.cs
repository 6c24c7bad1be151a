// The end-to-end runs share the built content folder and the machine's CPU; one at a time keeps them apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
