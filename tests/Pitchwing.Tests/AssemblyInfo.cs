// The game reaches its runtime through a static current instance, as game components do;
// hosts therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
