// Game code keeps process-wide singletons and the engine one current world, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
