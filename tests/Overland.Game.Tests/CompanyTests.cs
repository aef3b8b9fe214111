/*
 * Plays the menu scene through simulated input and checks the Player profile, the screen shown,
 * and its texts and pictures. Each test makes a Rig, which owns a GameHost and returns once the
 * main menu is up; tests that go on to click or type first call CloseNotice. Input takes effect
 * only as the host advances, so every press or wait is followed by Steps or RunFor. The profile
 * and screens are reached through statics such as Player.Instance and UIManager.ins, which have
 * content only after the scene has loaded. Tests that refuse an input compare the profile's JSON
 * before and after, to show that nothing was saved.
 */
using System.Text.RegularExpressions;
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The company in the menu scene, driven as the player does it (clicks, keys and typing): the
/// company made on the first start, the level check when the main menu shows, the company page,
/// the form's length rules when creating and editing, the pickers, the celebration and selling.
/// </summary>
public class CompanyTests
{
    /// <summary>The menu scene with a mouse and keys.</summary>
    sealed class Rig : IDisposable
    {
        public GameHost G { get; }

        /// <summary>
        /// With boot the run starts at the Boot scene and must reach the menu by itself; otherwise
        /// the menu is loaded directly. The MenuTour preference is set before the load, so that the
        /// scene already finds it at 1. The wait tests UIManager.ins for null before it asks about
        /// the main menu, and fails after 20 seconds.
        /// </summary>
        public Rig(bool boot = false)
        {
            G = new GameHost();
            Prefs.SetInt(OptionsKit.MenuTour, 1);
            G.Load(boot ? GameScenes.Boot : GameScenes.Menu);
            Assert.True(G.RunUntil(() => G.ActiveScene == GameScenes.Menu && UIManager.ins != null && MenuScreens.IsShown(MenuScreens.MainMenu), 20f));
            G.Steps(2);
        }

        /// <summary>Waits for the notice that opens after a second and closes it with its OK.</summary>
        public void CloseNotice()
        {
            // The pauses around Enter give the notice time to open and to close. If it stays open
            // the test fails here, and not at some later click.
            Assert.True(G.RunUntil(() => Shown(MenuScreens.VersionChanges), 5f));
            G.RunFor(0.3f);
            // The full name is needed, because inside Rig the bare word Key means the method
            // below.
            Key(Overland.Engine.Key.Enter);
            G.RunFor(0.3f);
            Assert.False(Shown(MenuScreens.VersionChanges));
        }

        public void ClickAt(Vector2 at)
        {
            // Moving, pressing and releasing each get a step of their own. A button set and
            // cleared between two steps would be up again before the game could see it down.
            var input = G.Host.Input;
            input.MousePosition = at;
            G.Steps(1);
            input.SetMouseButton(0, true);
            G.Steps(1);
            input.SetMouseButton(0, false);
            G.Steps(1);
        }

        /// <summary>Clicks the middle of a UI object, which must be what the pointer hits there.</summary>
        public void Click(Component c)
        {
            // The cast means that c must sit on a UI object. The ray may hit c itself or something
            // beneath it in the tree, such as its label; anything else fails with the name of what
            // is in the way, so a test cannot press a button the player could not reach.
            var at = UILayout.ScreenCenter((RectTransform)c.Transform);
            var hit = EventSystem.Current.Raycast(at, out _);
            Assert.True(hit != null && hit.Transform.IsChildOf(c.Transform), c.Name + " is covered by " + (hit?.Name ?? "nothing"));
            ClickAt(at);
        }

        public void Click(string buttonName) => Click(ButtonNamed(buttonName));

        public void Key(Key k)
        {
            G.Host.Input.SetKey(k, true);
            G.Steps(1);
            G.Host.Input.SetKey(k, false);
            G.Steps(1);
        }

        /// <summary>Clicks a text field, clears it with Backspace and types a text into it.</summary>
        public void TypeInto(InputField field, string text)
        {
            Click(field);
            Assert.True(field.IsFocused);
            // The count is taken once, before the first press, so the shrinking text does not
            // shorten the loop: a field holding "Anna" gets four presses. Clearing this way relies
            // on the caret standing at the end after the click, and the check that follows catches
            // it if it does not.
            for (int n = field.Text.Length; n > 0; n--) Key(Overland.Engine.Key.Backspace);
            Assert.Equal("", field.Text);
            G.Host.Input.Type(text);
            G.Steps(2);
            // The whole text must arrive, even when it is longer than the form allows. A field
            // that cut the text short would keep the form's own length rule from being tested.
            Assert.Equal(text, field.Text);
            // a click on the form's empty space ends the typing
            var form = CompanyInformation.ins!;
            // The point is taken inside the company form's Panel, so this method works only for
            // fields of that form while it is shown.
            var panel = (RectTransform)form.Transform.Find("Panel")!;
            var r = UILayout.ScreenRect(panel);
            ClickAt(new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.97f));
            Assert.False(field.IsFocused);
        }

        public void Dispose() => G.Dispose();
    }

    static bool Shown(string screen) => MenuScreens.IsShown(screen);

    static Button ButtonNamed(string name)
    {
        // Hidden screens may hold buttons too, so only one that is active along with all its
        // parents counts. The first match is returned, and a missing button throws instead of
        // giving null.
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.Name == name && b.GameObject.ActiveInHierarchy) return b;
        throw new InvalidOperationException("no button " + name);
    }

    /// <summary>The tab of the bottom bar that opens a page.</summary>
    static void Tab(Rig r, string name)
    {
        r.Click(name);
        // Lets the change of page finish, so that the next click meets the new page at rest.
        r.G.RunFor(1.5f);
    }

    /// <summary>
    /// T is only known to be a Behaviour, so the id is read by trying both picker types. The cast
    /// that does not fit gives null, which never equals an id; a T that is neither type therefore
    /// ends in the exception.
    /// </summary>
    static T Item<T>(int id) where T : Behaviour
    {
        foreach (var item in EngineObject.FindObjectsOfType<T>())
            if ((item as LogoSelect)?.id == id || (item as AvatarSelect)?.id == id) return item;
        throw new InvalidOperationException("no picker item " + id);
    }

    /// <summary>
    /// Goes through Rig.Click, so the item must also be visible and uncovered on the form, not
    /// merely exist.
    /// </summary>
    static void Pick<T>(Rig r, int id) where T : Behaviour => r.Click(Item<T>(id));

    /// <summary>The text of the message box, when it is shown.</summary>
    static string? Message() => Shown(MenuScreens.Information) ? UIManager.ins!.txtInformation!.Value : null;

    static void CloseMessage(Rig r)
    {
        // The message box takes this Esc, not the form beneath it; tests rely on that when they
        // check afterwards that the form is still open.
        r.Key(Overland.Engine.Key.Escape);
        r.G.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.Information));
    }

    // The company of the first start -----------------------------------------------------------------

    [Theory]
    [InlineData("en", @"^Coach Co\. (\d+)$", @"^Player (\d+)$")]
    [InlineData("tr", @"^Yolcu A\.Ş\. (\d+)$", @"^Oyuncu (\d+)$")]
    [InlineData("zh", @"^客运公司(\d+)$", @"^玩家(\d+)$")]
    public void The_first_start_makes_a_numbered_company_that_an_edit_keeps_as_it_is(string language, string companyPattern, string playerPattern)
    {
        // The language is static and outlives the rig, so finally sets English again even after a
        // failure; other tests here compare English texts.
        try
        {
            // Set before the rig is made, because the names are composed while the game starts.
            Localization.SetLanguage(language);
            using var r = new Rig(boot: true);
            var p = Player.Instance;
            var company = Regex.Match(p.CompanyName, companyPattern);
            var player = Regex.Match(p.Name, playerPattern);
            Assert.True(company.Success, p.CompanyName);
            Assert.True(player.Success, p.Name);
            Assert.InRange(int.Parse(company.Groups[1].Value), 1, CompanyInformation.AutoNumberMax);
            Assert.InRange(int.Parse(player.Groups[1].Value), 1, CompanyInformation.AutoNumberMax);
            Assert.Equal((1, 1, 1), (p.CompanyLogo, p.Avatar, p.AvatarGender));
            // straight to the main menu, whose card shows the new company
            Assert.False(Shown(MenuScreens.CompanyInformation));
            var card = EngineObject.FindObjectOfType<CompanyInfos>()!;
            Assert.Equal(p.CompanyName, card.txtCompanyName!.Value);
            Assert.Equal(p.Name, card.txtPlayerName!.Value);
            Assert.Same(AvatarManager.ins!.GetLogo(1), card.imgLogo!.Sprite);

            // the numbered names fit the edit's rule, so saving an untouched edit is accepted
            r.CloseNotice();
            Tab(r, "BtnCompany");
            r.Click("BtnEdit");
            r.G.RunFor(0.5f);
            var (name, driver) = (p.CompanyName, p.Name);
            // The edit form allows 16 characters. The longest fixed part is "Yolcu A.Ş. " with 11,
            // which leaves room for five digits.
            r.Click("BtnSave");
            r.G.RunFor(0.5f);
            Assert.Null(Message());
            Assert.Equal((name, driver), (Player.Instance.CompanyName, Player.Instance.Name));
        }
        finally { Localization.SetLanguage("en"); }
    }

    [Fact]
    public void A_company_that_exists_is_kept_when_the_menu_opens_again()
    {
        using var r = new Rig();
        var name = Player.Instance.CompanyName;
        // A second load in the same host finds a profile that already has a company. The whole
        // name is compared, including its number, so a newly numbered company would show.
        r.G.Load(GameScenes.Menu);
        r.G.Steps(3);
        Assert.Equal(name, Player.Instance.CompanyName);
        Assert.False(Shown(MenuScreens.CompanyInformation));
    }

    // The level check ---------------------------------------------------------------------------

    static readonly GameSettings.Level[] ThreeLevels =
    {
        new() { level = 1, minValue = 0 }, new() { level = 2, minValue = 100000 }, new() { level = 3, minValue = 500000 },
    };

    /// <summary>
    /// The minimums are 0, 100000 and 500000. 600000 passes the last two, so level 1 becomes 3 with
    /// one celebration; 99999 is one short of level 2 and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 600000, 3)]      // one check goes straight to the highest level the money reaches
    [InlineData(1, 150000, 2)]
    [InlineData(2, 100000, 2)]      // a level reached already is not celebrated again
    [InlineData(3, 50000, 3)]       // money below a level's minimum never lowers the level
    [InlineData(1, 99999, 1)]
    public void The_main_menu_raises_the_level_the_money_has_reached_and_never_lowers_it(int level, int money, int expected)
    {
        using var r = new Rig();
        r.CloseNotice();
        UIManager.ins!.settings!.companyLevels = ThreeLevels;
        // Leaves the main menu before level and money are set. The check runs when the main menu
        // shows, so coming back by its tab is what starts it.
        Tab(r, "BtnCompany");
        Player.SetCompanyLevel(level);
        // AddMoney adds to what is there, so the difference is passed; it is negative when the
        // profile holds more than the case wants.
        Player.AddMoney(money - Player.Instance.Money);
        Tab(r, "BtnMenu");
        Assert.Equal(expected, Player.Instance.CompanyLevel);
        var success = CompanySuccess.ins!;
        if (expected == level)
        {
            Assert.False(Shown(MenuScreens.CompanySuccess));
            Assert.True(Shown(MenuScreens.MainMenu));
            return;
        }
        // the celebration in place of the main menu, with the building of the new level
        Assert.True(Shown(MenuScreens.CompanySuccess));
        Assert.False(Shown(MenuScreens.MainMenu));
        Assert.Equal(expected, success.ShownModel!.level);
        Assert.Equal(Player.Instance.CompanyName + " - Level " + expected, success.txtCompanyName!.Value);
        Assert.Equal("Congratulations!", success.txtHeader!.Value);
        Assert.Equal(CurrencyManager.ins!.GetPlayerMoney(), success.txtCompanyValue!.Value);
        Assert.True(success.stage!.GameObject.ActiveSelf);
        // its continue goes back to the main menu, which does not celebrate again
        r.Click("Button CelebrationContinue");
        r.G.RunFor(0.5f);
        Assert.False(Shown(MenuScreens.CompanySuccess));
        Assert.True(Shown(MenuScreens.MainMenu));
        // The stage is active only while the celebration is up, and continuing must switch it off
        // again.
        Assert.False(success.stage.GameObject.ActiveSelf);
        Assert.Equal(expected, Player.Instance.CompanyLevel);
    }

    [Fact]
    public void Each_level_of_the_game_has_its_building_growing_from_an_office_to_the_tallest_tower()
    {
        using var r = new Rig();
        var success = CompanySuccess.ins!;
        var levels = UIManager.ins!.settings!.companyLevels;
        // The table of levels and the set of buildings must have the same length, so adding a
        // level to one without the other fails here.
        Assert.Equal(CompanyModels.Count, levels.Length);
        float previous = 0f;
        foreach (var l in levels)
        {
            success.ShowCompanySuccess(l.level);
            r.G.Steps(1);
            var model = success.ShownModel!;
            Assert.Equal(l.level, model.level);
            // The comparison is strict and starts from 0, so the first building needs a height
            // above zero, and two levels of equal height fail. The table must list its levels from
            // the lowest to the highest.
            Assert.True(model.height > previous, "level " + l.level + " is not taller than the one before");
            previous = model.height;
            // one building on the stage at a time, on the stage's own layer, with the logo on its boards
            Assert.Single(success.pivot3d!.GetComponentsInChildren<CompanyModel>(true), m => m.GameObject.ActiveSelf);
            // Passing true includes inactive children, so a part that is hidden now but shown
            // later must be on the stage's layer as well.
            Assert.All(model.GetComponentsInChildren<MeshRenderer>(true), m => Assert.Equal(CompanyStage.Layer, m.GameObject.Layer));
            Assert.NotEmpty(model.logoBoards);
            // Compares the texture object itself, so the boards must use the very logo the profile
            // names and not a copy that looks the same.
            Assert.All(model.logoBoards, b => Assert.Same(AvatarManager.ins!.GetLogo(Player.Instance.CompanyLogo).Texture, b!.SharedMaterial!.MainTexture));
        }
        Assert.True(previous > 80f);
    }

    [Fact]
    public void A_level_without_a_building_and_pictures_outside_their_lists_show_nothing()
    {
        using var r = new Rig();
        r.CloseNotice();
        // a level above the table's buildings, and indexes no list has (an old or edited save)
        UIManager.ins!.settings!.companyLevels = new[] { new GameSettings.Level { level = 1, minValue = 0 }, new GameSettings.Level { level = 12, minValue = 1 } };
        // 99 lies above the list of logos and -4 below the list of avatars, so both ends are
        // tried. In each place the picture is switched off and nothing is thrown.
        Player.SetCompanyInfo(Player.Instance.CompanyName, 99);
        Player.SetPlayerInfo(Player.Instance.Name, -4, 0);
        Tab(r, "BtnCompany");
        var page = Company.ins!;
        Assert.False(page.imgLogo!.Enabled);
        Assert.False(page.imgAvatar!.Enabled);
        Tab(r, "BtnMenu");
        // Level 12 needs only 1 in money, so the check goes from 1 straight to 12. The level is
        // saved and celebrated although no building exists for it, and the model stays null.
        Assert.Equal(12, Player.Instance.CompanyLevel);
        var success = CompanySuccess.ins!;
        Assert.True(Shown(MenuScreens.CompanySuccess));
        Assert.Null(success.ShownModel);
        Assert.False(success.imgCompanyLogo!.Enabled);
        r.Key(Overland.Engine.Key.Enter);
        r.G.RunFor(0.5f);
        Assert.True(Shown(MenuScreens.MainMenu));
        Assert.False(EngineObject.FindObjectOfType<CompanyInfos>()!.imgLogo!.Enabled);
        // the edit form too
        Tab(r, "BtnCompany");
        r.Click("BtnEdit");
        r.G.RunFor(0.5f);
        Assert.False(CompanyInformation.ins!.imgLogo!.Enabled);
        Assert.False(CompanyInformation.ins.imgAvatar!.Enabled);
    }

    [Fact]
    public void The_celebration_shows_nothing_for_a_profile_without_a_company()
    {
        using var r = new Rig();
        var success = CompanySuccess.ins!;
        // The company's name is emptied directly on the profile and the celebration is called by
        // hand, since passing through the menu could make a new company first.
        Player.SetCompanyInfo("", 0);
        success.ShowCompanySuccess(2);
        Assert.Null(success.ShownModel);
        Assert.Equal("", success.txtCompanyName!.Value);
    }

    // The company page ------------------------------------------------------------------------------

    [Fact]
    public void The_company_page_shows_the_profile_its_figures_and_money()
    {
        using var r = new Rig();
        r.CloseNotice();
        // The last check expects the main menu and not a celebration, so the money must stay under
        // level 2's 100000 after the net 37500 added below.
        UIManager.ins!.settings!.companyLevels = ThreeLevels;
        // Two calls instead of one sum, because losses and gains are counted apart: the page must
        // show 2500 as expense, not a net figure.
        Player.AddMoney(-2500);
        Player.AddMoney(40000);
        Tab(r, "BtnCompany");
        Assert.Equal(MenuScreens.Company, MenuScreens.CurrentPage);
        var page = Company.ins!;
        var p = Player.Instance;
        var cm = CurrencyManager.ins!;
        Assert.Equal(p.CompanyName, page.txtCompanyName!.Value);
        Assert.Equal(p.Name, page.txtDriverName!.Value);
        Assert.Equal("1", page.txtLevel!.Value);
        Assert.Equal("0", page.txtDriverCount!.Value);
        Assert.Equal(p.Vehicles.Count.ToString(), page.txtTruckCount!.Value);
        // Income carries a plus sign added in front of the formatted amount, while the expense is
        // shown as a positive amount without a sign.
        Assert.Equal("+" + cm.MoneyToString(p.MoneyIncoming, false), page.txtIncome!.Value);
        Assert.Equal(cm.MoneyToString(2500, false), page.txtExpense!.Value);
        Assert.Equal(cm.MoneyToString(p.Money, false), page.txtRemainingMoney!.Value);
        Assert.Equal(cm.GetPlayerMoney(), page.txtCompanyValue!.Value);
        Assert.Same(cm.GetPlayerMoneyIcon(), page.imgCompanyValue!.Sprite);
        Assert.Same(AvatarManager.ins!.GetAvatar(p.Avatar, 0), page.imgAvatar!.Sprite);
        Assert.Same(AvatarManager.ins.GetLogo(p.CompanyLogo), page.imgLogo!.Sprite);
        // its back button (Esc) returns to the main menu
        r.Key(Overland.Engine.Key.Escape);
        r.G.RunFor(0.5f);
        Assert.True(Shown(MenuScreens.MainMenu));
    }

    // The form's length rules -----------------------------------------------------------------------

    const string Seventeen = "Seventeen letters", TwentyFive = "Twenty-five letters long!", TwentySix = "Twenty-six letters, longer";

    /// <summary>
    /// Names of 25 and 26 characters stand on both sides of the limit, and a refused row breaks
    /// just one rule, so the message shows which field was at fault. The long Chinese name has 25
    /// characters but 75 bytes in UTF-8, so the limit must count characters. "MissingInfo" is a
    /// text key that the test looks up.
    /// </summary>
    public static IEnumerable<object?[]> CreateCases() => new[]
    {
        // company, player, pick logo, pick avatar, the message shown (null: the company is made)
        new object?[] { Seventeen, Seventeen, true, true, null },
        new object?[] { TwentyFive, TwentyFive, true, true, null },
        new object?[] { "二十五个汉字的公司名称二十五个汉字的公司名称二十五", "玩家", true, true, null },
        new object?[] { TwentyFive, TwentySix, true, true, "Your name can be at most 25 characters long." },
        new object?[] { TwentySix, TwentyFive, true, true, "The company's name can be at most 25 characters long." },
        new object?[] { "", "Anna", true, true, "MissingInfo" },
        new object?[] { "Anna Lines", "   ", true, true, "MissingInfo" },
        new object?[] { "Anna Lines", "Anna", false, true, "MissingInfo" },
        new object?[] { "Anna Lines", "Anna", true, false, "MissingInfo" },
    };

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void Creating_through_the_form_needs_both_pictures_and_names_of_at_most_25_characters(string company, string player, bool pickLogo, bool pickAvatar, string? message)
    {
        // Guards the constants: if someone rewords one, its length must stay as its name says or
        // the limit cases lose their meaning.
        Assert.Equal(17, Seventeen.Length);
        Assert.Equal(25, TwentyFive.Length);
        Assert.Equal(26, TwentySix.Length);
        using var r = new Rig();
        r.CloseNotice();
        // The whole profile is kept as JSON, so a refusal that had already saved a logo or one of
        // the names would show as a difference.
        var before = Player.ToJson(Player.Instance);
        // the creation form, as it stands before any edit
        MenuScreens.Show(MenuScreens.CompanyInformation);
        r.G.RunFor(0.5f);
        var form = CompanyInformation.ins!;
        Assert.True(form.btnCreate!.ActiveInHierarchy);
        Assert.False(form.btnEdit!.ActiveInHierarchy);
        if (pickLogo) Pick<LogoSelect>(r, 5);
        if (pickAvatar) Pick<AvatarSelect>(r, 7);
        r.TypeInto(form.companyName!, company);
        r.TypeInto(form.driverName!, player);
        r.Click("BtnCreate");
        r.G.RunFor(0.3f);
        if (message != null)
        {
            var shown = message == "MissingInfo" ? Localization.Get("MissingInfo") : message;
            Assert.Equal(shown, Message());
            Assert.Equal(before, Player.ToJson(Player.Instance));
            Assert.True(Shown(MenuScreens.CompanyInformation));
            CloseMessage(r);
            return;
        }
        Assert.Null(Message());
        var p = Player.Instance;
        Assert.Equal((company, player, 5, 7), (p.CompanyName, p.Name, p.CompanyLogo, p.Avatar));
        Assert.Equal(1, p.AvatarGender);     // the seventh avatar is in the men's grid
        Assert.False(Shown(MenuScreens.CompanyInformation));
        Assert.True(Shown(MenuScreens.CompanySuccess));
        // Making a company opens the celebration for level 1, although no level was raised.
        Assert.Equal(1, CompanySuccess.ins!.ShownModel!.level);
    }

    /// <summary>
    /// The limit here is 16, lower than the 25 of the create form: "Sixteen letters!" fits exactly
    /// and "Seventeen letters" is one too long. A name made only of spaces counts as empty.
    /// </summary>
    public static IEnumerable<object?[]> EditCases() => new[]
    {
        new object?[] { "Sixteen letters!", "Sixteen letters!", null },
        new object?[] { "西部客运", "李明", null },
        new object?[] { Seventeen, "Anna", "The company's name can be at most 16 characters long." },
        new object?[] { "Anna Lines", Seventeen, "Your name can be at most 16 characters long." },
        new object?[] { "", "Anna", "MissingInfo" },
        new object?[] { "Anna Lines", "", "MissingInfo" },
        new object?[] { "    ", "Anna", "MissingInfo" },
    };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void Editing_keeps_names_of_at_most_16_characters_and_refuses_empty_ones(string company, string player, string? message)
    {
        using var r = new Rig();
        r.CloseNotice();
        Tab(r, "BtnCompany");
        r.Click("BtnEdit");
        r.G.RunFor(0.5f);
        Assert.False(Shown(MenuScreens.Company));
        var form = CompanyInformation.ins!;
        Assert.Equal(Player.Instance.CompanyName, form.companyName!.Text);
        Assert.Equal(Player.Instance.Name, form.driverName!.Text);
        Assert.False(form.btnCreate!.ActiveInHierarchy);
        var before = Player.ToJson(Player.Instance);
        r.TypeInto(form.companyName, company);
        r.TypeInto(form.driverName, player);
        r.Click("BtnSave");
        r.G.RunFor(0.3f);
        if (message != null)
        {
            var shown = message == "MissingInfo" ? Localization.Get("MissingInfo") : message;
            Assert.Equal(shown, Message());
            // The limit is filled into the message, so a placeholder left in the text would mean
            // that the number was not put in.
            Assert.DoesNotContain("{0}", Message());
            Assert.Equal(before, Player.ToJson(Player.Instance));
            // the message over the form closes with Esc, and the form is still there to correct
            CloseMessage(r);
            Assert.True(Shown(MenuScreens.CompanyInformation));
            return;
        }
        Assert.Null(Message());
        Assert.Equal((company, player), (Player.Instance.CompanyName, Player.Instance.Name));
        // A saved edit leads to the main menu, not back to the company page it was opened from,
        // and the card there must already show the new name.
        Assert.True(Shown(MenuScreens.MainMenu));
        Assert.Equal(company, EngineObject.FindObjectOfType<CompanyInfos>()!.txtCompanyName!.Value);
    }

    [Fact]
    public void A_seventeen_character_name_is_made_by_the_create_form_and_refused_by_the_edit_form()
    {
        using var r = new Rig();
        r.CloseNotice();
        MenuScreens.Show(MenuScreens.CompanyInformation);
        r.G.RunFor(0.5f);
        var form = CompanyInformation.ins!;
        Pick<LogoSelect>(r, 2);
        // Avatar 0 is a real choice, so the form must not take a zero as nothing picked.
        Pick<AvatarSelect>(r, 0);
        r.TypeInto(form.companyName!, Seventeen);
        r.TypeInto(form.driverName!, "Anna");
        r.Key(Overland.Engine.Key.Enter);
        r.G.RunFor(0.3f);
        Assert.Equal(Seventeen, Player.Instance.CompanyName);
        r.Key(Overland.Engine.Key.Enter);     // the celebration's continue
        r.G.RunFor(0.5f);
        Tab(r, "BtnCompany");
        r.Click("BtnEdit");
        r.G.RunFor(0.5f);
        r.Key(Overland.Engine.Key.Enter);     // saving the edit as it stands
        r.G.RunFor(0.3f);
        // The name was not touched, yet the save is refused: the edit form judges the text it
        // holds, not whether it changed. This name passed the create form's limit of 25 but not
        // the limit of 16 here.
        Assert.Equal("The company's name can be at most 16 characters long.", Message());
    }

    // The pickers -----------------------------------------------------------------------------------

    [Fact]
    public void Editing_without_the_pickers_keeps_the_pictures_and_picking_changes_them_with_the_gender()
    {
        using var r = new Rig();
        r.CloseNotice();
        // Avatar 3 with gender 0 differs from the 1 and 1 of a new profile, so the check after
        // saving can tell kept values from defaults.
        Player.SetPlayerInfo(Player.Instance.Name, 3, 0);
        Tab(r, "BtnCompany");
        r.Click("BtnEdit");
        r.G.RunFor(0.5f);
        var form = CompanyInformation.ins!;
        r.TypeInto(form.companyName!, "Anna Lines");
        r.Click("BtnSave");
        r.G.RunFor(0.3f);
        var p = Player.Instance;
        Assert.Equal(("Anna Lines", 1, 3, 0), (p.CompanyName, p.CompanyLogo, p.Avatar, p.AvatarGender));

        // now a logo and a man's avatar; the form shows them at once, with their marks only
        Tab(r, "BtnCompany");
        r.Click("BtnEdit");
        r.G.RunFor(0.5f);
        // Avatar ids run through the women first, so an id of this count plus one falls among the
        // men, and saving it must turn the gender from 0 to 1.
        int female = AvatarManager.ins!.avatarsFemale.Count;
        Pick<LogoSelect>(r, 6);
        Pick<AvatarSelect>(r, 2);
        // A second avatar is picked after the first, so the mark has to leave the old item; the
        // Single checks below fail if two stay marked.
        Pick<AvatarSelect>(r, female + 1);
        Assert.Same(AvatarManager.ins.GetLogo(6), form.imgLogo!.Sprite);
        Assert.Same(AvatarManager.ins.GetAvatar(female + 1, 0), form.imgAvatar!.Sprite);
        Assert.Single(EngineObject.FindObjectsOfType<AvatarSelect>(), a => a.imgSelect!.ActiveSelf);
        Assert.True(Item<AvatarSelect>(female + 1).imgSelect!.ActiveSelf);
        Assert.Single(EngineObject.FindObjectsOfType<LogoSelect>(), l => l.imgSelect!.ActiveSelf);
        Assert.Equal(AvatarManager.ins.logos.Length, EngineObject.FindObjectsOfType<LogoSelect>().Length);
        Assert.Equal(AvatarManager.ins.allAvatars.Count, EngineObject.FindObjectsOfType<AvatarSelect>().Length);
        r.Click("BtnSave");
        r.G.RunFor(0.3f);
        p = Player.Instance;
        Assert.Equal((6, female + 1, 1), (p.CompanyLogo, p.Avatar, p.AvatarGender));
    }

    [Fact]
    public void Leaving_the_form_with_Esc_saves_nothing_and_goes_back_to_the_company_page()
    {
        using var r = new Rig();
        r.CloseNotice();
        Tab(r, "BtnCompany");
        r.Click("BtnEdit");
        r.G.RunFor(0.5f);
        var before = Player.ToJson(Player.Instance);
        // Gives the form an unsaved change, without which an unchanged profile would prove
        // nothing.
        Pick<LogoSelect>(r, 4);
        r.Key(Overland.Engine.Key.Escape);
        r.G.RunFor(0.5f);
        Assert.False(Shown(MenuScreens.CompanyInformation));
        Assert.Equal(MenuScreens.Company, MenuScreens.CurrentPage);
        Assert.Equal(before, Player.ToJson(Player.Instance));
    }

    // Selling ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(50000, 50000)]
    [InlineData(5000, Player.moneyAtBegining)]     // a fresh company never starts with less than a new player
    public void Selling_asks_first_then_starts_a_new_company_with_the_money_kept(int money, int expected)
    {
        using var r = new Rig(boot: true);
        r.CloseNotice();
        var old = Player.Instance;
        // Sets the money by passing the difference. A sale keeps 50000 as it is, while 5000 is
        // raised to Player.moneyAtBegining.
        Player.AddMoney(money - old.Money);
        // The old company stands at level 3, so the checks at the end show that the new one gets
        // its level from its money and does not inherit it.
        Player.SetCompanyLevel(3);
        Player.AddGold(5);
        var oldName = Player.Instance.CompanyName;
        var giftTime = Player.Instance.LastGiftTime;
        Tab(r, "BtnCompany");

        // the sell button asks; No keeps everything
        r.Click("BtnSell");
        r.G.RunFor(0.3f);
        Assert.True(Shown(MenuScreens.DialogBox));
        Assert.Equal(Localization.Get("SellCompanyQuestion"), DialogBox.ins!.txtMessage!.Value);
        r.Click("Button No");
        r.G.RunFor(0.3f);
        Assert.False(Shown(MenuScreens.DialogBox));
        Assert.Equal(oldName, Player.Instance.CompanyName);

        r.Click("BtnSell");
        r.G.RunFor(0.3f);
        r.Click("Button Yes");
        // the menu opens anew and makes a new company
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Menu && UIManager.ins != null && Player.Instance.CompanyName.Length > 0, 20f));
        r.G.RunFor(0.5f);
        var p = Player.Instance;
        Assert.Equal(expected, p.Money);
        Assert.Matches(@"^Coach Co\. \d+$", p.CompanyName);
        // its level is the one its money reaches, celebrated when above the first
        int level = CompanySuccess.NextLevel(UIManager.ins!.settings!.companyLevels, expected, 1);
        Assert.Equal(Math.Max(1, level), p.CompanyLevel);
        Assert.Equal(level > 1, Shown(MenuScreens.CompanySuccess));
        // The time of the last gift survives the sale, so selling does not reset it.
        Assert.Equal(giftTime, p.LastGiftTime);
    }
}
