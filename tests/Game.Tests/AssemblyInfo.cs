// The engine has one current instance (Engine.Current), the log, the random source, the preferences and the
// game's race keep class-wide state: tests run one at a time (docs/decisions.md, "Tests run one at a time").
[assembly: CollectionBehavior(DisableTestParallelization = true)]
