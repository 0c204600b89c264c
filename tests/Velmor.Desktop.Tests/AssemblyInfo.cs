// Test classes run side by side: each window test runs the program on a virtual screen of its
// own (xvfb-run picks a free one) with a settings folder of its own, each sound test starts its
// own sound server, and the in-process hosts each make their own engine.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
