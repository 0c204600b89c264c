// Test classes run side by side: each window test runs the program on a virtual screen of its
// own (xvfb-run picks a free one) with a settings folder of its own, each sound test starts its
// own sound server, and the in-process hosts each make their own engine. At most four at a time:
// a window program draws in software on several threads of its own, and more at once slow each
// other's frames until the tests' real-time input no longer lands where it should.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = 4)]
