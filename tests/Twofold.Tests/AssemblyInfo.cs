// Game code keeps manager instances and events in statics that each new world resets; tests that
// ran side by side would reset each other's, so this assembly runs its tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
