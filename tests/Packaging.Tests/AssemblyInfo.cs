// One package test at a time: each needs hundreds of megabytes of temporary disk (a publish, a Wine prefix of about
// 700 MB) and all the processor it can get.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
