using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The keyboard and click rules of the UI: a click or key tap inside one frame counts, the
/// topmost dialog answers Enter and Esc, a key does one thing, and the game's key reads see
/// nothing while a dialog is open or a text field is being edited.
/// </summary>
public class UiKeyRuleTests
{
    static Button At(Button b, Vector2 pos, Vector2? size = null)
    {
        ((RectTransform)b.Transform).Place(Vector2.Zero, Vector2.Zero, pos, size ?? new Vector2(240, 80));
        return b;
    }

    /// <summary>Reads the game's keys each frame, the way driving code does.</summary>
    sealed class GameKeys : Behaviour
    {
        public readonly List<Key> Down = new();
        public bool Held;
        protected override void Update()
        {
            foreach (var k in new[] { Key.Enter, Key.Escape, Key.M, Key.W })
                if (Input.GetKeyDown(k)) Down.Add(k);
            Held |= Input.GetKey(Key.W);
        }
    }

    /// <summary>A dialog with an OK and a Cancel button, counting their presses.</summary>
    static (Modal modal, int[] counts) Dialog(Transform parent, string name, Vector2 size)
    {
        var counts = new int[3];
        var modal = UIFactory.Dialog(parent, name, size, out var panel);
        var ok = At(UIFactory.Button(panel, "OK", "OK"), new Vector2(20, 20));
        var cancel = At(UIFactory.Button(panel, "Cancel", "Cancel"), new Vector2(280, 20));
        ok.OnClick.AddListener(() => counts[0]++);
        cancel.OnClick.AddListener(() => counts[1]++);
        modal.OnClickOutside.AddListener(() => counts[2]++);
        modal.SetKeys(ok, cancel);
        return (modal, counts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_whose_press_and_release_fall_in_one_frame_counts(bool heldBefore)
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        int clicks = 0;
        var b = At(UIFactory.Button(canvas.Transform, "B", "B"), new Vector2(100, 100));
        b.OnClick.AddListener(() => clicks++);
        ui.Step();
        var centre = UILayout.ScreenCenter((RectTransform)b.Transform);
        ui.Input.MousePosition = centre;
        if (heldBefore)
        {
            // held down elsewhere, then released and pressed again on the button in one frame
            ui.Input.MousePosition = new Vector2(900, 600);
            ui.Input.SetMouseButton(0, true);
            ui.Step();
            ui.Input.MousePosition = centre;
            ui.Input.SetMouseButton(0, false);
            ui.Input.SetMouseButton(0, true);
            ui.Step();
            Assert.Equal(0, clicks);
            ui.Input.SetMouseButton(0, false);
            ui.Step();
        }
        else
        {
            ui.Input.SetMouseButton(0, true);
            ui.Input.SetMouseButton(0, false);
            ui.Step();
        }
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_still_goes_down_once()
    {
        using var ui = new UiHarness();
        var keys = new GameObject("Keys").AddComponent<GameKeys>();
        ui.Step();
        ui.Input.SetKey(Key.M, true);
        ui.Input.SetKey(Key.M, false);
        ui.Step();
        ui.Step();
        Assert.Equal(new[] { Key.M }, keys.Down);
    }

    [Fact]
    public void Only_the_topmost_dialog_answers_Enter_and_Esc_and_the_game_sees_neither()
    {
        using var ui = new UiHarness();
        var back = ui.Canvas("Back", 0);
        var front = ui.Canvas("Front", 5);
        int under = 0;
        var pause = At(UIFactory.Button(back.Transform, "Pause", "Pause"), new Vector2(10, 10));
        pause.Shortcut = Key.Escape;
        pause.OnClick.AddListener(() => under++);
        var (first, a) = Dialog(back.Transform, "First", new Vector2(700, 300));
        var (second, b) = Dialog(back.Transform, "Second", new Vector2(600, 200));
        var keys = new GameObject("Keys").AddComponent<GameKeys>();
        ui.Step();
        Assert.Same(second, EventSystem.Current.TopModal);

        // the later sibling is on top
        ui.Key(Key.Enter);
        ui.Key(Key.KeypadEnter);
        ui.Key(Key.Escape);
        Assert.Equal(new[] { 2, 1, 0 }, b);
        Assert.Equal(new[] { 0, 0, 0 }, a);

        // a dialog on a canvas drawn in front wins over both
        var (third, c) = Dialog(front.Transform, "Third", new Vector2(500, 200));
        ui.Step();
        ui.Key(Key.Escape);
        Assert.Equal((1, 1), (c[1], b[1]));

        // closing dialogs hands the keys down, and with none the shortcut takes Esc again
        third.GameObject.SetActive(false);
        second.GameObject.SetActive(false);
        ui.Step();
        ui.Key(Key.Enter);
        Assert.Equal(1, a[0]);
        first.GameObject.SetActive(false);
        ui.Step();
        ui.Key(Key.Escape);
        Assert.Equal(1, under);
        // every press went to a dialog or a button: the game saw none of them
        Assert.Empty(keys.Down);
    }

    [Fact]
    public void Esc_on_a_dialog_without_a_cancel_button_does_what_a_click_outside_does()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var (modal, counts) = Dialog(canvas.Transform, "Dialog", new Vector2(600, 300));
        modal.CancelButton = null;
        ui.Step();
        ui.Key(Key.Escape);
        Assert.Equal(new[] { 0, 0, 1 }, counts);
    }

    [Fact]
    public void While_a_dialog_is_open_the_game_reads_no_key_and_a_shortcut_key_does_one_thing()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        int hold = 0, menu = 0;
        // a drive button on the screen and the pause screen's button with the same key
        var holdButton = At(UIFactory.Button(canvas.Transform, "Hold", "Hold"), new Vector2(10, 600));
        holdButton.Shortcut = Key.M;
        holdButton.OnClick.AddListener(() => hold++);
        var keys = new GameObject("Keys").AddComponent<GameKeys>();
        ui.Step();

        // no dialog: the button takes M, and the game does not see that press
        ui.Key(Key.M);
        Assert.Equal(1, hold);
        Assert.Empty(keys.Down);

        var modal = UIFactory.Dialog(canvas.Transform, "Pause", new Vector2(600, 300), out var panel);
        var menuButton = At(UIFactory.Button(panel, "Menu", "Menu"), new Vector2(20, 20));
        menuButton.Shortcut = Key.M;
        menuButton.OnClick.AddListener(() => menu++);
        ui.Step();
        ui.Key(Key.M);
        Assert.Equal((1, 1), (hold, menu));

        // held keys and presses stay away from the game while the dialog is open
        ui.Input.SetKey(Key.W, true);
        ui.Step(3);
        Assert.False(keys.Held);
        modal.GameObject.SetActive(false);
        ui.Step();
        Assert.True(keys.Held);
        ui.Input.SetKey(Key.W, false);
        Assert.Empty(keys.Down);
    }

    [Fact]
    public void While_a_text_field_is_edited_no_game_key_or_shortcut_acts()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        int clicks = 0;
        var b = At(UIFactory.Button(canvas.Transform, "Hold", "Hold"), new Vector2(10, 600));
        b.Shortcut = Key.M;
        b.OnClick.AddListener(() => clicks++);
        var field = UIFactory.InputField(canvas.Transform, "Name", "Your name");
        ((RectTransform)field.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100), new Vector2(400, 70));
        var keys = new GameObject("Keys").AddComponent<GameKeys>();
        ui.Step();
        ui.Click(field);
        Assert.True(field.IsFocused);
        ui.Input.Type("m");
        ui.Key(Key.M);
        Assert.Equal(0, clicks);
        Assert.Empty(keys.Down);
        Assert.Equal("m", field.Text);
    }

    [Fact]
    public void Esc_closes_an_open_dropdown_list_and_nothing_else()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        int back = 0;
        var backButton = At(UIFactory.Button(canvas.Transform, "Back", "Back"), new Vector2(10, 10));
        backButton.Shortcut = Key.Escape;
        backButton.OnClick.AddListener(() => back++);
        var dd = UIFactory.Dropdown(canvas.Transform, "Pick", new[] { "One", "Two" }, new Vector2(300, 60));
        ((RectTransform)dd.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100), new Vector2(300, 60));
        ui.Step();
        ui.Click(dd);
        Assert.True(dd.IsExpanded);
        ui.Key(Key.Escape);
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, back);
        ui.Key(Key.Escape);
        Assert.Equal(1, back);
    }
}
