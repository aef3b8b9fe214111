using Overland.Fuzz;

namespace Overland.Tests;

/// <summary>A short run of the fuzz harness over every reader (the long runs are `dotnet run --project tests/Overland.Fuzz`).</summary>
public class FuzzSmokeTests
{
    [Fact]
    public void A_few_hundred_mutated_inputs_run_through_every_reader_and_no_font_breaks_the_reader()
    {
        var reports = Fuzzer.Run(new FuzzOptions { Reader = "all", Count = 200, Seed = 7, Quiet = true, Jobs = 2 }, TextWriter.Null);
        Assert.Equal(Fuzzer.All.Select(r => r.Name), reports.Select(r => r.Reader));
        Assert.All(reports, r => Assert.Equal(200, r.Inputs));
        Assert.All(reports, r => Assert.Equal(r.Inputs, r.Accepted + r.ClearError + r.Unhandled + r.Hang));
        var font = reports.Single(r => r.Reader == "font");
        Assert.True(font.Unhandled == 0 && font.Hang == 0, Fuzzer.Table(new[] { font }));
        Assert.True(font.Accepted > 0, "some mutated fonts still read");
    }
}
