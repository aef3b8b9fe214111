/*
 * Describes the game's sounds as data: folder, name, kind, accepted length and, where code renders
 * the sound, the method that does it. Checker walks Catalog.All to find each file below its root,
 * tests it against the limits of its entry and can call Make again to compare the result with the
 * file. The kind steers much of this, from the file extension to the loudness range and the seam
 * test. Entries hold references to the generator methods, so building the list renders nothing.
 */
namespace SoundForge;

/// <summary>
/// Checker treats the kinds differently: Music is decoded with sox and may be stereo, Loop must
/// keep its level from end to start, Effect and Voice must begin and end near silence.
/// </summary>
public enum Kind { Effect, Loop, Music, Voice }

/// <summary>A game sound: where it lives, how it is made (null for the espeak voices) and its expected length.</summary>
public sealed record Entry(string Folder, string Name, Kind Kind, double MinSeconds, double MaxSeconds, Func<Clip>? Make = null, string? Artist = null, string? Title = null)
{
    public string Extension => Kind == Kind.Music ? ".ogg" : ".wav";
    /// <summary>
    /// Serves both to locate the file and to name it in Checker's reports; "click" in Effects
    /// becomes click.wav inside that folder.
    /// </summary>
    public string RelativePath => Path.Combine(Folder, Name + Extension);
    /// <summary>
    /// Music counts as a loop too, so its seam from last sample to first is measured.
    /// </summary>
    public bool IsLoop => Kind is Kind.Loop or Kind.Music;
}

/// <summary>
/// An entry added here makes Checker expect the file, and report it as missing until it exists.
/// </summary>
public static class Catalog
{
    /// <summary>
    /// Night is the parent folder of Fm, so night_drive lies in Radio itself and the two
    /// overland_fm tracks one level deeper.
    /// </summary>
    private const string Fx = "Effects", Veh = "Vehicle", Mus = "Music", Fm = "Radio/overland_fm", Night = "Radio", Gps = "MiniMap-ENGLISH", Info = "Info-ENGLISH";

    /// <summary>
    /// The two numbers are the shortest and longest accepted length in seconds, both inclusive.
    /// Voice entries leave Make null, which keeps them out of the comparison with the generators.
    /// </summary>
    public static readonly Entry[] All =
    [
        new(Fx, "click", Kind.Effect, 0.03, 0.2, Effects.Click),
        new(Fx, "cash", Kind.Effect, 0.8, 2.5, Effects.Cash),
        new(Fx, "warning", Kind.Effect, 0.3, 1.0, Effects.Warning),
        new(Fx, "claps", Kind.Effect, 2.2, 4.0, Effects.Claps),
        new(Fx, "fireworks", Kind.Effect, 2.5, 5.0, Effects.Fireworks),
        new(Fx, "celebration", Kind.Effect, 1.2, 3.0, Effects.Celebration),
        new(Fx, "fuel", Kind.Effect, 1.7, 2.8, Effects.Fuel),
        new(Fx, "eat", Kind.Effect, 1.2, 1.9, Effects.Eat),

        new(Veh, "engine_idle", Kind.Loop, 2.0, 4.0, Vehicle.EngineIdle),
        new(Veh, "engine_drive", Kind.Loop, 2.0, 4.0, Vehicle.EngineDrive),
        new(Veh, "air_horn", Kind.Effect, 0.8, 1.8, Vehicle.AirHorn),
        new(Veh, "car_horn", Kind.Effect, 0.4, 1.0, Vehicle.CarHorn),
        new(Veh, "crash", Kind.Effect, 1.2, 3.0, Vehicle.Crash),
        new(Veh, "brake_air", Kind.Effect, 0.7, 1.8, Vehicle.BrakeAir),
        new(Veh, "door_open", Kind.Effect, 0.8, 2.0, Vehicle.DoorOpen),
        new(Veh, "door_close", Kind.Effect, 0.8, 2.0, Vehicle.DoorClose),
        new(Veh, "baggage_open", Kind.Effect, 0.6, 2.0, Vehicle.BaggageOpen),
        new(Veh, "baggage_close", Kind.Effect, 0.5, 1.6, Vehicle.BaggageClose),
        new(Veh, "indicator", Kind.Effect, 0.5, 1.0, Vehicle.Indicator),
        new(Veh, "clima", Kind.Loop, 2.0, 6.0, Vehicle.Clima),
        new(Veh, "park_beep", Kind.Effect, 0.08, 0.4, Vehicle.ParkBeep),
        new(Veh, "wiper", Kind.Effect, 0.6, 1.6, Vehicle.Wiper),
        new(Veh, "rain", Kind.Loop, 2.0, 6.0, Vehicle.Rain),
        new(Veh, "radio_tune", Kind.Loop, 1.5, 4.0, Vehicle.RadioTune),
        new(Veh, "gate_open", Kind.Effect, 1.2, 3.0, Vehicle.GateOpen),
        new(Veh, "coins", Kind.Effect, 0.5, 1.6, Vehicle.Coins),

        new(Mus, "music_menu_1", Kind.Music, 20, 40, Music.Menu1),
        new(Mus, "music_menu_2", Kind.Music, 20, 40, Music.Menu2),
        new(Mus, "music_drive_1", Kind.Music, 20, 40, Music.Drive1),
        new(Fm, "01_sunny_road", Kind.Music, 12, 30, Music.Radio1, "The Overland Band", "Sunny Road"),
        new(Fm, "02_city_lights", Kind.Music, 12, 30, Music.Radio2, "The Overland Band", "City Lights"),
        new(Night, "night_drive", Kind.Music, 12, 30, Music.Radio3, "Night Shift Trio", "Night Drive"),

        new(Info, "seatBell", Kind.Effect, 1.0, 3.0, Effects.SeatBell),

        new(Gps, "clipRight", Kind.Voice, 0.4, 3.0),
        new(Gps, "clipLeft", Kind.Voice, 0.4, 3.0),
        new(Gps, "clipStraight", Kind.Voice, 0.8, 4.0),
        new(Gps, "clipExitRight", Kind.Voice, 0.8, 4.0),
        new(Gps, "clipExitLeft", Kind.Voice, 0.8, 4.0),
        new(Gps, "clipStart", Kind.Voice, 1.2, 5.0),
        new(Gps, "clipDestination", Kind.Voice, 1.0, 5.0),
        new(Gps, "clipWarning", Kind.Voice, 0.8, 4.0),
        new(Info, "niceJourney", Kind.Voice, 2.0, 7.0),
        new(Info, "journeyStarting", Kind.Voice, 4.0, 12.0),
        new(Info, "journeyEnding", Kind.Voice, 4.0, 12.0),
        new(Info, "journeyResting", Kind.Voice, 3.0, 10.0),
        new(Info, "journeyRestEnding", Kind.Voice, 3.0, 10.0),
        new(Info, "cateringStarting", Kind.Voice, 3.0, 10.0),
        new(Info, "captainInfo", Kind.Voice, 3.0, 10.0),
    ];
}
