/*
 * Runs the service fuzzer from fixed seeds and checks its report for problems, exceptions,
 * repeated runs and unanswered videos.
 */
using Hushhouse.Tools.ServiceFuzz;

namespace Hushhouse.Tools.Tests;

public class ServiceFuzzTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(20261223UL)]
    public void Random_messages_and_command_sequences_raise_nothing_and_run_no_video_twice(ulong seed)
    {
        var r = ServiceFuzzer.Run(messages: 2500, sequences: 40, seed);
        Assert.True(r.Problems.Count == 0, r.Summary() + "\n" + string.Join("\n", r.Problems.Take(10)));
        Assert.Equal(0, r.Exceptions);
        Assert.Equal(0, r.DoubleRuns);
        Assert.Equal(r.VideosStarted, r.VideosAnswered);
        Assert.True(r.VideosStarted > 10 && r.HandlerRuns > 10, r.Summary()); // the runs really played videos
        // If all 2500 messages are counted, the 40 sequences must contribute at least 500 steps.
        Assert.True(r.Messages + r.Steps >= 3000, r.Summary());
    }
}
