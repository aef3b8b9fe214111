using Overland.Fuzz;

namespace Overland.Tests;

/// <summary>A short run of the fuzz harness over every reader (the long runs are `dotnet run --project tests/Overland.Fuzz`).</summary>
public class FuzzSmokeTests
{
    [Fact]
    public void A_few_hundred_mutated_inputs_run_through_every_reader_and_none_breaks_it()
    {
        var reports = Fuzzer.Run(new FuzzOptions { Reader = "all", Count = 200, Seed = 7, Quiet = true, Jobs = 2 }, TextWriter.Null);
        Assert.Equal(Fuzzer.All.Select(r => r.Name), reports.Select(r => r.Reader));
        Assert.All(reports, r => Assert.Equal(200, r.Inputs));
        Assert.All(reports, r => Assert.Equal(r.Inputs, r.Accepted + r.ClearError + r.Unhandled + r.Hang));
        Assert.True(reports.All(r => r.Unhandled == 0 && r.Hang == 0), Fuzzer.Table(reports));
        Assert.All(reports, r => Assert.True(r.Accepted > 0, r.Reader + ": some mutated inputs still read"));
    }
}
