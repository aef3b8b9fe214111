/*
 * Checks the planning half of the Works page: which cities and times it offers, what it works out
 * for a route, and when it refuses. Most tests boot the menu, give terminals with Own, open the
 * page and step twice so that it can fill its lists. The selections then have an order: start
 * city, destination, time, and last BtnSelectRoute, which computes the figures. Expected values
 * are worked out again here from the assets and settings, or forced by replacing the page's fields
 * after the route is made.
 */
using static Overland.Tests.VoyageTestKit;

namespace Overland.Tests;

/// <summary>The voyages page's planning: terminals to choose from, the route's figures, the price band, the caterings, the bus check.</summary>
public class VoyagePlanningTests
{
    /// <summary>Driving time: km, minutes per 100 km → seconds (the product first, the division truncating) and its text.</summary>
    [Theory]
    [InlineData(250, 60, 9000, "02:30")]
    [InlineData(99, 60, 3540, "00:59")]     // 5940 / 100 = 59, not 59.4 minutes
    [InlineData(1, 60, 0, "00:00")]
    [InlineData(1234, 45, 33300, "09:15")]
    public void The_driving_time_multiplies_first_and_truncates_the_division(int km, int minutes, int seconds, string text)
    {
        // 250 km at 60 minutes per 100 km is 15000 / 100 = 150 minutes, or 9000 s. 1234 × 45 =
        // 55530 gives 555 whole minutes, 33300 s or 09:15. Dividing first would turn 99 km into 0.
        Assert.Equal(seconds, Jobs.RouteDuration(km, minutes));
        Assert.Equal(text, StringExtensions.ConvertTimeToHour(seconds));
    }

    /// <summary>
    /// Opening the page is what grants the two offices, so a test that wants its own set of
    /// terminals has to give them before that.
    /// </summary>
    [Fact]
    public void A_new_company_gets_its_starter_offices_when_the_page_opens()
    {
        using var g = Menu();
        Assert.Empty(Player.Instance.Terminals);
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        Assert.Equal(2, Player.Instance.Terminals.Count);
        Assert.True(Works.voyageObj!.ActiveSelf);
    }

    [Fact]
    public void Without_a_terminal_the_plan_is_hidden_and_the_player_is_told_to_buy_one()
    {
        using var g = Menu();
        // no country to give starter offices in
        Terminals.ins!.countries = Array.Empty<AssetCountry>();
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        Assert.False(Works.voyageObj!.ActiveSelf);
        // The message comes about a second after the page, so it is still empty here and is read
        // again after 1.2 s.
        Assert.Equal("", Message);
        g.RunFor(1.2f);
        Assert.Equal(Localization.Get("TerminalBuyFirst"), Message);
    }

    [Fact]
    public void A_route_shows_its_figures_the_middle_price_and_refuels_the_bus()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        var bus = Player.GetSelectedVehicle()!;
        // Put below full so that the refuelling can be seen at the end, where the tank is back at
        // 1.
        bus.fuel = 0.3f;
        Player.UpdateVehicle(bus);
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        var j = Works;
        // out of order: nothing happens
        j.BtnChooseCityTo();
        Assert.False(j.screenCities!.ActiveSelf);
        j.BtnSelectRoute();
        j.BtnTicketPriceAdd();
        Assert.False(j.routeCreated);
        Assert.Equal(0, j.selectedTicketPrice);

        Plan("Tianjin", "Beijing");
        var from = City("Tianjin");
        var to = City("Beijing");
        // The distance is the great circle between the two cities, worked out here from their
        // coordinates and rounded by the same helper as on the page.
        int km = Number.ToInt(Distance.HaversineDistance(new LatLng(from.latitude, from.longtitude), new LatLng(to.latitude, to.longtitude), Distance.DistanceUnit.Kilometers));
        var asset = RM.GetVehicle(bus.assetId)!;
        var band = UIManager.ins!.settings!.ticketPrices!.Find(km)!;
        Assert.Equal(km, j.routeDistance);
        // The order of the operations matters in whole numbers: 111 km gives 6660 / 100 = 66
        // minutes, or 3960 s.
        Assert.Equal(km * 60 / 100 * 60, j.routeDuration);
        // The fuel price is that of the country the bus starts in.
        Assert.Equal(Number.ToInt(km * asset.fuelLiterPerKM * from.country!.fuelLiterPrice), j.routeFuelPrice);
        Assert.Equal((band.minPrice + band.maxPrice) / 2, j.selectedTicketPrice);
        Assert.Equal(km + " KM  ", j.txtVoyageDistance!.Value);
        Assert.Equal(StringExtensions.ConvertTimeToHour(j.routeDuration) + "  ", j.txtVoyageDuration!.Value);
        Assert.Equal(CityNames.Of(from) + " - " + CityNames.Of(to), j.txtVoyage!.Value);
        // The draw starts at half the seats and stops one short of a full bus.
        Assert.InRange(j.ticketSold, asset.passengerCapacity / 2, asset.passengerCapacity - 1);
        Assert.Equal(1f, Player.GetSelectedVehicle()!.fuel);
    }

    /// <summary>Band 10..30 on a bus of 45 seats: the price after presses → shown price, expensive, the draw's range.</summary>
    [Theory]
    [InlineData(0, 20, false, 33, 44)]
    [InlineData(5, 25, false, 33, 44)]      // the threshold itself is not expensive
    [InlineData(6, 26, true, 22, 32)]
    [InlineData(15, 30, true, 22, 32)]      // held at the top
    [InlineData(-15, 10, false, 33, 44)]    // held at the bottom
    public void The_price_band_steps_by_one_within_its_bounds_and_an_expensive_ticket_sells_the_lower_half(int presses, int price, bool expensive, int soldMin, int soldMax)
    {
        // The price is expensive above 25, three quarters of the way from 10 to 30. The draw range
        // 22 to 45 is split at (22 + 45) / 2 = 33: an expensive ticket draws 22 to 32, any other
        // 33 to 44, the upper end being left out both times.
        using var g = Menu();
        Own("Tianjin", "Beijing");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        Plan("Tianjin", "Beijing");
        var j = Works;
        // Replaced after Plan, because choosing the route sets the band, the price and the ticket
        // limits itself.
        j.selectedPriceInterval = new TicketPrices.Interval { minDistance = 0, maxDistance = 9999, minPrice = 10, maxPrice = 30 };
        j.selectedTicketPrice = 20;
        j.minTicketSold = 45 / 2;
        j.maxTicketSold = 45;
        for (int i = 0; i < Math.Abs(presses); i++)
            if (presses > 0) j.BtnTicketPriceAdd(); else j.BtnTicketPriceSub();
        Assert.Equal(price, j.selectedTicketPrice);
        Assert.Equal(expensive, j.IsTicketExpensive());
        // With at most 12 values to hit, 400 draws miss one of them only by the rarest chance, so
        // the count below proves that the whole range is in use.
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int sold = j.CalculateTicketSold();
            Assert.InRange(sold, soldMin, soldMax);
            seen.Add(sold);
        }
        // the whole half is drawn, and a full bus never
        Assert.Equal(soldMax - soldMin + 1, seen.Count);
        Assert.DoesNotContain(45, seen);
    }

    [Fact]
    public void A_route_beyond_every_price_band_is_refused_with_a_message()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        // Cleared before the route is chosen, so that the search for a price band finds nothing
        // for any distance.
        UIManager.ins!.settings!.ticketPrices!.priceIntervals.Clear();
        var j = Works;
        j.BtnChooseCityFrom();
        j.BtnSelectCity(City("Tianjin"));
        j.BtnChooseCityTo();
        j.BtnSelectCity(City("Beijing"));
        j.BtnSelectTime(FirstTime());
        j.BtnSelectRoute();
        Assert.False(j.routeCreated);
        Assert.Equal(Localization.Get("NoTicketPrice"), Message);
        // A refused route must not leave enough behind for the dialog with the drivers to open.
        j.BtnCreateVoyage();
        Assert.False(MenuTestKit.Shown(MenuScreens.WorksSelectDriver));
    }

    /// <summary>
    /// 48 entries of half an hour make one day: from 10:00 to 09:30 the next morning, the last
    /// being 47 steps after the first.
    /// </summary>
    [Fact]
    public void The_departure_times_start_at_the_next_whole_hour_every_half_hour_for_a_day()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        var times = Items<ButtonTime>(Works.timeGrid!, Works.timeTemplate);
        Assert.Equal(48, times.Count);
        var first = Morning.Date.AddHours(Morning.Hour + 1);
        Assert.Equal(first, times[0].time);
        Assert.Equal("10:00", times[0].txtTime!.Value);
        Assert.Equal(first.AddMinutes(30 * 47), times[^1].time);
        // The fourth entry is 10:00 plus 90 minutes. Choosing it also returns to the route screen.
        Works.BtnSelectTime(times[3].time);
        Assert.Equal("11:30", Works.txtDateTime!.Value);
        Assert.True(Works.screenRoute!.ActiveSelf);
    }

    /// <summary>Catering unit prices picked in order → the bill (price × 50 each, the last four, halves to even).</summary>
    [Theory]
    [InlineData("0.1", 5)]
    [InlineData("0.1,0.2,0.3,0.4", 50)]
    [InlineData("0.1,0.2,0.3,0.4,0.5", 70)]     // the first pick dropped
    [InlineData("0.25", 12)]                    // 12.5 to the even 12
    [InlineData("0.75", 38)]                    // 37.5 to the even 38
    [InlineData("0.2,0.2,0.2,0.2,0.2,0.2", 40)] // the same one six times: four kept
    public void Catering_totals_keep_the_last_four_picks(string prices, int total)
    {
        // 0.1 to 0.4 cost 5 + 10 + 15 + 20 = 50. A fifth pick of 0.5 pushes out the 0.1, leaving
        // 10 + 15 + 20 + 25 = 70.
        using var g = Menu();
        Own("Tianjin", "Beijing");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        var j = Works;
        var list = prices.Split(',').Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // One catering for each different price, so a price listed six times means six presses on
        // the same button.
        j.caterings = list.Distinct().Select(p => new Jobs.Catering { price = p }).ToArray();
        // Builds the buttons again from the replaced array; without it the grid would still show
        // the authored caterings.
        j.CreateCaterings();
        var items = Items<ButtonCatering>(j.cateringGrid!, j.cateringTemplate);
        // Comparing floats exactly is fine here, as both sides are the same parsed value.
        foreach (var p in list) items.First(i => i.catering!.price == p).OnSelect();
        Assert.Equal(total, j.CalculateCateringPrice());
        Assert.Equal(Math.Min(4, list.Count), j.cateringSelections.Count);
    }

    /// <summary>
    /// Goes through real clicks, so it checks the marks on the buttons as well as the list of
    /// picks.
    /// </summary>
    [Fact]
    public void Five_different_caterings_keep_the_last_four_and_the_first_loses_its_mark()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        var j = Works;
        var items = Items<ButtonCatering>(j.cateringGrid!, j.cateringTemplate);
        Assert.True(items.Count >= 5, "authored caterings: " + items.Count);
        // the authored list comes cheapest first
        for (int i = 1; i < items.Count; i++) Assert.True(items[i - 1].catering!.price <= items[i].catering!.price);
        j.BtnShowCaterings();
        for (int i = 0; i < 5; i++) g.Click(items[i].button!);
        Assert.False(items[0].selected!.ActiveSelf);
        for (int i = 1; i < 5; i++) Assert.True(items[i].selected!.ActiveSelf);
        // The picks are kept in the order they were made, with the oldest first and so the next to
        // be dropped.
        Assert.Equal(items.Skip(1).Take(4).ToList(), j.cateringSelections);
        j.ResetCateringScreen();
        Assert.All(items, i => Assert.False(i.selected!.ActiveSelf));
    }

    /// <summary>
    /// The three choices show the two refusals and then a valid start. After a refusal no start
    /// city is kept.
    /// </summary>
    [Fact]
    public void The_start_needs_two_terminals_in_its_country_and_a_free_parking_place()
    {
        using var g = Menu();
        // one terminal in Germany, two in China with room for two buses in Tianjin
        Own("Berlin");
        Own(2, "Tianjin", "Beijing");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        var j = Works;
        j.BtnChooseCityFrom();
        // Berlin is the only terminal in its country, so there would be nowhere to go from it.
        j.BtnSelectCity(City("Berlin"));
        Assert.Equal(Localization.Get("TerminalBuyControl"), Message);
        Assert.Null(j.selectedCityFrom);
        CloseMessage();

        // two buses on the road from Tianjin fill its parking
        for (int i = 0; i < 2; i++)
            Player.AddVoyage(new Player.Voyage { isDriver = true, cityIdFrom = City("Tianjin").id, cityIdTo = City("Beijing").id, timeEnd = WallClock.Now.AddHours(1) });
        j.BtnChooseCityFrom();
        j.BtnSelectCity(City("Tianjin"));
        Assert.Equal(Localization.Get("NoParkingSpace"), Message);
        Assert.Null(j.selectedCityFrom);
        CloseMessage();
        // The city list is not opened again first: a refusal leaves the choice open.
        j.BtnSelectCity(City("Beijing"));
        Assert.Equal("", Message);
        Assert.Same(City("Beijing"), j.selectedCityFrom);
    }

    /// <summary>Own terminals, the From city, the From country's allowed countries → the To list in order.</summary>
    [Theory]
    [InlineData("Berlin,Munich,Tianjin,Beijing,Wuhan", "Tianjin", "", "Beijing,Wuhan")]
    [InlineData("Berlin,Munich,Tianjin,Beijing,Wuhan", "Berlin", "", "Munich")]
    [InlineData("Berlin,Munich,Tianjin,Beijing", "Tianjin", "DE", "Beijing,Berlin,Munich")]
    [InlineData("Berlin,Munich,Tianjin,Beijing", "Tianjin", "CN,DE,DE", "Beijing,Berlin,Munich")]   // itself and twice listed: each once
    public void The_destinations_are_the_own_terminals_of_the_start_country_and_its_allowed_ones(string owned, string from, string allowed, string expected)
    {
        // The start city itself is left out, its own country's cities come first and those of the
        // allowed countries follow. The last row allows the start country again and Germany twice,
        // and no city may appear twice for it.
        using var g = Menu();
        Own(owned.Split(','));
        var country = City(from).country!;
        var byCode = RM.GetCountries().ToDictionary(c => c.code);
        // The list belongs to a shared asset, so it is copied here and put back in the finally
        // block; otherwise a failed check would leave the changed countries to later tests.
        var kept = new List<AssetCountry>(country.allowedCountries);
        try
        {
            country.allowedCountries.Clear();
            foreach (var code in allowed.Split(',', StringSplitOptions.RemoveEmptyEntries)) country.allowedCountries.Add(byCode[code]);
            MenuScreens.Open(MenuScreens.Works);
            g.Steps(2);
            var j = Works;
            j.BtnChooseCityFrom();
            j.BtnSelectCity(City(from));
            j.BtnChooseCityTo();
            var shown = Items<JobsCityItem>(j.cityGrid!, j.cityTemplate).Select(i => i.city!.assetName);
            Assert.Equal(expected, string.Join(",", shown));
            // the From list holds every own terminal, by country (China before Germany)
            j.BtnChooseCityFrom();
            var all = Items<JobsCityItem>(j.cityGrid!, j.cityTemplate).Select(i => i.city!.country!.id).ToList();
            Assert.Equal(all.OrderBy(id => id).ToList(), all);
            Assert.Equal(owned.Split(',').Length, all.Count);
        }
        finally
        {
            country.allowedCountries.Clear();
            country.allowedCountries.AddRange(kept);
        }
    }

    /// <summary>
    /// Buses 2 and 3 are both free, and 3 has to be taken.
    /// </summary>
    [Fact]
    public void A_working_selected_bus_is_swapped_for_the_free_one_with_the_highest_id()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        int asset = Player.GetSelectedVehicle()!.assetId;
        Player.AddVehicle(asset, 0, 0, 0, 0);
        Player.AddVehicle(asset, 0, 0, 0, 0);
        var first = Player.GetVehicle(1)!;
        first.isWorking = true;
        Player.UpdateVehicle(first);
        var third = Player.GetVehicle(3)!;
        // A low tank on the bus that will be chosen shows that the swap refuels it too.
        third.fuel = 0.2f;
        Player.UpdateVehicle(third);
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        // True means that a usable bus is selected, even if it had to be swapped; the message
        // tells the player about the change.
        Assert.True(Works.ControlPlayerVehicle());
        Assert.Equal(3, Player.GetSelectedVehicleID());
        Assert.Equal(1f, Player.GetVehicle(3)!.fuel);
        Assert.StartsWith(Localization.Get("AssignVehicle") + " " + Localization.Get("AssignedVehicle") + ": ", Message);

        // With no free bus left there is nothing to swap to, and the check returns false.
        foreach (var v in Player.Instance.Vehicles) { v.isWorking = true; Player.UpdateVehicle(v); }
        Assert.False(Works.ControlPlayerVehicle());
    }

    /// <summary>
    /// Sets up one voyage of each kind: an open drive by the player, an open hired voyage and a
    /// finished drive. Only the first is removed at the load.
    /// </summary>
    [Fact]
    public void A_drive_left_unfinished_is_removed_at_the_next_menu_load_and_a_hired_voyage_stays()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        Player.AddVoyage(new Player.Voyage { name = "left", isDriver = false });
        Player.AddVoyage(new Player.Voyage { name = "hired", isDriver = true, timeEnd = WallClock.Now.AddHours(2) });
        Player.AddVoyage(new Player.Voyage { name = "driven", isDriver = false });
        // Closes the voyage added last, which makes it a finished drive before the menu loads.
        Player.FinishVoyage(Player.Instance.Voyages[^1], true, 100);
        g.Load(GameScenes.Menu);
        g.Steps(2);
        // The comparison also covers the order, so the removal must not reshuffle the voyages that
        // stay.
        Assert.Equal(new[] { "hired", "driven" }, Player.Instance.Voyages.Select(v => v.name));
    }
}
