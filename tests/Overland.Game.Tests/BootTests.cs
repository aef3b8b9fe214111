/*
 * Follows the start from the boot scene through the loading scene to the menu, and checks that the
 * managers made on the way exist once and live on. ManagerControl creates them from its settings
 * when its object becomes active, and later scenes must find the same instances through their
 * static ins. SingletonTests shows the rule beneath this with a small Keeper: the first instance
 * stays, a duplicate is destroyed, and dontDestroy carries an instance over a scene load.
 */
namespace Overland.Tests;

public class BootTests
{
    /// <summary>
    /// The creation order the bootstrap must keep. A manager type that is not listed is skipped by
    /// the comparison, so a new one has to be added here to be checked.
    /// </summary>
    static readonly Type[] ManagerOrder =
    {
        typeof(DBAsset), typeof(xLib.libAdvert.MnAdvert), typeof(AutoQuality), typeof(AvatarManager), typeof(AudioManager),
        typeof(Overland.Engine.UI.FpsCounter), typeof(MissionManager), typeof(LoadingScreen), typeof(CurrencyManager),
    };

    [Fact]
    public void Boot_shows_the_loading_scene_then_the_menu_with_every_manager_in_order()
    {
        using var g = new GameHost();
        var seen = new List<string>();
        // Subscribed before the load so that the boot scene itself is recorded too.
        g.Engine.Scenes.SceneLoaded += s => seen.Add(s.Name);
        g.Load(GameScenes.Boot);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu, 10f));
        Assert.Equal(new[] { GameScenes.Boot, GameScenes.Loading, GameScenes.Menu }, seen);

        // the managers were created in the bootstrap's order and were kept alive
        var kept = g.Engine.Scenes.LoadedScenes.Last().RootObjects;
        // Each kept root object is reduced to the first listed type it carries; objects with none
        // become null and drop out, leaving the order of the managers.
        var order = kept.Select(go => ManagerOrder.FirstOrDefault(t => go.GetComponent(t) != null)).Where(t => t != null).ToList();
        Assert.Equal(ManagerOrder, order);
        foreach (var t in ManagerOrder) Assert.NotNull(EngineObject.FindObjectOfType(t));
    }

    [Fact]
    public void Entering_the_drive_from_the_menu_creates_no_second_manager()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(2);
        var audio = AudioManager.ins;
        var mission = MissionManager.ins;
        LoadingScreen.ins!.LoadScene(GameScenes.Game);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Game, 10f));
        g.Steps(2);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.Single(EngineObject.FindObjectsOfType<MissionManager>());
        Assert.Single(EngineObject.FindObjectsOfType<LoadingScreen>());
        // A count of one would also hold if the first manager had been replaced, so identity is
        // checked as well.
        Assert.Same(audio, AudioManager.ins);
        Assert.Same(mission, MissionManager.ins);
    }

    [Fact]
    public void Loading_scene_progress_holds_below_one_until_activation()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(1);
        var op = g.Engine.Scenes.LoadSceneAsync(GameScenes.Game)!;
        op.AllowSceneActivation = false;
        g.Steps(30);
        // Loading stops at 0.9 for as long as activation is withheld, however many steps pass, and
        // the menu stays the active scene.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal(GameScenes.Menu, g.ActiveScene);
        op.AllowSceneActivation = true;
        // One step after activation is allowed is enough to switch scenes.
        g.Steps(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(GameScenes.Game, g.ActiveScene);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Bootstrap_respects_its_switches(bool console, bool playMusic, bool expectConsole)
    {
        using var g = new GameHost();
        var m = ManagerTemplates.DefaultManagers();
        m.debugConsoleEnabled = console;
        m.playMusic = playMusic;
        // Created inactive so that the switches are in place before activation sets the bootstrap
        // off. No step follows SetActive(true), so the managers must be created within that call.
        var go = new GameObject("boot", null, false);
        go.AddComponent<ManagerControl>(c => { c.active = true; c.managers = m; });
        go.SetActive(true);
        Assert.Equal(expectConsole, ConsoleManager.ins != null);
        Assert.NotNull(AudioManager.ins);
        // This demands silence when playMusic is off; it does not require music when it is on.
        Assert.False(AudioManager.ins!.MusicPlaying && !playMusic);
    }

    [Fact]
    public void Inactive_bootstrap_creates_nothing()
    {
        using var g = new GameHost();
        var go = new GameObject("boot", null, false);
        go.AddComponent<ManagerControl>(c => { c.active = false; c.managers = ManagerTemplates.DefaultManagers(); });
        go.SetActive(true);
        // DBAsset comes first in the creation order, so its absence stands for all the managers.
        Assert.Null(DBAsset.ins);
    }
}

public class SingletonTests
{
    /// <summary>
    /// Created counts the InitInstance runs of one object, which shows whether a duplicate still
    /// ran its own.
    /// </summary>
    public class Keeper : Singleton<Keeper> { public int Created; public override void InitInstance() { base.InitInstance(); Created++; } }

    [Fact]
    public void A_duplicate_destroys_its_own_object_and_the_first_stays()
    {
        using var g = new GameHost();
        var a = new GameObject("a").AddComponent<Keeper>();
        var b = new GameObject("b").AddComponent<Keeper>();
        Assert.Equal(1, b.Created); // the duplicate's own creation code still runs
        // The duplicate is gone only after a step. The checks below use the engine object's
        // conversion to bool, which is false once an object is destroyed.
        g.Steps(1);
        Assert.True(a);
        Assert.False(b);
        Assert.Same(a, Keeper.ins);
    }

    [Fact]
    public void Without_dontDestroy_the_instance_is_found_again_after_a_scene_load()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var first = new GameObject("k").AddComponent<Keeper>();
        Assert.Same(first, Keeper.ins);
        g.Load(GameScenes.Game);
        // The old scene took the Keeper with it, so ins must read as null instead of holding on to
        // the destroyed object.
        Assert.Null(Keeper.ins);
        var second = new GameObject("k2").AddComponent<Keeper>();
        Assert.Same(second, Keeper.ins);
    }

    [Fact]
    public void With_dontDestroy_the_instance_survives()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        // Built inactive so that dontDestroy is already set when the object is activated.
        var k = new GameObject("k", null, false).AddComponent<Keeper>(x => x.dontDestroy = true);
        k.GameObject.SetActive(true);
        g.Load(GameScenes.Game);
        Assert.Same(k, Keeper.ins);
        Assert.True(k);
    }
}
