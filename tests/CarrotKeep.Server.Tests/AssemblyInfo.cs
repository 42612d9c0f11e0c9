// The UDP tests share one loopback: the fuzz test's flood must not starve another test's
// time-outs, so the tests of this project run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
