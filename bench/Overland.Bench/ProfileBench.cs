/*
 * Measures turning a large Player profile into JSON, parsing it back, and saving it through a
 * memory or a file store. Setup prepares every benchmark except SaveToFile, which has its own
 * SetupFile; both fill the same fields, and one Cleanup serves both. SavePlayer is given only the
 * profile, so which host is current matters to the save benchmarks.
 */
using BenchmarkDotNet.Attributes;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>Saving and loading a large profile: 50 buses, 500 voyages, 20 drivers.</summary>
[MemoryDiagnoser, MedianColumn]
public class ProfileBench
{
    /// <summary>
    /// Despite its name, this holds the file-backed host when SetupFile has run.
    /// </summary>
    HeadlessHost memoryHost = null!;
    Player profile = null!;
    string document = "";
    string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        memoryHost = new HeadlessHost();
        profile = Large();
        document = Player.ToJson(profile);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        memoryHost.Dispose();
        // folder is empty unless SetupFile ran, so the other benchmarks delete nothing. An
        // IOException only leaves the temporary folder behind and does not fail the run.
        if (folder.Length > 0) try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static Player Large()
    {
        var p = Player.FromJson("{\"CompanyName\":\"Yangtze Lines\",\"Name\":\"Player\",\"CompanyLevel\":5,\"Money\":1234567,\"CompanyPoint\":1873.25}")!;
        var start = new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Local);
        // The braces after colorIDs and the other lists add to lists that Vehicle already created,
        // rather than assigning new ones. Only the first bus is selected, and fuel climbs from
        // 0.505 to 0.75.
        for (int i = 1; i <= 50; i++)
            p.Vehicles.Add(new Player.Vehicle
            {
                id = i, assetId = 1 + i % 4, selected = i == 1, colorID = i % 10, colorIDs = { 0, i % 10 }, wheelIDs = { 0, 1 },
                decalIDs = { 0 }, skinIDs = { 0, 2 }, customIDs = { 1, 3 }, plate = "A" + i, fuel = 0.5f + i / 200f, CameraCockpitZoom = 0.25f,
            });
        for (int i = 1; i <= 20; i++) p.Drivers.Add(new Player.Driver { id = i, isWorking = i % 3 == 0 });
        // vehicleId cycles through 1 to 50 (voyage 49 gets 50, voyage 50 gets 1), so it always
        // names a bus added above. Voyages 496 to 500 are the five active ones, and 15-minute
        // trips starting an hour apart never overlap.
        for (int i = 1; i <= 500; i++)
            p.Voyages.Add(new Player.Voyage
            {
                id = i, name = "Tianjin-Beijing", isActive = i > 495, isDriver = i % 2 == 0, driverId = i % 20, vehicleId = 1 + i % 50,
                cityIdFrom = 1, cityIdTo = 2, driverSalary = 50, cateringPrice = 20, cateringCount = 1.5f, fuelPrice = 44,
                passengerCount = 30, ticketPrice = 22, timeStart = start.AddHours(i), timeEnd = start.AddHours(i).AddMinutes(15),
                distance = 147, duration = 8820, hapiness = 4.25f, accident = i % 3, fastSpeed = i % 2, rest = 1,
            });
        for (int i = 1; i <= 12; i++) p.Terminals.Add(new Player.Terminal { countryId = 1, cityId = i, parkCapacity = 4, passengerCapacity = 28 });
        p.CountryIds.Add(1);
        return p;
    }

    [Benchmark(Description = "write the document")]
    public string Write() => Player.ToJson(profile);

    /// <summary>
    /// Parses the text that Setup produced with ToJson, so reading and writing handle the same
    /// document.
    /// </summary>
    [Benchmark(Description = "read the document")]
    public Player? Read() => Player.FromJson(document);

    [Benchmark(Description = "SavePlayer, memory store")]
    public void SaveToMemory()
    {
        // Checks that memoryHost's engine is still the current one before saving; this comparison
        // is part of the measured time.
        if (EngineCore.Current != memoryHost.Engine) memoryHost = new HeadlessHost();
        Player.SavePlayer(profile);
    }

    [GlobalSetup(Target = nameof(SaveToFile))]
    public void SetupFile()
    {
        // The random name gives each setup its own folder, so leftovers from another run are not
        // picked up.
        folder = Path.Combine(Path.GetTempPath(), "overland-bench-" + Guid.NewGuid().ToString("N"));
        memoryHost = new HeadlessHost(new HostOptions { DataFolder = folder });
        profile = Large();
    }

    [Benchmark(Description = "SavePlayer, file store (atomic write)")]
    public void SaveToFile() => Player.SavePlayer(profile);
}
